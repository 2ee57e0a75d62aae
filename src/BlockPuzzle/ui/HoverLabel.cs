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

    public void OnPointerEnter(PointerEvent e)
    {
        // Not while a piece (or anything else pressed elsewhere) is dragged over it.
        if (World.Current.Dispatcher?.PressedObject is { } held && held != SceneObject) return;
        if (Tooltip is not null && Text is not null) Tooltip.Show(this, Text(), Transform.Position, OffsetY);
    }

    public void OnPointerExit(PointerEvent e) => Tooltip?.Hide(this);

    protected override void OnDisable() => Tooltip?.Hide(this);
}
