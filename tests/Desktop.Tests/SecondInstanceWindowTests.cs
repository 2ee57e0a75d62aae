/*
 * Starts a headless game that holds a data folder, then runs a windowed game on the same folder
 * under a virtual display, and checks what the second leaves behind: its exit code, its line on
 * standard error and a screenshot of its notice. The first process must own the folder before the
 * second starts, so the test waits on the lock file between the two. The picture is judged by its
 * size and by counts of gold and white pixels, not against a stored image.
 */
using Desktop.Tests.Support;
using Desktop.Window;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>A second instance started with a display (from a menu) shows a small window saying the game runs already.</summary>
public sealed class SecondInstanceWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly XvfbFixture x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "second-window-" + Guid.NewGuid().ToString("N"));

    public SecondInstanceWindowTests(XvfbFixture x)
    {
        this.x = x;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void ASecondWindowedInstanceShowsTheAlreadyRunningWindowAndStillStopsWithItsLine()
    {
        string data = Path.Combine(dir, "data"), shot = Path.Combine(dir, "notice.png");
        // Disposal kills this process when the test method ends, whether or not its fifty games
        // are over, so it is gone before the class deletes the folder.
        using var first = DesktopProcess.Start(null, "--headless", "--autoplay", "--games", "50", "--seed", "3", "--data-dir", data);
        var lockFile = new FileInfo(Path.Combine(data, ".lock"));
        var until = DateTime.UtcNow.AddSeconds(30);
        // FileInfo caches what it saw first, so without Refresh the loop would not notice the lock
        // file appearing.
        while (DateTime.UtcNow < until && !(lockFile.Exists && lockFile.Length > 0)) { Thread.Sleep(20); lockFile.Refresh(); }
        Assert.True(lockFile.Exists, "the first instance never claimed its data folder");

        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout, "--frames", "10", "--screenshot", shot, "--data-dir", data);

        Assert.Equal(Program.ExitCannotRun, code);
        Assert.Contains("is already running", error);
        Assert.True(File.Exists(shot), $"no picture of the notice; stderr: {error}");
        using var stream = File.OpenRead(shot);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((AlreadyRunningWindow.Width, AlreadyRunningWindow.Height), (image.Width, image.Height));
        // The heading's gold and the lines' white are drawn on the dark ground.
        int gold = 0, white = 0;
        for (int i = 0; i < image.Data.Length; i += 4)
        {
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            // The limit on blue keeps the counts apart: pure white (255, 255, 255) fails b < 140
            // and counts only as white.
            if (r > 200 && g > 170 && b < 140) gold++;
            if (r > 220 && g > 220 && b > 220) white++;
        }
        Assert.True(gold > 200, $"no heading ({gold} gold pixels)");
        Assert.True(white > 500, $"no lines ({white} white pixels)");
    }
}
