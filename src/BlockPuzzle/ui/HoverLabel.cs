using Engine;

namespace BlockPuzzle;

/// <summary>Explains its element while the pointer is over it: asks <see cref="Text"/> for the words then (they may
/// depend on the game's state) and shows them in the screen's <see cref="BlockPuzzle.Tooltip"/>.</summary>
public sealed class HoverLabel : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Tooltip Tooltip = null!;
    public Func<string>? Text;

    /// <summary>Units from the element's centre up to the label's centre (negative: below).</summary>
    public float OffsetY = 110f;

    // The words on show, so that a change of the state they describe (the item used under the pointer) is shown too.
    [NonSerialized] private string? shown;

    public void OnPointerEnter(PointerEvent e)
    {
        // Not while a piece (or anything else pressed elsewhere) is dragged over it.
        if (World.Current.Dispatcher?.PressedObject is { } held && held != SceneObject) return;
        if (Tooltip is not null && Text is not null) Show(Text());
    }

    public void OnPointerExit(PointerEvent e)
    {
        shown = null;
        Tooltip?.Hide(this);
    }

    /// <summary>While this label is the one on show, its words follow the state they describe (the texts are made
    /// once, so an unchanged state compares by reference and allocates nothing).</summary>
    protected override void LateUpdate()
    {
        if (shown is null || Text is null || Tooltip is null) return;
        if (!ReferenceEquals(Tooltip.Owner, this)) { shown = null; return; }
        string now = Text();
        if (!ReferenceEquals(now, shown) && now != shown) Show(now);
    }

    private void Show(string text)
    {
        shown = text;
        Tooltip.Show(this, text, Transform.Position, OffsetY);
    }

    protected override void OnDisable()
    {
        shown = null;
        Tooltip?.Hide(this);
    }
}
