using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// Keeps the score text clear of the buttons beside it whatever its length: centred at its place and full size while
/// it fits there, moved within the free room between the hint button and the round buttons when it is wider, and
/// set smaller only when even that room is too narrow (a score of millions in a portrait window).
/// </summary>
public sealed class ScoreFit : Behaviour
{
    // The widest digits and separators of the typefaces the game may be drawn with (DejaVu Sans Bold), as fractions
    // of the type size: a text that fits by these fits in any of them.
    private const float DIGIT_EM = 0.70f, SEPARATOR_EM = 0.38f;

    /// <summary>One arrangement's room: the score's own place, and the free span left and right of it (parent units).</summary>
    public readonly record struct Room(Vector2 Home, float Left, float Right);

    public Label Label = null!;
    public ScreenArrangement? Arrangement;
    public Room Portrait;
    public Room Landscape;
    /// <summary>The type size while the text fits.</summary>
    public float FullSize = 88f;

    [NonSerialized] private string? fittedText;
    [NonSerialized] private ArrangementKind fittedKind;

    /// <summary>The width of <paramref name="text"/> set at <paramref name="size"/>, by the widest glyphs of the game's typefaces.</summary>
    public static float TextWidth(string text, float size)
    {
        float em = 0f;
        for (int i = 0; i < text.Length; i++) em += char.IsDigit(text[i]) ? DIGIT_EM : SEPARATOR_EM;
        return em * size;
    }

    /// <summary>Where a text <paramref name="width"/> wide at full size goes in <paramref name="room"/>, and at what size.</summary>
    public static (float X, float Size) Place(Room room, float width, float fullSize)
    {
        float home = room.Home.X;
        if (width * 0.5f <= MathF.Min(home - room.Left, room.Right - home)) return (home, fullSize);
        float span = room.Right - room.Left;
        if (width <= span) return (Math.Clamp(home, room.Left + width * 0.5f, room.Right - width * 0.5f), fullSize);
        return ((room.Left + room.Right) * 0.5f, fullSize * span / width);
    }

    // After the arrangement and the score have changed this frame; only a new text or arrangement is measured.
    protected override void LateUpdate()
    {
        var kind = Arrangement?.Kind ?? ArrangementKind.Portrait;
        if (ReferenceEquals(Label.Text, fittedText) && kind == fittedKind) return;
        fittedText = Label.Text;
        fittedKind = kind;
        var room = kind == ArrangementKind.Portrait ? Portrait : Landscape;
        var (x, size) = Place(room, TextWidth(Label.Text, FullSize), FullSize);
        Label.FontSize = size;
        var rt = Label.RectTransform;
        rt.AnchoredPosition = new Vector2(x, room.Home.Y);
        // The box is the room about the text's centre: a larger text size grows the score only within it.
        rt.SizeDelta = new Vector2(2f * MathF.Max(MathF.Min(x - room.Left, room.Right - x), 0f), rt.SizeDelta.Y);
    }
}
