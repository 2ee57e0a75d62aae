/*
 * Tests how block shapes are parsed from text and how a scene load turns the BlockSet/ resources
 * into the shape catalogue. The parsing tests call BlockSet.Parse directly, while the loading
 * tests register resources and a scene in a headless host and start it. Loading overwrites the
 * static Const.BLOCK_SET_COUNT, so the constructor and Dispose set it to 10 around each test.
 * Picture turns a shape back into text, so expectations can be read as drawings.
 */
using System.Text;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Game;

public sealed class BlockSetTests : IDisposable
{
    private HeadlessHost? host;

    public BlockSetTests() => Const.BLOCK_SET_COUNT = 10;

    /// <summary>
    /// xUnit makes a new instance for each case, so this runs after every one. The host is null in
    /// tests that only parse.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        Const.BLOCK_SET_COUNT = 10;
    }

    /// <summary>
    /// Rows are joined by a bar, so "XX|X." is two rows of two cells.
    /// </summary>
    private static string Picture(BlockSet.BlockSetData shape)
    {
        var rows = new List<string>();
        for (int r = 0; r < shape.VCount; r++)
        {
            var sb = new StringBuilder();
            for (int c = 0; c < shape.HCount; c++) sb.Append(shape.Data[r, c] ? 'X' : '.');
            rows.Add(sb.ToString());
        }
        return string.Join("|", rows);
    }

    [Theory]
    [InlineData("X", "X")]
    [InlineData("XXX\n.X.\n.X.", "XXX|.X.|.X.")]
    [InlineData("XXX\r\n.X.\r\n.X.", "XXX|.X.|.X.")]
    [InlineData("XX\nX.XXX", "XX|X.")]        // characters past the first line's width are ignored
    [InlineData("x\nX", ".|X")]               // only a capital X is a cell
    [InlineData("X..\n...", "X..|...")]       // empty places widen the bounding box
    public void ShapeTextIsReadRowByRow(string text, string expected) =>
        Assert.Equal(expected, Picture(BlockSet.Parse(text, "shape")));

    /// <summary>
    /// Lines count from 1. In the second case the final line break opens an empty third line, which
    /// is shorter than the first and so is an error.
    /// </summary>
    [Theory]
    [InlineData("XX\nX", 2)]
    [InlineData("XX\nXX\n", 3)]
    public void LineShorterThanTheFirstIsAnErrorNamingTheResourceAndTheLine(string text, int line)
    {
        var e = Assert.Throws<InvalidDataException>(() => BlockSet.Parse(text, "BlockSet/07_bad"));
        Assert.Contains("BlockSet/07_bad", e.Message);
        Assert.Contains($"line {line}", e.Message);
    }

    [Fact]
    public void ShapeLargerThanTheTrayGridIsRefused()
    {
        var e = Assert.Throws<InvalidDataException>(() => BlockSet.Parse("XXXXXX", "BlockSet/wide"));
        Assert.Contains("BlockSet/wide", e.Message);
    }

    /// <summary>
    /// The host goes into the field for Dispose to release. The set is created by the scene
    /// callback, so it exists only once Start has run, and the resources must be registered before
    /// that.
    /// </summary>
    private BlockSet LoadScene(params (string path, string text)[] resources)
    {
        host = new HeadlessHost();
        foreach (var (path, text) in resources) host.World.Resources.AddText(path, Encoding.UTF8.GetBytes(text));
        // Resources of other kinds in the folder are not shapes.
        host.World.Resources.Register("BlockSet/99_sound", () => new AudioClip("sound", 8000, new float[8]));
        BlockSet set = null!;
        host.World.Scenes.Register("S", () => set = new SceneObject("BlockSet").AddComponent<BlockSet>());
        host.Start("S");
        return set;
    }

    [Fact]
    public void FaultyResourceStopsTheLoadWithNothingAppendedAndTheCountUnchanged()
    {
        BlockSet? set = null;
        host = new HeadlessHost();
        host.World.Resources.AddText("BlockSet/00", Encoding.UTF8.GetBytes("X"));
        host.World.Resources.AddText("BlockSet/01", Encoding.UTF8.GetBytes("XX\nX"));
        // LoadScene is not used because Start throws here and the set would not be returned. The
        // captured variable still holds it, so the test can show that the valid first shape was
        // not kept either.
        host.World.Scenes.Register("S", () => set = new SceneObject("BlockSet").AddComponent<BlockSet>());
        var e = Assert.Throws<InvalidDataException>(() => host.Start("S"));
        Assert.Contains("BlockSet/01", e.Message);
        Assert.Empty(set!.BlockSetInfos);
        Assert.Equal(10, Const.BLOCK_SET_COUNT);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(12)]
    public void CountOfShapesLoadedBecomesTheCatalogueSize(int count)
    {
        // Widths run 1 to 5 and repeat, so index 5 is 1 wide again, which ties each shape to its
        // position. Two-digit names keep 10 and 11 after 09 when sorted as text.
        var resources = Enumerable.Range(0, count).Select(i => ($"BlockSet/{i:00}", new string('X', 1 + i % 5))).ToArray();
        var set = LoadScene(resources);
        Assert.Equal(count, set.BlockSetInfos.Count);
        // With no shapes the count must drop to 0, not stay at the 10 set by the constructor.
        Assert.Equal(count, Const.BLOCK_SET_COUNT);
        for (int i = 0; i < count; i++) Assert.Equal(1 + i % 5, set.BlockSetInfos[i].HCount);
    }

    [Fact]
    public void GameCatalogueStartsWithTheOneCellPieceAndFitsTheTray()
    {
        using var game = new GameFixture();
        var shapes = game.Context.BlockSet.BlockSetInfos;
        Assert.Equal(19, shapes.Count);
        Assert.Equal(19, Const.BLOCK_SET_COUNT);
        Assert.Equal("X", Picture(shapes[0]));
        Assert.All(shapes, s => Assert.InRange(s.HCount, 1, 5));
        Assert.All(shapes, s => Assert.InRange(s.VCount, 1, 5));
        var pictures = shapes.Select(Picture).ToList();
        // No two shapes may look alike; rotated forms count as different pictures.
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        Assert.Contains("XXXXX", pictures);
        Assert.Contains("X|X|X|X|X", pictures);
        Assert.Contains("XXX|XXX|XXX", pictures);
        Assert.Contains("..X|..X|XXX", pictures);
        Assert.Contains("XX|.X", pictures);
    }
}
