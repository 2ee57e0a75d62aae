/*
 * Checks that GameSave.ToJson and FromJson agree, and that FromJson refuses bad input with a
 * FormatException whose message names the cause. Sample gives a valid save; the tests read it
 * back, edit its JSON text, or build a variant with one bad part. The edits match the written text
 * exactly, including the space after each colon, so a change of layout in ToJson breaks them. No
 * file or World is involved.
 */
using System.Text;
using BlockPuzzle.Model;
using BlockPuzzle.Session;
using Xunit;

namespace BlockPuzzle.Tests.Session;

public sealed class GameSaveTests
{
    private const string CATALOGUE = "19-0123456789abcdef";
    private const int SHAPES = 19;

    /// <summary>
    /// Values sit on the edges of their ranges where the refusal cases need it: tile 8, shape 18
    /// and a random word of 0xFFFFFFFF, so adding one to any of them must fail.
    /// </summary>
    private static GameSave Sample() => new()
    {
        Catalogue = CATALOGUE,
        Cells = Enumerable.Range(0, 64).Select(i => i % 9).ToArray(),
        TrayShapes = [3, -1, 18],
        TrayTiles = [8, 0, 1],
        Score = 1205,
        Slider = 17.5f,
        ItemType = FallDirection.Up,
        ItemRedraw = true,
        RewardedCount = 2,
        HintsUsed = 2,
        Bag = [0, 18, 5, 5],
        Random = (1u, 0xFFFFFFFFu, 3u, 4u),
    };

    /// <summary>
    /// Slider can be compared exactly because 17.5 has an exact binary form.
    /// </summary>
    [Fact]
    public void ASaveReadsBackAsWritten()
    {
        var save = Sample();
        var back = GameSave.FromJson(save.ToJson(), CATALOGUE, SHAPES);
        Assert.Equal(save.Cells, back.Cells);
        Assert.Equal(save.TrayShapes, back.TrayShapes);
        Assert.Equal(save.TrayTiles, back.TrayTiles);
        Assert.Equal((save.Score, save.Slider, save.ItemType, save.ItemRedraw, save.RewardedCount), (back.Score, back.Slider, back.ItemType, back.ItemRedraw, back.RewardedCount));
        Assert.Equal(save.Bag, back.Bag);
        Assert.Equal(save.Random, back.Random);
        Assert.Equal(2, back.HintsUsed);
    }

    [Fact]
    public void ASaveFromBeforeTheCoachReadsWithNoHintsUsed()
    {
        string json = Encoding.UTF8.GetString(Sample().ToJson());
        // string.Replace returns the text unchanged when nothing matches, so this makes sure the
        // entry is really there to remove. Its comma goes with it, which keeps the JSON valid.
        Assert.Contains("\"hints\": 2,", json);
        var older = GameSave.FromJson(Encoding.UTF8.GetBytes(json.Replace("\"hints\": 2,", "")), CATALOGUE, SHAPES);
        Assert.Equal(0, older.HintsUsed);
        Assert.Equal(2, older.RewardedCount);
    }

    /// <summary>
    /// Cell i holds i % 9 and 0 is written as a dot. Cells 0 to 7 give ".1234567"; cells 8 to 15
    /// hold 8, 0, 1 to 6 and give "8.123456".
    /// </summary>
    [Fact]
    public void TheBoardIsWrittenAsEightReadableRows()
    {
        string json = Encoding.UTF8.GetString(Sample().ToJson());
        Assert.Contains("\".1234567\"", json);
        Assert.Contains("\"8.123456\"", json);
    }

    /// <summary>
    /// Each text gets one check further than the one before. The last two lack a board, so version
    /// and catalogue must be checked before missing fields are reported, or the message would name
    /// the wrong cause.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not readable JSON")]
    [InlineData("[1, 2]", "no object at the top")]
    [InlineData("{\"format\":\"someone-else\",\"version\":1}", "not a saved game of this game")]
    [InlineData("{\"format\":\"vellomar-blockpuzzle-game\",\"version\":2}", "newer version")]
    [InlineData("{\"format\":\"vellomar-blockpuzzle-game\",\"version\":1,\"catalogue\":\"10-0\"}", "other piece shapes")]
    public void AForeignNewerOrDamagedSaveIsRefusedNamingTheCause(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => GameSave.FromJson(Encoding.UTF8.GetBytes(json), CATALOGUE, SHAPES));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Several cases are one step past a limit: shape 19 of 19, tile 9, and 4294967296, which is
    /// 2^32 and no longer fits a uint. The item "2" matters because .NET's enum parsing accepts
    /// numbers as text, while the file must hold a name.
    /// </summary>
    [Theory]
    [InlineData("\"score\": 1205", "\"score\": -1", "score")]
    [InlineData("\".1234567\"", "\".123456\"", "board row 0")]
    [InlineData("\".1234567\"", "\".123456x\"", "'x' is not a tile")]
    [InlineData("\"shape\": 18", "\"shape\": 19", "shape")]
    [InlineData("\"tile\": 8", "\"tile\": 9", "tile")]
    [InlineData("\"item\": \"UP\"", "\"item\": \"2\"", "item direction")]
    [InlineData("\"item\": \"UP\"", "\"item\": \"Up\"", "item direction")]   // the file's names are upper case, whatever the model's
    [InlineData("\"slider\": 17.5", "\"slider\": 31", "slider")]
    [InlineData("\"discards\": 2", "\"discards\": 4", "discards")]
    [InlineData("\"hints\": 2", "\"hints\": -1", "hints")]
    [InlineData("\"itemRedraw\": true", "\"itemRedraw\": 1", "itemRedraw")]
    [InlineData("4294967295", "4294967296", "random[1]")]
    public void AnOutOfRangeValueIsRefusedNamingTheField(string from, string to, string expected)
    {
        string json = Encoding.UTF8.GetString(Sample().ToJson());
        // Without this, an edit that matched nothing would leave a valid save, and the failure
        // would point at the reader instead of the test's text.
        Assert.Contains(from, json);
        var damaged = Encoding.UTF8.GetBytes(json.Replace(from, to));
        var e = Assert.Throws<FormatException>(() => GameSave.FromJson(damaged, CATALOGUE, SHAPES));
        Assert.Contains(expected, e.Message);
    }

    // The game's rules refuse to continue from such a bag; the reader refuses it first, so the save is set aside.
    [Fact]
    public void ABagWithAShapeThreeTimesIsRefused()
    {
        var save = Sample();
        // Random comes from the sample because a state of four zeros is refused for its own reason
        // and could hide the bag's message.
        var three = new GameSave { Catalogue = CATALOGUE, Random = save.Random, Bag = [5, 0, 5, 5], TrayShapes = save.TrayShapes, TrayTiles = save.TrayTiles };
        var e = Assert.Throws<FormatException>(() => GameSave.FromJson(three.ToJson(), CATALOGUE, SHAPES));
        Assert.Contains("the bag holds shape 5 more than twice", e.Message);
    }

    [Fact]
    public void AnAllZeroGeneratorStateIsRefused()
    {
        var save = Sample();
        // The bag and tray are the sample's valid ones, so the generator state is the part under
        // test.
        var zero = new GameSave { Catalogue = CATALOGUE, Random = (0, 0, 0, 0), Bag = save.Bag, TrayShapes = save.TrayShapes, TrayTiles = save.TrayTiles };
        var e = Assert.Throws<FormatException>(() => GameSave.FromJson(zero.ToJson(), CATALOGUE, SHAPES));
        Assert.Contains("random is all zero", e.Message);
    }
}
