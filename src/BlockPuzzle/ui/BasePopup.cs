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

    [NonSerialized] private readonly List<Button> keyButtons = new();
    [NonSerialized] private Button? keyFocus;

    /// <summary>The button Tab has moved to, which Enter or Space presses; none until Tab is pressed.</summary>
    public Button? KeyFocus => keyFocus;

    /// <summary>The back key (a pad's B) closes the top popup only; Tab or the d-pad moves between its usable buttons and Enter or A presses one.</summary>
    protected override void Update()
    {
        if (!PopupManager.Instance.IsTopPopup(this) || Ads.IsShowing) return;
        if (Input.GetKeyDown(Key.Back) || Input.GetKeyDown(Key.PadB) || (Input.GetKeyDown(Key.PadStart) && ClosesOnStart))
        {
            Close();
            return;
        }
        if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.PadDown) || Input.GetKeyDown(Key.PadRight)) MoveKeyFocus(1);
        if (Input.GetKeyDown(Key.PadUp) || Input.GetKeyDown(Key.PadLeft)) MoveKeyFocus(-1);
        // Like a click: not while the game's input is off, nor once the popup is closing. Enter (a pad's A) before any
        // Tab presses the popup's main button (its safe choice where it has one).
        bool enter = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.PadA);
        var pressed = keyFocus ?? (enter ? MainButton : null);
        if ((enter || Input.GetKeyDown(Key.Space)) && pressed is { Interactable: true } target
            && target.SceneObject.ActiveInHierarchy && !isClosing && World.Current.Dispatcher is not { Enabled: false })
            target.Click();
    }

    /// <summary>Whether a pad's Start closes this popup as the back key does (the pause popup: Start pauses and resumes).</summary>
    protected virtual bool ClosesOnStart => false;

    /// <summary>The button the first Tab moves to; null for the first usable button in order.</summary>
    protected virtual Button? FirstKeyFocus => null;

    /// <summary>The button Enter presses before any Tab: the first Tab's button, where the popup names one.</summary>
    protected virtual Button? MainButton => FirstKeyFocus;

    private void MoveKeyFocus(int step)
    {
        keyButtons.Clear();
        SceneObject.GetComponentsInChildren(keyButtons);
        keyButtons.RemoveAll(static b => !b.Interactable || !b.SceneObject.ActiveInHierarchy);
        if (keyButtons.Count == 0) return;
        int at = keyFocus is null ? -1 : keyButtons.IndexOf(keyFocus);
        // The first Tab lands on the popup's safe choice, where it has one, never on a button that throws something away.
        if (at < 0 && step > 0 && FirstKeyFocus is { } safe && keyButtons.IndexOf(safe) is int first and >= 0) at = first - step;
        at = at < 0 ? (step > 0 ? 0 : keyButtons.Count - 1) : (at + step + keyButtons.Count) % keyButtons.Count;
        ShowKeyFocus(false);
        keyFocus = keyButtons[at];
        ShowKeyFocus(true);
        keyButtons.Clear();
    }

    [NonSerialized] private FocusRing? ring;

    /// <summary>The ring round the focused button; null until Tab first moves the focus.</summary>
    public FocusRing? KeyFocusRing => ring;

    // The focused button gets a ring, kept inside the popup's panel (its Root).
    private void ShowKeyFocus(bool on)
    {
        if (!on)
        {
            ring?.Hide();
            return;
        }
        if (keyFocus is null || keyFocus.IsDestroyed || keyFocus.Transform is not RectTransform button) return;
        if ((Root ?? Transform) is not RectTransform panel) return;
        ring ??= FocusRing.Build(panel);
        ring.Surround(button, panel);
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
