/*
 * Checks the block tile atlas pixel by pixel: repeatable building, separable hues and greys, clear
 * borders, lighting and the white overlays. Pixel is the common reader that turns sprite
 * coordinates into a place in the atlas texture, and other test classes use it too. The colour
 * test reduces each tile to one colour with MeanColour and compares those by Hue and Luma. Only
 * the build test makes fresh atlases; the others read GameArt.BlockTiles.
 */
using BlockPuzzle;
using BlockPuzzle.Art;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Art;

public class TileArtTests
{
    private static readonly string[] TileNames = ["01", "02", "03", "04", "05", "06", "07", "08"];

    [Fact]
    public void BuildingTwiceGivesTheSamePixels()
    {
        var a = TileArt.Build();
        var b = TileArt.Build();
        Assert.Equal(a.Texture.Pixels, b.Texture.Pixels);
        // Tuples compare by value, so this checks the names, the rectangles and the order of the
        // sprites.
        Assert.Equal(a.Sprites.Select(s => (s.Name, s.X, s.Y, s.Width, s.Height)), b.Sprites.Select(s => (s.Name, s.X, s.Y, s.Width, s.Height)));
    }

    [Fact]
    public void TheEightTilesHaveDistinctHuesAndDistinctGreys()
    {
        var atlas = GameArt.BlockTiles;
        var means = TileNames.Select(n => MeanColour(atlas.GetSprite(n)!)).ToArray();
        for (int i = 0; i < means.Length; i++)
            for (int j = i + 1; j < means.Length; j++)
            {
                float hueGap = MathF.Abs(Hue(means[i]) - Hue(means[j]));
                // Hue is a circle: 350 and 10 degrees differ by 340 one way and 20 the other, and
                // the shorter way counts.
                hueGap = MathF.Min(hueGap, 360 - hueGap);
                Assert.True(hueGap >= 20, $"tiles {TileNames[i]} and {TileNames[j]} are only {hueGap:F0}° apart in hue");
                // Rec. 601 luma, the grey of the grayscale effect.
                float greyGap = MathF.Abs(Luma(means[i]) - Luma(means[j]));
                Assert.True(greyGap >= 0.05f, $"tiles {TileNames[i]} and {TileNames[j]} differ by only {greyGap:F3} in grey");
            }
    }

    [Fact]
    public void TilesAreOpaqueInsideAndLeaveAGapAtTheirEdges()
    {
        foreach (var name in TileNames.Append("Slot"))
        {
            var s = GameArt.BlockTiles.GetSprite(name)!;
            Assert.Equal(255, Pixel(s, s.Width / 2, s.Height / 2).a);
            Assert.Equal(0, Pixel(s, 0, 0).a);
            // A partly covered pixel is accepted at the middle of the edge, while the corner above
            // has to be fully clear.
            Assert.True(Pixel(s, 0, s.Height / 2).a < 128, $"tile {name} fills its left edge, so neighbouring tiles would merge");
        }
    }

    [Fact]
    public void TilesAreLitFromTheTopLeft()
    {
        foreach (var name in TileNames)
        {
            var s = GameArt.BlockTiles.GetSprite(name)!;
            // The inset grows with the sprite: at 96 pixels the probes sit in rows 6 and 89. Both
            // lie on the middle column, so it is the top edge that is compared with the bottom
            // one.
            int inset = s.Width / 16;
            var topLeft = Pixel(s, s.Width / 2, inset);
            var bottomRight = Pixel(s, s.Width / 2, s.Height - 1 - inset);
            Assert.True(Luma(topLeft) > Luma(bottomRight) + 0.1f, $"tile {name} has no visible bevel");
        }
    }

    [Fact]
    public void OverlaysAreWhiteTheCoverShowsTheTileThroughAndTheGlowIsSoft()
    {
        var cover = GameArt.BlockTiles.GetSprite("Cover")!;
        var glow = GameArt.BlockTiles.GetSprite("Glow")!;
        foreach (var s in new[] { cover, glow })
        {
            var centre = Pixel(s, s.Width / 2, s.Height / 2);
            Assert.Equal((255, 255, 255), (centre.r, centre.g, centre.b));
        }
        // The lower bound keeps the cover visible at its centre, the upper one keeps it
        // translucent enough for the tile beneath.
        Assert.InRange(Pixel(cover, cover.Width / 2, cover.Height / 2).a, 1, 160);
        Assert.True(Pixel(cover, cover.Width / 2, 4).a > 200, "the cover has no bright rim");
        Assert.True(Pixel(glow, glow.Width / 2, 2).a < Pixel(glow, glow.Width / 2, glow.Height / 2).a / 2, "the glow has a hard edge");
    }

    internal static (byte r, byte g, byte b, byte a) Pixel(Sprite s, int x, int y)
    {
        // The sprite is a window into a larger texture, so rows step by the texture's width and
        // not the sprite's. The coordinates are not checked against the sprite: a value outside it
        // reads whatever lies next to it in the atlas.
        int i = ((s.Y + y) * s.Texture.Width + s.X + x) * 4;
        var p = s.Texture.Pixels;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    private static Color MeanColour(Sprite s)
    {
        // Each pixel is weighted by its alpha, so the clear border does not pull the mean towards
        // its stored colour. The sum of weights n must be above zero; a fully transparent sprite
        // would give NaN.
        float r = 0, g = 0, b = 0, n = 0;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                var p = Pixel(s, x, y);
                float a = p.a / 255f;
                r += p.r * a; g += p.g * a; b += p.b * a; n += a;
            }
        return new Color(r / n / 255, g / n / 255, b / n / 255);
    }

    /// <summary>
    /// Takes bytes and divides by 255, so its result is on the same 0 to 1 scale as the Color
    /// overload below.
    /// </summary>
    private static float Luma((byte r, byte g, byte b, byte a) p) => (0.299f * p.r + 0.587f * p.g + 0.114f * p.b) / 255f;

    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    private static float Hue(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        // The largest channel picks the 120-degree sector and the other two the place within it.
        // With three equal channels d is 0 and the hue becomes NaN, which fails the test's
        // minimum-gap comparison.
        float h = max == c.R ? (c.G - c.B) / d % 6 : max == c.G ? (c.B - c.R) / d + 2 : (c.R - c.G) / d + 4;
        // Reds leaning to blue come out negative above: -0.5 is -30 degrees, which wraps to 330.
        return (h * 60 + 360) % 360;
    }
}
