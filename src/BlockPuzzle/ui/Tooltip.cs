using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The one short label of the game screen that explains what the pointer is over: shown by a <see cref="HoverLabel"/>
/// above its element, kept inside the screen, and hidden when that element is left. Its panel grows to hold the words
/// (the text is set smaller only where even the screen's width is too narrow), so no line runs past the panel's edge.
/// Drawn above the game screen's other elements; it catches no input.
/// </summary>
public sealed class Tooltip : Behaviour
{
    public RectTransform Panel = null!;
    public Label Text = null!;

    /// <summary>Units kept free between the label and the screen's sides.</summary>
    public const float SIDE_MARGIN = 12f;

    /// <summary>Units kept free between the words and the panel's edges, across and up and down (the ends are round).</summary>
    public const float PAD_X = 12f, PAD_Y = 8f;

    /// <summary>The smallest panel (the art's own size); a larger one is stretched from it.</summary>
    public Vector2 MinSize = new(480f, 104f);

    /// <summary>The type size while the words fit the screen's width.</summary>
    public float FontSize = 26f;

    [NonSerialized] private object? owner;

    /// <summary>The element whose label shows, or null.</summary>
    public object? Owner => owner;

    protected override void Start()
    {
        if (owner is null) Panel.SceneObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="text"/> centred <paramref name="offsetY"/> units above <paramref name="worldAnchor"/>,
    /// lowered where needed so its top stays under the world height <paramref name="ceilingY"/>.</summary>
    public void Show(object who, string text, Vector3 worldAnchor, float offsetY, float ceilingY = float.PositiveInfinity)
    {
        owner = who;
        Text.Text = text;
        Fit(text);
        var local = RectTransform.InverseTransformPoint(worldAnchor);
        // Kept inside the game screen's area, as wide as the arrangement in force.
        float half = Panel.SizeDelta.X * 0.5f, limit = Math.Max(RectTransform.Size.X * 0.5f - half - SIDE_MARGIN, 0f);
        float y = local.Y + offsetY;
        if (float.IsFinite(ceilingY))
            y = Math.Min(y, RectTransform.InverseTransformPoint(new Vector3(worldAnchor.X, ceilingY, worldAnchor.Z)).Y - Panel.SizeDelta.Y * 0.5f);
        Panel.AnchoredPosition = new Vector2(Math.Clamp(local.X, -limit, limit), y);
        Panel.SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    // The panel as wide as the widest line needs at the size the words are drawn (the world's text size; at least the
    // art's size, at most the screen's width less the margins), and as tall as the lines; only words too wide for the
    // screen are set smaller.
    private void Fit(string text)
    {
        float scale = World.Current.TextScale;
        float widest = Label.TextSize(text, FontSize * scale).Width;
        float room = Math.Max(RectTransform.Size.X - 2f * SIDE_MARGIN, MinSize.X);
        float size = widest + 2f * PAD_X <= room ? FontSize : FontSize * (room - 2f * PAD_X) / widest;
        var (w, h) = Label.TextSize(text, size * scale);
        float width = Math.Clamp(w + 2f * PAD_X, MinSize.X, room);
        float height = Math.Max(h + 2f * PAD_Y, MinSize.Y);
        Panel.SizeDelta = new Vector2(width, height);
        Text.RectTransform.SizeDelta = new Vector2(width - 2f * PAD_X, height - 2f * PAD_Y);
        Text.FontSize = size;
    }

    /// <summary>Hides the label if <paramref name="who"/> showed it.</summary>
    public void Hide(object who)
    {
        if (owner != who) return;
        owner = null;
        Panel.SceneObject.SetActive(false);
    }
}
