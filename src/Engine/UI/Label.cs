namespace Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>A line (or lines) of text drawn inside the object's rectangle.</summary>
public sealed class Label : Graphic
{
    /// <summary>The largest text scale a world takes.</summary>
    public const float MAX_TEXT_SCALE = 2f;

    /// <summary>Space between two lines, as a fraction of the size (the host sets lines this far apart).</summary>
    public const float LINE_GAP = 0.15f;

    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Height of a line in layout units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>The size the label is drawn at under the current world's <see cref="World.TextScale"/>.</summary>
    public float DrawnFontSize => SizeAt(World.Current.TextScale);

    /// <summary>
    /// The size the label is drawn at under <paramref name="textScale"/>: its layout size times the scale, but no larger
    /// than lets its text (by <see cref="TextSize"/>, wider than any of the game's typefaces sets it) fit its box, and
    /// never smaller than its layout size. At scale 1 it is always the layout size.
    /// </summary>
    public float SizeAt(float textScale)
    {
        float size = FontSize;
        if (textScale <= 1f || string.IsNullOrEmpty(Text) || SceneObject.Transform is not RectTransform rt) return size;
        var box = rt.Rect;
        float fit = FitSize(Text, box.Width, box.Height);
        return MathF.Max(size, MathF.Min(size * textScale, fit));
    }

    /// <summary>The largest size at which <paramref name="text"/> fits a box of <paramref name="width"/> x <paramref name="height"/> units.</summary>
    public static float FitSize(string text, float width, float height)
    {
        var (w, h) = TextSize(text, 1f);
        return w > 0f ? MathF.Min(width / w, height / h) : height / h;
    }

    /// <summary>The width of the widest line of <paramref name="text"/> at <paramref name="size"/>, and the height of its lines.</summary>
    public static (float Width, float Height) TextSize(string text, float size)
    {
        int lines = 1;
        float widest = 0f, line = 0f;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                widest = MathF.Max(widest, line);
                line = 0f;
                continue;
            }
            line += Em(c);
        }
        widest = MathF.Max(widest, line);
        return (widest * size, (lines + (lines - 1) * LINE_GAP) * size);
    }

    // The width of a character as a fraction of the size: the wider of the game's two typefaces (Comfortaa Bold, DejaVu
    // Sans Bold) for each printable ASCII character, as the host sets them (a size is the face's ascent to descent; every
    // digit takes the widest digit's advance), two per cent more for rounding; anything else counts as a whole size.
    private static float Em(char c) => c is >= ' ' and <= '~' ? widths[c - ' '] * 1.02f : 1f;

    private static readonly float[] widths =
    [
        0.299f, 0.392f, 0.448f, 0.720f, 0.598f, 0.861f, 0.749f, 0.263f, 0.393f, 0.393f,
        0.449f, 0.720f, 0.326f, 0.357f, 0.326f, 0.421f, 0.598f, 0.598f, 0.598f, 0.598f,
        0.598f, 0.598f, 0.598f, 0.598f, 0.598f, 0.598f, 0.344f, 0.344f, 0.720f, 0.720f,
        0.720f, 0.498f, 0.981f, 0.665f, 0.655f, 0.697f, 0.713f, 0.628f, 0.587f, 0.705f,
        0.781f, 0.320f, 0.561f, 0.666f, 0.576f, 0.881f, 0.744f, 0.826f, 0.630f, 0.826f,
        0.661f, 0.619f, 0.593f, 0.758f, 0.665f, 0.948f, 0.662f, 0.622f, 0.665f, 0.393f,
        0.421f, 0.393f, 0.720f, 0.430f, 0.430f, 0.605f, 0.630f, 0.539f, 0.630f, 0.583f,
        0.374f, 0.615f, 0.613f, 0.294f, 0.294f, 0.571f, 0.294f, 0.895f, 0.612f, 0.605f,
        0.630f, 0.630f, 0.436f, 0.511f, 0.411f, 0.612f, 0.560f, 0.794f, 0.554f, 0.560f,
        0.500f, 0.612f, 0.351f, 0.612f, 0.720f,
    ];
}
