using Desktop.Tests.Support;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>The game itself in a real window on a virtual X screen: what a player sees after start-up.</summary>
public sealed class GameWindowTests : IClassFixture<XvfbFixture>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    // Layout positions (720 x 1280, origin at the centre, y up) of the game scene's board and tray.
    private const float BoardTopRowY = 430.5f;
    private const float BoardLeftColumnX = -290.5f;
    private const float Cell = 83f;
    private const float TrayY = -430f;
    private const float SlotSpacing = 230f;

    private readonly XvfbFixture x;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "game-window-" + Guid.NewGuid().ToString("N"));

    public GameWindowTests(XvfbFixture x)
    {
        this.x = x;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private (ImageResult Image, float Scale, float Left) Shoot(int frames, string window)
    {
        string shot = Path.Combine(dir, "shot.png");
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout,
            "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--window", window, "--seed", "6");
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}");
        using var stream = File.OpenRead(shot);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        float scale = Math.Min(image.Width / 720f, image.Height / 1280f);
        return (image, scale, (image.Width - 720f * scale) / 2f);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int px, int py)
    {
        int i = (py * image.Width + px) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static (int X, int Y) ToPixel(float layoutX, float layoutY, float scale, float left) =>
        ((int)(left + (360f + layoutX) * scale), (int)((640f - layoutY) * scale));

    [Fact]
    public void AfterTheIntroTheBoardIsEmptyAndTheTrayHoldsThreePieces()
    {
        // The intro lasts a second and the first deal comes a second later: about 150 frames at 60 per second.
        var (image, scale, left) = Shoot(150, "405x720");
        Assert.Equal((405, 720), (image.Width, image.Height));

        // The empty board: 64 dark cell wells that all look alike, with no tile on them.
        var wells = new List<(int R, int G, int B)>();
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
            {
                var (px, py) = ToPixel(BoardLeftColumnX + Cell * c, BoardTopRowY - Cell * r, scale, left);
                wells.Add(Pixel(image, px, py));
            }
        Assert.All(wells, w => Assert.True(w.B > w.R && Math.Max(w.R, Math.Max(w.G, w.B)) < 100, $"not an empty board cell: {w}"));
        Assert.True(wells.Max(w => w.B) - wells.Min(w => w.B) < 24, "the board's cells do not look alike");

        // Each tray slot shows a piece: bright, saturated tile pixels around the slot's centre.
        for (int slot = 0; slot < 3; slot++)
        {
            var (cx, cy) = ToPixel(SlotSpacing * (slot - 1), TrayY, scale, left);
            int tilePixels = 0;
            for (int py = cy - 48; py <= cy + 48; py++)
                for (int px = cx - 48; px <= cx + 48; px++)
                {
                    var p = Pixel(image, px, py);
                    int max = Math.Max(p.R, Math.Max(p.G, p.B)), min = Math.Min(p.R, Math.Min(p.G, p.B));
                    if (max > 110 && max - min > 70) tilePixels++;
                }
            Assert.True(tilePixels > 60, $"tray slot {slot + 1} shows no piece ({tilePixels} tile pixels)");
        }
    }

    [Theory]
    [InlineData("900x720")]
    [InlineData("1280x720")]
    [InlineData("405x900")]
    public void TheBackdropFillsTheWholeWindowWithoutBars(string window)
    {
        var (image, _, _) = Shoot(100, window);
        // Every edge of the window shows the backdrop's sky: no black bar on any side.
        for (int py = 0; py < image.Height; py += 3)
            foreach (int px in new[] { 0, 1, 20, image.Width - 21, image.Width - 2, image.Width - 1 })
                Assert.NotEqual((0, 0, 0), Pixel(image, px, py));
        for (int px = 0; px < image.Width; px += 3)
            foreach (int py in new[] { 0, 1, image.Height - 2, image.Height - 1 })
                Assert.NotEqual((0, 0, 0), Pixel(image, px, py));
    }
}
