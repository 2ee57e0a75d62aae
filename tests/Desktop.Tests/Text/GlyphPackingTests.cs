using Desktop.Text;

namespace Desktop.Tests.Text;

public sealed class GlyphPackingTests
{
    // A seeded set of glyph sizes like a font's: mostly letters of about the font's height, some narrow or flat marks.
    private static (int Width, int Height)[] Glyphs(int fontSize, int count, int seed)
    {
        var random = new Random(seed);
        var glyphs = new (int, int)[count];
        for (int i = 0; i < count; i++)
            glyphs[i] = random.Next(10) == 0 ? (random.Next(0, 3), random.Next(0, 3)) : (random.Next(fontSize / 4, fontSize), random.Next(fontSize / 3, fontSize + 2));
        return glyphs;
    }

    [Theory]
    [InlineData(10, 200, 1)]
    [InlineData(24, 200, 2)]
    [InlineData(60, 200, 3)]
    [InlineData(108, 105, 4)]
    [InlineData(30, 1, 5)]
    public void EveryGlyphKeepsItsMarginInsideTheAtlasAndClearOfTheOthersInLessRoomThanAPowerOfTwoAtlas(int fontSize, int count, int seed)
    {
        const int pad = 4;
        var glyphs = Glyphs(fontSize, count, seed);
        var places = GlyphPacking.Pack(glyphs, pad, out int width, out int height);

        Assert.Equal(0, width % 4);
        for (int i = 0; i < count; i++)
        {
            var (x, y) = places[i];
            Assert.True(x - pad >= 0 && y - pad >= 0 && x + glyphs[i].Width + pad <= width && y + glyphs[i].Height + pad <= height,
                $"glyph {i} at ({x}, {y}) with its margin leaves the {width} x {height} atlas");
            for (int j = 0; j < i; j++)
            {
                var (u, v) = places[j];
                // The margins may meet, but no glyph's pixels lie within another's margin.
                bool apart = x + glyphs[i].Width + 2 * pad <= u || u + glyphs[j].Width + 2 * pad <= x
                    || y + glyphs[i].Height + 2 * pad <= v || v + glyphs[j].Height + 2 * pad <= y;
                Assert.True(apart, $"glyphs {i} and {j} come closer than twice the margin");
            }
        }
        // Raylib's own atlas for the same glyphs: a row of the font's padded height per glyph, 1.2 times, up to a power of two.
        long rowArea = (long)(glyphs.Sum(g => g.Width + 2 * pad) * (fontSize + 2 * pad) * 1.2);
        int side = (int)Math.Pow(2, Math.Ceiling(Math.Log2(Math.Sqrt(rowArea))));
        long raylib = rowArea < (long)side * side / 2 ? (long)side * side / 2 : (long)side * side;
        if (count > 1) Assert.True((long)width * height < raylib, $"{width} x {height} is no smaller than Raylib's {raylib} texels");
    }
}
