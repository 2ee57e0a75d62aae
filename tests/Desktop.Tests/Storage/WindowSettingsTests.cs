/*
 * Checks that the window's settings survive a save and a load, and that neither direction throws
 * on trouble. Load answers null for a missing or unusable file, which leaves the caller to use its
 * defaults, while Save answers null on success and a message on failure. Each test works in its
 * own temporary folder.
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

    /// <summary>
    /// The cases are text that is not JSON, a missing height, a size of 10 x 10 that is refused as
    /// too small, and a width given as text.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("{\"width\": 600}")]
    [InlineData("{\"width\": 10, \"height\": 10}")]
    [InlineData("{\"width\": \"600\", \"height\": 900}")]
    public void NonsenseFallsBackToTheDefaults(string json)
    {
        File.WriteAllText(FilePath, json);
        Assert.Null(WindowSettings.Load(FilePath));
    }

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
        // Save does not create the missing parent folder; it returns the reason as text.
        string why = new WindowSettings(600, 900, false).Save(Path.Combine(dir, "missing", "window.json"))!;
        Assert.StartsWith("cannot write", why);
    }
}
