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

        // The bar along the bottom edge (the game's area and the bar's strip, 720 x 1374 layout units, fill the
        // window's height): its progress a gold line 130 units above the edge, 660 units long around the window's
        // middle, filled from the left for the frames played.
        float scale = image.Height / (1280f - 90f + BlockPuzzle.Replays.ReplayBar.HEIGHT);
        int y = image.Height - (int)(130 * scale);
        var start = Pixel(image, (int)(image.Width / 2f - 320 * scale), y);
        Assert.True(start.R > 200 && start.G > 160 && start.B < 150, $"no progress at the bar's left end: {start}");
        var end = Pixel(image, (int)(image.Width / 2f + 320 * scale), y);
        Assert.False(end.R > 200 && end.G > 160 && end.B < 150, $"the progress bar is full after 240 frames: {end}");

        // Watching kept nothing: no game saved, no replay of its own, no statistics.
        Assert.False(Directory.Exists(Path.Combine(watchData, "replays")));
        Assert.False(File.Exists(Path.Combine(watchData, "savegame.json")));
    }

    // The mouse works the replay's bar in the real window: a click on its leave button (the cross at the right, 290
    // layout units right of the bar's centre and 78 above the window's bottom edge) closes the window at once.
    [Fact]
    public void TheLeaveButtonOfTheReplayBarClosesTheWindowAtOnce()
    {
        string data = Path.Combine(dir, "data");
        var (code, _, error) = DesktopProcess.Run(null, Timeout, "--headless", "--autoplay", "--seed", "7", "--data-dir", data);
        Assert.True(code == 0, error);
        string replay = Directory.GetFiles(Path.Combine(data, "replays")).Order(StringComparer.Ordinal).First();

        using var app = DesktopProcess.Start(x.RequireDisplay(), "--replay", replay, "--window", "405x720", "--data-dir", Path.Combine(dir, "watch"), "--mute");
        string window = x.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(), "--name", "Vellomar").Split('\n')[0].Trim();
        Thread.Sleep(2000);
        // The game's area with the bar's strip (720 x 1374 layout units) fills the window's height.
        float scale = 720f / (1280f - 90f + BlockPuzzle.Replays.ReplayBar.HEIGHT);
        int bx = (int)(202.5f + 290f * scale), by = (int)(720f - 78f * scale);
        x.XDoTool("mousemove", "--window", window, bx.ToString(), by.ToString());
        x.XDoTool("mousedown", "1");
        Thread.Sleep(100);
        x.XDoTool("mouseup", "1");
        // The replay itself lasts about a minute and then waits: only the click closes the window this soon.
        (code, _, error) = app.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int px, int py)
    {
        int i = (py * image.Width + px) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
