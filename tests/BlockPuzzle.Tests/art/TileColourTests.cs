/*
 * Guards the tile palette: tiles must stay apart from each other and from an empty cell under four
 * kinds of vision, and the symbol tiles must also differ by shape. The distance tests rest on
 * ColourVision, so that measure is itself checked against published values and against a red and
 * green pair that it must bring together. Those tests use the colours TileArt reports, while the
 * symbol and grey tests read the finished sprites of GameArt.BlockTiles through
 * TileArtTests.Pixel.
 */
using BlockPuzzle;
using BlockPuzzle.Art;
using Xunit;
using Kind = BlockPuzzle.Tests.Art.ColourVision.Kind;

namespace BlockPuzzle.Tests.Art;

public class TileColourTests
{
    // Rows of the CIEDE2000 test data of Sharma, Wu and Dalal (2005): two CIELAB colours and their difference.
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 0.0, 0.0, 50.0, -1.0, 2.0, 2.3669)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    public void TheDistanceMeasureMatchesThePublishedCiede2000Values(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, ColourVision.Ciede2000((l1, a1, b1), (l2, a2, b2)), 3);

    [Theory]
    [InlineData(Kind.Normal)]
    [InlineData(Kind.Protanopia)]
    [InlineData(Kind.Deuteranopia)]
    [InlineData(Kind.Tritanopia)]
    public void EveryPairOfTileColoursStaysApart(Kind kind)
    {
        // Starting j after i measures each pair once and never a tile against itself; eight tiles
        // make 28 pairs.
        for (int i = 0; i < TileArt.Tiles.Length; i++)
            for (int j = i + 1; j < TileArt.Tiles.Length; j++)
            {
                double d = ColourVision.Distance(TileArt.TileColor(i), TileArt.TileColor(j), kind);
                Assert.True(d >= TileArt.MIN_COLOUR_DISTANCE,
                    $"{kind}: tiles {TileArt.TileName(i, false)} and {TileArt.TileName(j, false)} are only {d:F1} CIEDE2000 units apart");
            }
    }

    [Theory]
    [InlineData(Kind.Normal)]
    [InlineData(Kind.Protanopia)]
    [InlineData(Kind.Deuteranopia)]
    [InlineData(Kind.Tritanopia)]
    public void EveryTileStandsOutFromAnEmptyBoardCell(Kind kind)
    {
        for (int i = 0; i < TileArt.Tiles.Length; i++)
        {
            // The empty cell goes through the same simulation as the tile, so both are compared as
            // that viewer would see them.
            double d = ColourVision.Distance(TileArt.TileColor(i), TileArt.EmptyCellColor, kind);
            Assert.True(d >= TileArt.MIN_COLOUR_DISTANCE, $"{kind}: tile {TileArt.TileName(i, false)} is only {d:F1} units from an empty cell");
        }
    }

    [Fact]
    public void TheSimulationsMergeTheOldRedGreenPairSoTheTestCanFail()
    {
        // Pure red and a green of the same lightness are far apart in normal vision and close for a deuteranope.
        var red = new Engine.Color(0.80f, 0.25f, 0.20f);
        var green = new Engine.Color(0.50f, 0.50f, 0.12f);
        // Shows that the pair is distinct to begin with; otherwise the small distance below could
        // come from two colours that were nearly equal anyway.
        Assert.True(ColourVision.Distance(red, green, Kind.Normal) > 20);
        Assert.True(ColourVision.Distance(red, green, Kind.Deuteranopia) < 10);
    }

    [Fact]
    public void EachSymbolTileShowsItsOwnShapeOverItsColour()
    {
        var atlas = GameArt.BlockTiles;
        var masks = new bool[TileArt.Tiles.Length][];
        for (int i = 0; i < masks.Length; i++)
        {
            var plain = atlas.GetSprite(TileArt.TileName(i, false))!;
            var marked = atlas.GetSprite(TileArt.TileName(i, true))!;
            // The mask takes its size from the plain sprite and both sprites are read at the same
            // coordinates, so the two must have equal dimensions.
            masks[i] = new bool[plain.Width * plain.Height];
            int changed = 0;
            for (int y = 0; y < plain.Height; y++)
                for (int x = 0; x < plain.Width; x++)
                {
                    var a = TileArtTests.Pixel(plain, x, y);
                    var b = TileArtTests.Pixel(marked, x, y);
                    // The three channel differences are added up and alpha is left out. A shift of
                    // 20 in each channel sums to exactly 60 and does not count yet, so faint
                    // differences stay out of the mask.
                    bool differs = Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 60;
                    masks[i][y * plain.Width + x] = differs;
                    if (differs) changed++;
                }
            // Too few changed pixels would make the symbol hard to see, too many would hide the
            // colour it sits on. For a 96 by 96 sprite the upper limit is 2304 pixels.
            Assert.InRange(changed, 300, plain.Width * plain.Height / 4);
            // A pixel close to the corner must be identical in both, so the symbol may not reach
            // out there.
            Assert.Equal(TileArtTests.Pixel(plain, 2, 2), TileArtTests.Pixel(marked, 2, 2));
        }
        for (int i = 0; i < masks.Length; i++)
            for (int j = i + 1; j < masks.Length; j++)
            {
                int apart = 0;
                // Counts the pixels covered by exactly one of the two symbols. Comparing by index
                // only makes sense while all plain tiles share one size, since the index contains
                // the width.
                for (int k = 0; k < masks[i].Length; k++) if (masks[i][k] != masks[j][k]) apart++;
                Assert.True(apart >= 150, $"the symbols of tiles {i + 1} and {j + 1} differ in only {apart} pixels");
            }
    }

    [Fact]
    public void TheGreyTileIsNeutral()
    {
        var s = GameArt.BlockTiles.GetSprite(TileArt.GRAY)!;
        var p = TileArtTests.Pixel(s, s.Width / 2, s.Height * 2 / 3);
        Assert.Equal(255, p.a);
        // Neighbouring channels may differ by one step, so red and blue can be at most two apart.
        Assert.True(Math.Abs(p.r - p.g) <= 1 && Math.Abs(p.g - p.b) <= 1, $"the grey tile is tinted: {p}");
    }
}
