using Engine;

namespace BlockPuzzle;

/// <summary>
/// Base of every popup. A popup layout carries the popup's component, a direct child "Root" (the part the opening and
/// closing animations scale) and optionally a direct child "Dimmed". The top popup closes itself on the back key.
/// </summary>
public class BasePopup : Behaviour
{
    [NonSerialized] private object?[] args = [];
    [NonSerialized] internal bool isClosing;

    /// <summary>The popup's direct child "Root", scaled by the opening and closing animations.</summary>
    public Transform? Root;

    /// <summary>The popup's direct child "Dimmed", when the layout has one.</summary>
    public Transform? Dimmed;

    /// <summary>Whether opening plays the scale-up animation (closing always shrinks).</summary>
    public bool ScaleEffectEnabled = true;

    /// <summary>Run once the popup has finished closing, before <see cref="PostClose"/>.</summary>
    [NonSerialized] public Action? OnCloseCalback;

    /// <summary>The arguments given to <see cref="Open"/>.</summary>
    public object?[] Args => args;

    /// <summary>Looks up <see cref="Root"/> and <see cref="Dimmed"/> among the direct children.</summary>
    protected override void Awake()
    {
        Root = Transform.Find("Root");
        Dimmed = Transform.Find("Dimmed");
    }

    protected override void Start() { }

    /// <summary>The back key closes the top popup only.</summary>
    protected override void Update()
    {
        if (PopupManager.Instance.IsTopPopup(this) && Input.GetKeyDown(Key.Back)) Close();
    }

    /// <summary>Receives the arguments of <see cref="PopupManager.Open{T}"/>.</summary>
    public virtual void Open(params object?[] args) => this.args = args ?? [];

    /// <summary>Runs when the opening is complete.</summary>
    public virtual void PostOpen() { }

    /// <summary>Asks the popup manager to close this popup.</summary>
    public virtual void Close() => PopupManager.Instance.Close(this);

    /// <summary>Runs when the closing is complete.</summary>
    public virtual void PostClose() { }
}
