/*
 * Saves and loads window settings in a temporary folder and checks what comes back for good,
 * damaged and missing files. Save returns null when it worked and otherwise the reason as text;
 * Load returns null when the defaults are to apply, and tells its optional callback about a
 * damaged file. xUnit builds a new instance for each test case, so each one starts with an empty
 * folder of its own.
 */
using Desktop.Storage;

namespace Desktop.Tests.Storage;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "window-tests-" + Guid.NewGuid().ToString("N"));

    public WindowSettingsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string FilePath => Path.Combine(dir, WindowSettings.FileName);

    [Fact]
    public void SavedSettingsLoadBack()
    {
        Assert.Null(new WindowSettings(600, 900, true).Save(FilePath));
        Assert.Equal(new WindowSettings(600, 900, true), WindowSettings.Load(FilePath));
    }

    [Fact]
    public void ThePlaceIsKeptWithTheSizeAndAFileWithoutOneStillLoads()
    {
        // The negative x must survive the round trip, as a window on a screen left of the main one
        // has such a place.
        Assert.Null(new WindowSettings(600, 900, false, -1200, 40).Save(FilePath));
        Assert.Equal(new WindowSettings(600, 900, false, -1200, 40), WindowSettings.Load(FilePath));
        File.WriteAllText(FilePath, "{\"width\": 600, \"height\": 900, \"fullscreen\": true}");
        // Settings built without a place must equal those loaded from a file that has none.
        Assert.Equal(new WindowSettings(600, 900, true), WindowSettings.Load(FilePath));
    }

    /// <summary>
    /// One bad value voids the whole file, a good size included: the rows with 600 x 900 fail only
    /// for half a place, a place as text, 1e12 (beyond an int) or -2000000, far outside any
    /// desktop.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("{\"width\": 600, \"height\": 900, \"x\": 10}")]
    [InlineData("{\"width\": 600, \"height\": 900, \"x\": 10, \"y\": \"top\"}")]
    [InlineData("{\"width\": 600, \"height\": 900, \"x\": 10, \"y\": 1e12}")]
    [InlineData("{\"width\": 600, \"height\": 900, \"x\": -2000000, \"y\": 0}")]
    [InlineData("{\"width\": 600}")]
    [InlineData("{\"width\": 10, \"height\": 10}")]
    [InlineData("{\"width\": \"600\", \"height\": 900}")]
    public void NonsenseFallsBackToTheDefaults(string json)
    {
        File.WriteAllText(FilePath, json);
        Assert.Null(WindowSettings.Load(FilePath));
    }

    /// <summary>
    /// Each entry breaks one thing. The byte 0xFF cannot occur in UTF-8, and the last entry is
    /// valid JSON followed by 1,048,576 spaces, so only its length can be the cause of the refusal.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not JSON", "garbage"u8.ToArray() },
        { "a size missing", "{\"width\": 600}"u8.ToArray() },
        { "a size below the smallest window", "{\"width\": 10, \"height\": 10}"u8.ToArray() },
        { "a size as text", "{\"width\": \"600\", \"height\": 900}"u8.ToArray() },
        { "invalid UTF-8 in a name", [.. "{\"width\": 600, \"height\": 900, \"full"u8, 0xFF, .. "\": true}"u8] },
        { "a lone surrogate escape", "{\"width\": 600, \"height\": 900, \"\\ud800\": true}"u8.ToArray() },
        { "far larger than settings can be", [.. "{\"width\": 600, \"height\": 900}"u8, .. new byte[1 << 20].Select(_ => (byte)' ')] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedSettingsAreSetAsideWithOneWarningAndTheDefaultsApply(string damage, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        var warnings = new List<string>();
        Assert.Null(WindowSettings.Load(FilePath, warnings.Add));
        string line = Assert.Single(warnings);
        Assert.DoesNotContain("\n", line);
        // The warning has room for about two paths and a sentence, so it cannot echo the content
        // of the megabyte file.
        Assert.True(line.Length < 2 * FilePath.Length + 200, $"{damage}: {line}");
        Assert.False(File.Exists(FilePath));
        string aside = Assert.Single(Directory.GetFiles(dir, WindowSettings.FileName + ".unreadable-*"));
        // The file is renamed or copied byte for byte, so the player's data can still be looked
        // at.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(Path.GetFileName(aside), line);

        // The next start finds no file and says nothing.
        Assert.Null(WindowSettings.Load(FilePath, warnings.Add));
        // Both loads report to the same list, so a count still at one shows the second was silent.
        Assert.Single(warnings);
    }

    /// <summary>
    /// The open stream shares the fixed temporary name with nobody while Save runs, so Save
    /// succeeds only if it does not depend on writing there.
    /// </summary>
    [Fact]
    public void ATemporaryFileHeldByAnotherWriterDoesNotStopTheSave()
    {
        // The single temporary name older versions shared, half-written by another process.
        using (new FileStream(FilePath + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
            Assert.Null(new WindowSettings(600, 900, false).Save(FilePath));
        Assert.Equal(new WindowSettings(600, 900, false), WindowSettings.Load(FilePath));
    }

    [Fact]
    public void MissingFileFallsBackToTheDefaults() => Assert.Null(WindowSettings.Load(FilePath));

    [Fact]
    public void UnwritableFolderIsReported()
    {
        // Nothing creates the folder "missing", so the write fails, and Save must return the
        // reason instead of throwing.
        string why = new WindowSettings(600, 900, false).Save(Path.Combine(dir, "missing", "window.json"))!;
        Assert.StartsWith("cannot write", why);
    }
}
