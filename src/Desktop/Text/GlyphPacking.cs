namespace Desktop.Text;

/// <summary>
/// Where the glyphs of one atlas go: shelves of glyphs, tallest first, in an atlas about as wide as it is tall and
/// just as high as they need. Every glyph keeps a clear margin of the padding on each side, so a quad drawn over
/// its rectangle and that margin samples nothing of its neighbours.
/// </summary>
internal static class GlyphPacking
{
    /// <summary>The top-left corner of each glyph's rectangle (its pixels, without the margin) and the atlas's size;
    /// the width is a multiple of 4.</summary>
    public static (int X, int Y)[] Pack(ReadOnlySpan<(int Width, int Height)> glyphs, int padding, out int width, out int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        int count = glyphs.Length;
        var order = new int[count];
        var keys = new long[count];
        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            keys[i] = ((long)(int.MaxValue - glyphs[i].Height) << 32) | (uint)i;
            int w = glyphs[i].Width + 2 * padding, h = glyphs[i].Height + 2 * padding;
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        // Tallest first, in their own order among equals, so the same glyphs always get the same places.
        Array.Sort(keys, order);
        width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.05)));
        width = Math.Max(4, (width + 3) & ~3);
        var places = new (int X, int Y)[count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Width + 2 * padding, h = glyphs[i].Height + 2 * padding;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            places[i] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        height = Math.Max(1, y + shelf);
        return places;
    }
}
