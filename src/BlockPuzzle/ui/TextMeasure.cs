namespace BlockPuzzle;

/// <summary>
/// How wide a text is set, without the typeface at hand (the screens are laid out headless): each character counts the
/// wider of its advances in the typefaces the game may be drawn with (Comfortaa Bold, or DejaVu Sans Bold where it is
/// missing), so a text that fits by this measure fits in either. Characters beyond plain ASCII count a whole em.
/// </summary>
public static class TextMeasure
{
    // Advances of the characters from ' ' to '~', in ems: the wider of the two faces' (read from their fonts' hmtx).
    private static readonly float[] advances =
    [
        0.348f, 0.456f, 0.521f, 0.838f, 0.696f, 1.002f, 0.872f, 0.306f, 0.457f, 0.457f, 0.523f, 0.838f,
        0.380f, 0.415f, 0.380f, 0.469f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f,
        0.696f, 0.696f, 0.400f, 0.400f, 0.838f, 0.838f, 0.838f, 0.580f, 1.094f, 0.774f, 0.762f, 0.777f,
        0.830f, 0.700f, 0.683f, 0.821f, 0.871f, 0.372f, 0.626f, 0.775f, 0.642f, 0.995f, 0.837f, 0.921f,
        0.733f, 0.921f, 0.770f, 0.720f, 0.682f, 0.845f, 0.774f, 1.103f, 0.771f, 0.724f, 0.742f, 0.457f,
        0.469f, 0.457f, 0.838f, 0.500f, 0.500f, 0.675f, 0.716f, 0.601f, 0.716f, 0.678f, 0.435f, 0.716f,
        0.712f, 0.343f, 0.343f, 0.665f, 0.343f, 1.042f, 0.712f, 0.687f, 0.716f, 0.716f, 0.493f, 0.595f,
        0.478f, 0.712f, 0.652f, 0.924f, 0.645f, 0.652f, 0.582f, 0.712f, 0.391f, 0.712f, 0.838f,
    ];

    /// <summary>The width of one line of <paramref name="text"/> set at <paramref name="size"/>.</summary>
    public static float Width(ReadOnlySpan<char> text, float size)
    {
        float em = 0f;
        foreach (char c in text) em += c is >= ' ' and <= '~' ? advances[c - ' '] : 1f;
        return em * size;
    }

    /// <summary>The width of the widest line of <paramref name="text"/> (lines end at '\n') set at <paramref name="size"/>.</summary>
    public static float WidestLine(string text, float size)
    {
        float widest = 0f;
        var rest = text.AsSpan();
        while (true)
        {
            int end = rest.IndexOf('\n');
            widest = MathF.Max(widest, Width(end < 0 ? rest : rest[..end], size));
            if (end < 0) return widest;
            rest = rest[(end + 1)..];
        }
    }

    /// <summary>How many lines <paramref name="text"/> has.</summary>
    public static int Lines(string text)
    {
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        return lines;
    }
}
