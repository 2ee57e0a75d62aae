using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>The built art kept between starts: written by the build step and by a first start, checked when read.</summary>
public sealed class ArtCacheWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private readonly XvfbFixture x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "art-cache-window-" + Guid.NewGuid().ToString("N"));

    public ArtCacheWindowTests(XvfbFixture x)
    {
        this.x = x;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private (int Code, string Err) Start(string data)
    {
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout, "--frames", "2", "--data-dir", data, "--window", "405x720", "--mute");
        return (code, error);
    }

    [Fact]
    public void AFirstStartKeepsTheArtTheBuildStepWritesAndADamagedCopyIsBuiltAgain()
    {
        string baked = Path.Combine(dir, "baked.cache");
        var (bakeCode, _, bakeError) = DesktopProcess.Run(null, Timeout, Program.WriteArtCacheOption, baked);
        Assert.True(bakeCode == 0, $"exit code {bakeCode}; stderr: {bakeError}");
        byte[] expected = File.ReadAllBytes(baked);

        string data = Path.Combine(dir, "data");
        string kept = Path.Combine(data, BlockPuzzle.Art.GameArt.CACHE_FILE_NAME);
        var (code, error) = Start(data);
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        Assert.Equal(expected, File.ReadAllBytes(kept));

        // A start that finds it sound uses it and leaves it as it is.
        var modified = File.GetLastWriteTimeUtc(kept);
        (code, error) = Start(data);
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        Assert.DoesNotContain("art", error);
        Assert.Equal(modified, File.GetLastWriteTimeUtc(kept));

        // One changed byte among the pixels: the start says so once, builds the art and keeps it again.
        byte[] damaged = (byte[])expected.Clone();
        damaged[damaged.Length / 2] ^= 0x40;
        File.WriteAllBytes(kept, damaged);
        (code, error) = Start(data);
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        Assert.Single(error.Split('\n'), line => line.Contains("is not used"));
        Assert.Equal(expected, File.ReadAllBytes(kept));
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }
}
