using BlockPuzzle;
using BlockPuzzle.Art;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Art;

public class UiArtTests
{
    [Fact]
    public void BuildingTwiceGivesTheSamePixels()
    {
        Assert.Equal(UiArt.Build().Texture.Pixels, UiArt.Build().Texture.Pixels);
    }

    [Fact]
    public void TheArrowPointsRight()
    {
        var s = GameArt.UI.GetSprite("IconArrow")!;
        // The head is at the right: the white column furthest right is to the right of the centre, and the
        // arrow's mass is vertically centred, so turning it about its centre points it anywhere.
        int rightmost = 0;
        float massY = 0, mass = 0;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                var p = TileArtTests.Pixel(s, x, y);
                if (p.r < 250 || p.a < 128) continue;
                rightmost = Math.Max(rightmost, x);
                massY += y; mass++;
            }
        Assert.True(rightmost > s.Width * 0.8f);
        Assert.InRange(massY / mass, s.Height * 0.45f, s.Height * 0.55f);
        // A pointing shape: the right half, which holds the head, is taller than the shaft on the left.
        Assert.True(Column(s, s.Width * 5 / 8) > 2 * Column(s, s.Width / 4));
    }

    [Fact]
    public void TheBoardBackgroundHasItsCellsOnThe83UnitGrid()
    {
        var s = GameArt.UI.GetSprite("BoardBackground")!;
        Assert.Equal((GameArt.BOARD_BACKGROUND_SIZE, GameArt.BOARD_BACKGROUND_SIZE), (s.Width, s.Height));
        Assert.Equal(8 * 83 + 2 * GameArt.BOARD_BACKGROUND_MARGIN, s.Width);
        int m = GameArt.BOARD_BACKGROUND_MARGIN;
        for (int i = 0; i < 8; i++)
        {
            // a cell's centre is lighter than the line between two cells
            var centre = TileArtTests.Pixel(s, m + 83 * i + 41, m + 83 * 3 + 60);
            var line = TileArtTests.Pixel(s, m + 83 * i, m + 83 * 3 + 60);
            Assert.True(centre.b > line.b + 10, $"column {i} of the board background has no visible cell");
        }
    }

    private static int Column(Sprite s, int x)
    {
        int n = 0;
        for (int y = 0; y < s.Height; y++) if (TileArtTests.Pixel(s, x, y).r >= 250) n++;
        return n;
    }
}
