using BlockPuzzle;
using BlockPuzzle.Art;
using Desktop.Tests.Support;

namespace Desktop.Tests.Window;

/// <summary>The window as a desktop shows it in its task bar: the game's title and the game's icon.</summary>
public sealed class WindowIconTests : IClassFixture<XvfbFixture>, IDisposable
{
    private readonly XvfbFixture x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "window-icon-" + Guid.NewGuid().ToString("N"));

    public WindowIconTests(XvfbFixture x) => this.x = x;

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void WindowHasTheGamesTitleAndItsIconInEverySizeItOffers()
    {
        using var app = DesktopProcess.Start(x.RequireDisplay(), "--data-dir", Path.Combine(dir, "data"), "--window", "405x720");
        string window = x.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(), "--name", "Vellomar").Split('\n')[0].Trim();
        Assert.Equal(Const.TITLE, x.XDoTool("getwindowname", window).Trim());

        // The icon is set once the first frame is on screen; the window exists a little before that.
        var icons = X11Window.Icons(x.RequireDisplay(), ulong.Parse(window));
        for (var until = DateTime.UtcNow.AddSeconds(20); icons.Count == 0 && DateTime.UtcNow < until; Thread.Sleep(50))
            icons = X11Window.Icons(x.RequireDisplay(), ulong.Parse(window));
        Assert.Equal(global::Desktop.Window.WindowIcon.Sizes, icons.Select(i => i.Width).ToArray());
        foreach (var (w, h, argb) in icons)
        {
            Assert.Equal(w, h);
            var painted = IconArt.Paint(w);
            // The window's pixels are the painted icon's: compare a tile's centre and a transparent corner.
            foreach (var (px, py) in new[] { ((int)(w * 0.29f), (int)(w * 0.29f)), (0, 0), (w / 2, w / 2) })
            {
                uint p = argb[py * w + px];
                int i = (py * w + px) * 4;
                Assert.Equal((painted.Pixels[i + 3], painted.Pixels[i], painted.Pixels[i + 1], painted.Pixels[i + 2]),
                    ((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p));
            }
        }
        X11Window.RequestClose(x.RequireDisplay(), ulong.Parse(window));
        var (code, _, error) = app.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
    }
}
