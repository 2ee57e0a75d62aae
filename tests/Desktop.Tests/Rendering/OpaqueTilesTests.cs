using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

/// <summary>Which parts of the window a frame that changed only under opaque settled layers must draw: no window needed.</summary>
public sealed class OpaqueTilesTests
{
    private const int T = OpaqueTiles.Size;

    // A picture of w x h whose alpha is 255 inside `opaque` (window rectangle) and 128 elsewhere, noted row by row.
    private static OpaqueTiles Picture(int w, int h, params PixelRect[] opaque)
    {
        var tiles = new OpaqueTiles();
        tiles.Reset(w, h);
        var rows = new byte[w * T * 4];
        for (int r = 0; r < tiles.Rows; r++)
        {
            for (int line = 0; line < T; line++)
                for (int x = 0; x < w; x++)
                {
                    int y = r * T + line;
                    bool inside = opaque.Any(o => x >= o.X && x < o.X + o.Width && y >= o.Y && y < o.Y + o.Height);
                    rows[(line * w + x) * 4 + 3] = inside ? (byte)255 : (byte)128;
                }
            tiles.SetRow(r, rows);
        }
        return tiles;
    }

    private static bool Covered(List<PixelRect> rects, int x, int y) =>
        rects.Any(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height);

    [Fact]
    public void OnlyTilesOpaqueInEveryPixelAreLeftOutAndEveryOtherPixelIsCovered()
    {
        // An opaque panel whose edges fall inside tiles: the tiles it only partly covers are drawn.
        var panel = new PixelRect(40, 50, 300, 400);
        var tiles = Picture(405, 720, panel);
        var rects = new List<PixelRect>();
        tiles.Uncovered(rects);
        for (int y = 0; y < 720; y += 3)
            for (int x = 0; x < 405; x += 3)
            {
                bool inOpaqueTile = tiles.IsOpaque(x / T, y / T);
                Assert.Equal(!inOpaqueTile, Covered(rects, x, y));
            }
        // The tiles wholly inside the panel: columns 2..9 (64..320), rows 2..13 (64..448).
        Assert.True(tiles.IsOpaque(2, 2) && tiles.IsOpaque(9, 13));
        Assert.False(tiles.IsOpaque(1, 2) || tiles.IsOpaque(10, 2) || tiles.IsOpaque(2, 1) || tiles.IsOpaque(2, 14));
        Assert.All(rects, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 405 && r.Y + r.Height <= 720, $"{r} leaves the picture"));
    }

    [Fact]
    public void RowsWithTheSameRunsBecomeOneRectangle()
    {
        // A band opaque across the middle rows: above it one rectangle, below it one, beside it nothing.
        var tiles = Picture(128, 256, new PixelRect(0, 64, 128, 96));
        var rects = new List<PixelRect>();
        tiles.Uncovered(rects);
        Assert.Equal([new PixelRect(0, 0, 128, 64), new PixelRect(0, 160, 128, 96)], rects.OrderBy(r => r.Y));
        // A panel in the middle: the rows beside it give a left and a right strip, merged down its height.
        tiles = Picture(160, 160, new PixelRect(32, 32, 96, 96));
        tiles.Uncovered(rects);
        Assert.Equal(4, rects.Count);
        Assert.Contains(new PixelRect(0, 32, 32, 96), rects);
        Assert.Contains(new PixelRect(128, 32, 32, 96), rects);
    }

    [Fact]
    public void ANewPictureHasNoOpaqueTileUntilItsRowsAreNoted()
    {
        var tiles = Picture(100, 100, new PixelRect(0, 0, 100, 100));
        var rects = new List<PixelRect>();
        tiles.Uncovered(rects);
        Assert.Empty(rects);
        tiles.Reset(100, 100);
        tiles.Uncovered(rects);
        Assert.Equal([new PixelRect(0, 0, 100, 100)], rects);
        Assert.Equal((1, 3), tiles.RowsOf(40, 50));   // rows 40..89 touch tile rows 1 and 2
    }
}
