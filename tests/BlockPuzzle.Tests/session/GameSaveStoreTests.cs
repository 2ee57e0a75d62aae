/*
 * Checks that a damaged save never stops the start: GameSaveStore.Read gives null, moves the file
 * aside and logs one short warning. RealSave supplies valid bytes and Replace spoils one place in
 * them, so the damage alone can cause the refusal. The store test writes those bytes to a
 * temporary folder and reads twice; the text test hands them straight to GameSave.FromJson.
 */
using System.Text;
using BlockPuzzle.Model;
using BlockPuzzle.Session;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Session;

/// <summary>The save file as the game finds it at start: whatever is in it, the game starts.</summary>
public sealed class GameSaveStoreTests : IDisposable
{
    internal const string CATALOGUE = "19-0123456789abcdef";
    internal const int SHAPES = 19;

    /// <summary>
    /// xUnit builds a new instance for each case, so files and warnings of one case cannot reach
    /// the counts of another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("save-store-").FullName;
    private readonly StringWriter warnings = new();
    private readonly World world = new();

    public GameSaveStoreTests()
    {
        world.MakeCurrent();
        world.Services.Log = new WarningLog(warnings);
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Cells run through 0 to 8: row 0 is 0, 7, 5, 3, 1, 8, 6, 4. Shape 18 is the highest index for
    /// SHAPES = 19, and shape 5 is in the bag twice, the most the reader takes.
    /// </summary>
    internal static byte[] RealSave() => new GameSave
    {
        Catalogue = CATALOGUE,
        Cells = Enumerable.Range(0, 64).Select(i => i * 7 % 9).ToArray(),
        TrayShapes = [3, -1, 18],
        TrayTiles = [8, 0, 1],
        Score = 2694,
        Slider = 17.5f,
        ItemType = FallDirection.Up,
        ItemRedraw = false,
        RewardedCount = 1,
        HintsUsed = 2,
        Bag = [0, 18, 5, 5, 11],
        Random = (0x9E3779B9u, 0xFFFFFFFFu, 3u, 0x7F4A7C15u),
        Daily = 20261231,
    }.ToJson();

    /// <summary>
    /// Returns bytes, since invalid UTF-8 would not survive in a string. Only the first match is
    /// replaced, and the cut is made in characters before encoding. Each part must be a string or a
    /// byte[]; the cast fails on anything else.
    /// </summary>
    private static byte[] Replace(string from, params object[] to)
    {
        string json = Encoding.UTF8.GetString(RealSave());
        int at = json.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, from);
        byte[] middle = [.. to.SelectMany(part => part is string text ? Encoding.UTF8.GetBytes(text) : (byte[])part)];
        return [.. Encoding.UTF8.GetBytes(json[..at]), .. middle, .. Encoding.UTF8.GetBytes(json[(at + from.Length)..])];
    }

    /// <summary>
    /// Trailing spaces are legal JSON, so the 5 MiB case can be refused for its size alone.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedSaves => new()
    {
        // The platform's JSON reader lets these through to its string access, which used to throw past the reader.
        { "invalid UTF-8 in the format", Replace("\"vellomar-blockpuzzle-game\"", "\"vellomar", new byte[] { 0xFF }, "\"") },
        { "invalid UTF-8 in a board row", Replace("\".", "\"", new byte[] { 0xC3, 0x28 }) },
        { "a lone surrogate escape in the catalogue", Replace("\"19-", "\"\\ud800-") },
        { "a lone surrogate escape in the item", Replace("\"UP\"", "\"U\\udc00\"") },
        // The JSON reader's message quotes the rest of the file from a bad literal on.
        { "a bad literal", Replace("false", "fals") },
        { "a file far larger than any save", [.. RealSave(), .. Encoding.UTF8.GetBytes(new string(' ', 5 << 20))] },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves), DisableDiscoveryEnumeration = true)]
    public void ADamagedSaveIsSetAsideWithOneShortWarningAndTheNextStartIsQuiet(string damage, byte[] content)
    {
        string path = GameSaveStore.PathIn(dir);
        File.WriteAllBytes(path, content);

        Assert.Null(GameSaveStore.Read(dir, CATALOGUE, SHAPES));
        string line = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("a new game starts", line);
        // Leaves room for the path twice plus 250 characters, as the temporary path's length
        // differs between machines.
        Assert.True(line.Length < 2 * path.Length + 250, $"{damage}: {line}");
        Assert.DoesNotContain("discards", line);   // a field after the damage: the file's text is not quoted
        Assert.False(File.Exists(path));
        string aside = Assert.Single(Directory.GetFiles(dir, GameSaveStore.FILE_NAME + GameSaveStore.SET_ASIDE_SUFFIX + "-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));

        // The file has been moved, so this read finds none; the warning count stays at one.
        Assert.Null(GameSaveStore.Read(dir, CATALOGUE, SHAPES));
        Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The \\n reaches the file as a JSON escape and becomes a real line break only when decoded,
    /// which the message must not repeat.
    /// </summary>
    [Theory]
    [InlineData("\"vellomar-blockpuzzle-game\"", "\"SECRET\\nSECRET-and-more-and-more-and-more-and-more-and-more-and-more\"")]
    [InlineData("\"19-0123456789abcdef\"", "\"SECRET\\nSECRET-and-more-and-more-and-more-and-more-and-more-and-more\"")]
    [InlineData("\"UP\"", "\"SECRET\\nSECRET-and-more-and-more-and-more-and-more-and-more-and-more\"")]
    public void ATextFromTheFileIsShownOnlyShortAndOnOneLine(string from, string to)
    {
        var e = Assert.Throws<FormatException>(() => GameSave.FromJson(Replace(from, to), CATALOGUE, SHAPES));
        Assert.DoesNotContain("\n", e.Message);
        Assert.DoesNotContain("and-more-and-more-and-more-and-more", e.Message);
    }
}
