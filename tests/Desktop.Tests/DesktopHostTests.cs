using System.Diagnostics;
using Desktop.Tests.Support;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>Smoke tests: the real executable in a real window on a virtual X screen.</summary>
public sealed class DesktopHostTests : IClassFixture<XvfbFixture>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly XvfbFixture x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "desktop-smoke-" + Guid.NewGuid().ToString("N"));

    public DesktopHostTests(XvfbFixture x)
    {
        this.x = x;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static ImageResult LoadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Shares of the picture's most common colour, and the number of colours.</summary>
    private static (double TopShare, int Colours) ColourSpread(ImageResult image)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < image.Data.Length; i += 4)
        {
            int rgb = image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2];
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
        }
        return ((double)counts.Values.Max() / (image.Width * image.Height), counts.Count);
    }

    [Fact]
    public void FramesAndScreenshotWriteAPngThatShowsTheScene()
    {
        string shot = Path.Combine(dir, "out", "shot.png");   // a folder that does not exist yet
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout,
            "--frames", "300", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--window", "405x720");
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        var image = LoadPng(shot);
        Assert.Equal((405, 720), (image.Width, image.Height));
        var (top, colours) = ColourSpread(image);
        Assert.True(top < 0.9, $"one colour covers {top:P0} of the picture");
        Assert.True(colours >= 5, $"only {colours} colours in the picture");
    }

    [Fact]
    public void FirstWindowFitsTheMonitorAndIsRemembered()
    {
        string data = Path.Combine(dir, "data");
        string shot = Path.Combine(dir, "shot.png");
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout, "--frames", "3", "--screenshot", shot, "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        var image = LoadPng(shot);
        Assert.Equal(922, image.Height);           // 90 % of the 1024-pixel screen
        Assert.InRange(image.Width, 517, 520);     // in the 720 x 1280 aspect
        string remembered = File.ReadAllText(Path.Combine(data, "window.json"));
        Assert.Contains("\"height\": 922", remembered);
    }

    [Fact]
    public void UnwritableDataFolderStillRunsAndSaysWhyOnce()
    {
        string blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "x");
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout, "--frames", "5", "--data-dir", blocker);
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l.StartsWith("preferences will not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void ScreenshotToAnImpossiblePathFailsWithTheReason()
    {
        string blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "x");
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout,
            "--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(1, code);
        Assert.Contains("--screenshot: not saved", error);
    }

    [Fact]
    public void EscapeDoesNotCloseTheWindowButTheCloseButtonDoes()
    {
        string data = Path.Combine(dir, "data");
        using var app = DesktopProcess.Start(x.RequireDisplay(), "--data-dir", data, "--window", "405x720");
        string window = x.XDoTool("search", "--sync", "--pid", app.Id.ToString(), "--name", "Vellomar").Split('\n')[0].Trim();
        x.XDoTool("windowfocus", "--sync", window);
        for (int i = 0; i < 3; i++)
        {
            x.XDoTool("key", "Escape");
            Thread.Sleep(300);   // several frames pass
        }
        Assert.False(app.HasExited, "Esc closed the window");

        X11Window.RequestClose(x.RequireDisplay(), ulong.Parse(window));
        var (code, _, error) = app.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        Assert.True(File.Exists(Path.Combine(data, "window.json")), "closing did not run the clean shutdown");
    }

    [Fact]
    public void RaylibsOwnF12ScreenshotIsOff()
    {
        string work = Path.Combine(dir, "cwd");
        Directory.CreateDirectory(work);
        string data = Path.Combine(dir, "data");
        using var app = DesktopProcess.StartIn(work, x.RequireDisplay(), "--data-dir", data, "--window", "405x720");
        string window = x.XDoTool("search", "--sync", "--pid", app.Id.ToString(), "--name", "Vellomar").Split('\n')[0].Trim();
        x.XDoTool("windowfocus", "--sync", window);
        for (int i = 0; i < 3; i++)
        {
            x.XDoTool("key", "F12");
            Thread.Sleep(200);
        }
        X11Window.RequestClose(x.RequireDisplay(), ulong.Parse(window));
        var (code, _, error) = app.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        // Raylib would write screenshot000.png into its base folder: the working folder.
        Assert.Empty(Directory.GetFiles(work, "*.png"));
        Assert.Empty(Directory.GetFiles(AppContext.BaseDirectory, "screenshot*.png"));
    }
}
