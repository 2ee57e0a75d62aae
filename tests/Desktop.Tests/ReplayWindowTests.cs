using Desktop.Tests.Support;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>A recorded game watched in a real window on a virtual X screen.</summary>
public sealed class ReplayWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly XvfbFixture x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "replay-window-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests(XvfbFixture x)
    {
        this.x = x;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void AReplayFilePlaysInTheWindowWithItsProgressBarAndWritesNothing()
    {
        string data = Path.Combine(dir, "data");
        var (code, _, error) = DesktopProcess.Run(null, Timeout, "--headless", "--autoplay", "--seed", "7", "--data-dir", data);
        Assert.True(code == 0, error);
        string replay = Directory.GetFiles(Path.Combine(data, "replays")).Order(StringComparer.Ordinal).First();
        string shot = Path.Combine(dir, "replay.png");
        string watchData = Path.Combine(dir, "watch");

        (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout,
            "--replay", replay, "--frames", "240", "--screenshot", shot, "--window", "405x720", "--data-dir", watchData, "--mute");
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        using var stream = File.OpenRead(shot);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((405, 720), (image.Width, image.Height));

        // The bar along the bottom edge: 90 layout units (at 405 / 720 px each), its progress a gold line 37 units
        // above the edge, filled from the left for the frames played.
        float scale = image.Width / 720f;
        int y = image.Height - (int)(37 * scale);
        var start = Pixel(image, (int)(24 * scale), y);
        Assert.True(start.R > 200 && start.G > 160 && start.B < 150, $"no progress at the bar's left end: {start}");
        var end = Pixel(image, (int)(690 * scale), y);
        Assert.False(end.R > 200 && end.G > 160 && end.B < 150, $"the progress bar is full after 240 frames: {end}");

        // Watching kept nothing: no game saved, no replay of its own, no statistics.
        Assert.False(Directory.Exists(Path.Combine(watchData, "replays")));
        Assert.False(File.Exists(Path.Combine(watchData, "savegame.json")));
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int px, int py)
    {
        int i = (py * image.Width + px) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
