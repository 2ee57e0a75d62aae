using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>The runs without a window read the art a start or the build kept, and only read it.</summary>
public sealed class HeadlessArtCacheTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private readonly string dir = Path.Combine(Path.GetTempPath(), "headless-art-cache-" + Guid.NewGuid().ToString("N"));

    public HeadlessArtCacheTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // A headless game in the data folder given, with a per-user folder of the test's own (so none of the machine's is read).
    private (int Code, string Out, string Err) Play(string data) =>
        DesktopProcess.Run(null, Timeout, new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(dir, "share") },
            "--headless", "--autoplay", "--games", "1", "--seed", "3", "--new-game", "--data-dir", data);

    private static string Game(string output) => output.Split('\n')[0];

    [Fact]
    public void AHeadlessRunReadsTheArtKeptInItsDataFolderSaysOnceWhenItIsDamagedAndWritesNone()
    {
        string baked = Path.Combine(dir, "baked.cache");
        var (bakeCode, _, bakeError) = DesktopProcess.Run(null, Timeout, Program.WriteArtCacheOption, baked);
        Assert.True(bakeCode == 0, $"exit code {bakeCode}; stderr: {bakeError}");
        byte[] sound = File.ReadAllBytes(baked);

        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string kept = Path.Combine(data, BlockPuzzle.Art.GameArt.CACHE_FILE_NAME);
        File.WriteAllBytes(kept, sound);
        var (code, output, error) = Play(data);
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        Assert.DoesNotContain("art", error);

        // One changed byte among the pixels: the run says so once, builds the art, plays the same game and leaves the file.
        byte[] damaged = (byte[])sound.Clone();
        damaged[damaged.Length / 2] ^= 0x40;
        File.WriteAllBytes(kept, damaged);
        var (damagedCode, damagedOutput, damagedError) = Play(data);
        Assert.True(damagedCode == 0, $"exit code {damagedCode}; stderr: {damagedError}");
        var line = Assert.Single(damagedError.Split('\n'), l => l.Contains("is not used"));
        Assert.Contains(kept, line);
        Assert.Equal(Game(output), Game(damagedOutput));
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.False(File.Exists(Path.Combine(dir, "share", "VellomarGames", "BlockPuzzle", BlockPuzzle.Art.GameArt.CACHE_FILE_NAME)));
    }
}
