/*
 * Starts the built game as a process of its own on a virtual X screen and judges it from outside:
 * by exit code, error output, screenshots and the files in its data folder. Short runs end by
 * themselves after --frames; the others are driven with xdotool or a signal and then asked to
 * close. The interactive tests find the window, focus it, send input, wait for the result and read
 * the files after the exit. LoadPng, Pixel, RegionHas and ColourSpread turn screenshots into
 * something to assert on. Each test works in its own temporary folder, while the X screen is
 * shared by the class.
 */
using System.Diagnostics;
using Desktop.Tests.Support;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>Smoke tests: the real executable in a real window on a virtual X screen.</summary>
public sealed class DesktopHostTests : IClassFixture<XvfbFixture>, IDisposable
{
    /// <summary>
    /// The limit for one run to its end. The tests that close the game themselves wait 30 seconds
    /// for the exit instead.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly XvfbFixture x;
    /// <summary>
    /// xUnit makes an instance for each test, so every test gets a folder of its own and finds no
    /// settings or saved game from another.
    /// </summary>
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

    /// <summary>
    /// Asks for four bytes a pixel whatever the file holds; ColourSpread and Pixel count on that
    /// step of 4.
    /// </summary>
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
            // Packs the three channels into one key, leaving alpha out: red 255, green 128, blue 0
            // becomes 0xFF8000.
            int rgb = image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2];
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
        }
        return ((double)counts.Values.Max() / (image.Width * image.Height), counts.Count);
    }

    [Fact]
    public void FramesAndScreenshotWriteAPngThatShowsTheGame()
    {
        string shot = Path.Combine(dir, "out", "shot.png");   // a folder that does not exist yet
        // 300 frames are about five seconds at 60 a second, past the four that the intro and the
        // first deal are given in these tests.
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout,
            "--frames", "300", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--window", "405x720");
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        var image = LoadPng(shot);
        Assert.Equal((405, 720), (image.Width, image.Height));
        var (top, colours) = ColourSpread(image);
        // Loose limits that catch a blank or nearly blank window without tying the test to one
        // picture. Of the 291,600 pixels, fewer than 262,440 may share a colour.
        Assert.True(top < 0.9, $"one colour covers {top:P0} of the picture");
        Assert.True(colours >= 8, $"only {colours} colours in the picture");
    }

    /// <summary>
    /// Stops at the first pixel that passes. The rectangle has to lie inside the picture, because
    /// Pixel computes a plain offset; with no width or height the answer is false.
    /// </summary>
    private static bool RegionHas(ImageResult image, int x0, int y0, int w, int h, Func<(int R, int G, int B), bool> test)
    {
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
            if (test(Pixel(image, x, y))) return true;
        return false;
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows follow each other from the top without gaps. In a picture 405 wide, the pixel at x
        // = 10, y = 2 starts at byte (2 * 405 + 10) * 4 = 3280.
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [Fact]
    public void AutoplayInTheWindowPlaysTheGameAndScores()
    {
        // The folder is kept in a variable because the result is read from it after the run: the
        // bot's score and the player's preferences are both looked up there.
        string data = Path.Combine(dir, "data");
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout,
            "--autoplay", "--mute", "--frames", "600", "--data-dir", data, "--window", "405x720");
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        // The bot has scored (its replay, named as the bot's, says so), and its game is not the player's: no best score
        // of the bot's is stored for them.
        Assert.True(StoredPreferences.BotScore(data) > 0, "the bot scored nothing in 600 frames");
        Assert.Null(StoredPreferences.GetInt(data, BlockPuzzle.GameUI.BEST_RECORD));
    }

    [Fact]
    public void IdleFramesOfTheGameAllocateNothingAndMostShowNothingNew()
    {
        // The path goes to the game in an environment variable; the second variable sets how many
        // frames pass before the steady figures are counted.
        string statsFile = Path.Combine(dir, "stats.txt");
        // Four seconds for the intro, the game scene and the first deal; then the game waits for the player.
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout,
            new Dictionary<string, string> { ["BLOCKPUZZLE_FRAME_STATS"] = statsFile, ["BLOCKPUZZLE_FRAME_STATS_WARMUP"] = "240" },
            "--frames", "480", "--mute", "--data-dir", Path.Combine(dir, "data"), "--window", "405x720");
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        // Each line is a name, a space and a number. The invariant culture reads the decimal point
        // alike on every machine.
        var figures = File.ReadAllLines(statsFile).Select(l => l.Split(' '))
            .ToDictionary(p => p[0], p => double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(480, figures["frames"]);
        // A total and not an average: a single allocation in any of the 240 frames after the
        // warm-up makes it more than 0.
        Assert.Equal(0, figures["steady_draw_bytes_total"]);
        Assert.Equal(0, figures["steady_frame_bytes_total"]);
        // Only the backdrop moves, and it may lag by its refresh interval: about a third of the frames are shown.
        Assert.InRange(figures["steady_drawn_frames"], 1, 240 / 2);
        Assert.InRange(figures["draw_calls_max"], 1, 40);
        // Every text of the screen (score, best, banner) is drawn in the game's typeface.
        Assert.True(figures["text_runs"] > 0);
        // Means something only together with the check before it: if no text were drawn at all,
        // this count would be 0 as well.
        Assert.Equal(0, figures["text_runs_builtin"]);
    }

    [Fact]
    public void InstantClicksWithPressAndReleaseInOneFrameReachTheButtons()
    {
        string data = Path.Combine(dir, "data");
        string shots = Path.Combine(data, "Screenshots");
        using var app = DesktopProcess.Start(x.RequireDisplay(), "--mute", "--data-dir", data, "--window", "405x720");
        // --sync waits until the window exists, and the process id keeps another game's window
        // out. The search prints one id a line; the first is used.
        string window = x.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(), "--name", "Vellomar").Split('\n')[0].Trim();
        // Keys are sent to whichever window has the focus, so this must come before the first key.
        x.XDoTool("windowfocus", "--sync", window);
        Thread.Sleep(4000);   // the intro, then the game scene and its first deal
        // The layout is 720 units wide and the window 405 pixels, a factor of 0.5625. The pause
        // button at (652, 44) is clicked at pixel (366, 24), counted from the top left.
        float scale = 405f / 720f;
        // Press and release in one request, no delay between them: both reach the window in the same poll.
        void ClickAt(float layoutX, float layoutY)
        {
            // The pointer moves in a request of its own, so it is in place before press and
            // release are sent together.
            x.XDoTool("mousemove", "--window", window, ((int)(layoutX * scale)).ToString(), ((int)(layoutY * scale)).ToString());
            x.XDoTool("mousedown", "1", "mouseup", "1");
        }
        ClickAt(652, 44);           // the pause button
        Thread.Sleep(800);
        x.XDoTool("key", "F12");
        // The key returns at once and the picture is saved later by the game, so the test waits
        // for the file before it goes on.
        WaitForFiles(shots, 1);
        Thread.Sleep(1100);         // screenshots are named by the second
        ClickAt(360, 630);          // the popup's "RESUME"
        Thread.Sleep(800);
        x.XDoTool("key", "F12");
        WaitForFiles(shots, 2);
        // xdotool prints the window's id as a decimal number, which is what is parsed here.
        X11Window.RequestClose(x.RequireDisplay(), ulong.Parse(window));
        // The pictures are opened only after the exit. WaitForFiles looks at names alone, so a
        // file it has seen may still be being written.
        var (code, _, error) = app.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        // The host prints this warning when it cannot promise to see such clicks; here it must not
        // appear.
        Assert.DoesNotContain("quick clicks may be missed", error);
        // The names begin with the year and go down to the second, so ordinal order is the order
        // of time: the first picture was taken before the click on RESUME.
        var files = Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).ToArray();
        static bool Green((int R, int G, int B) p) => p.G > 150 && p.R < 120 && p.B < 120;
        // The area of the RESUME button in window pixels: from (168, 344), 67 wide and 20 high.
        // Green there means that the popup is open.
        int rx = (int)(300 * scale), ry = (int)(612 * scale), rw = (int)(120 * scale), rh = (int)(36 * scale);
        Assert.True(RegionHas(LoadPng(files[0]), rx, ry, rw, rh, Green), "the instant click did not open the pause popup");
        // The two pictures belong together: the first shows that the popup was open, so its
        // absence in the second can only come after the second click.
        Assert.False(RegionHas(LoadPng(files[1]), rx, ry, rw, rh, Green), "the instant click on RESUME did not close the popup");
    }

    [Fact]
    public void ClickInTheLandscapeArrangementReachesTheButtonAndF12SavesScreenshots()
    {
        string data = Path.Combine(dir, "data");
        // A wide window: the game is arranged for landscape, so the click must be mapped through that view.
        using var app = DesktopProcess.Start(x.RequireDisplay(), "--mute", "--data-dir", data, "--window", "900x720");
        string window = x.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(), "--name", "Vellomar").Split('\n')[0].Trim();
        x.XDoTool("windowfocus", "--sync", window);
        string shots = Path.Combine(data, "Screenshots");
        Thread.Sleep(4000);                 // the intro, then the game scene and its first deal
        // A picture from before the click, to compare with the one after it.
        x.XDoTool("key", "F12");
        WaitForFiles(shots, 1);
        Thread.Sleep(1100);                 // screenshots are named by the second
        // The landscape area (1520 x 920 world units) fills the window's width: the pause button is centred at
        // world (690, 382), the origin at the window's centre.
        float scale = Math.Min(900f / 1520f, 720f / 920f);
        // World y points up and window y down, hence the minus. The scale is the smaller of 0.592
        // and 0.783, so the button at world (690, 382) is clicked at pixel (858, 133).
        int bx = (int)(450 + 690 * scale), by = (int)(360 - 382 * scale);
        x.XDoTool("mousemove", "--window", window, bx.ToString(), by.ToString());
        x.XDoTool("mousedown", "1");
        Thread.Sleep(100);                  // a press of a few frames, as a hand makes
        x.XDoTool("mouseup", "1");
        Thread.Sleep(500);
        x.XDoTool("key", "F12");
        WaitForFiles(shots, 2);
        X11Window.RequestClose(x.RequireDisplay(), ulong.Parse(window));
        var (code, _, error) = app.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");

        var files = Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).ToArray();
        // The name must keep this form: sorting by name gives the order in time only while the
        // parts run from year to second with fixed widths.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d-\d\d-\d\d\.png$", Path.GetFileName(files[0]));
        var before = LoadPng(files[0]);
        var after = LoadPng(files[1]);
        Assert.Equal((900, 720), (before.Width, before.Height));
        // The pause popup's green "RESUME" button (world 0, 10: the popup is centred in the window) shows over the board's edge.
        static bool Green((int R, int G, int B) p) => p.G > 150 && p.R < 120 && p.B < 120;
        // The button's area from its top left corner: 60 is half its width of 120, and 28 is its
        // centre at 10 plus half its height of 36. That gives pixels (414, 343), 71 wide and 21
        // high.
        int rx = (int)(450 - 60 * scale), ry = (int)(360 - 28 * scale), rw = (int)(120 * scale), rh = (int)(36 * scale);
        // Rules out a green tile of the board at that place, which would let the next check pass
        // without any popup.
        Assert.False(RegionHas(before, rx, ry, rw, rh, Green), "something green there before the click");
        Assert.True(RegionHas(after, rx, ry, rw, rh, Green), "the click did not reach the pause button");
    }

    [Fact]
    public void F11TogglesBorderlessFullscreenAndBackAndTheModeIsRemembered()
    {
        string data = Path.Combine(dir, "data");
        string shots = Path.Combine(data, "Screenshots");
        // The block ends this process before the second one starts on the same data folder, so the
        // second reads what the first stored on closing.
        using (var app = DesktopProcess.Start(x.RequireDisplay(), "--mute", "--data-dir", data, "--window", "405x720"))
        {
            string window = x.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(), "--name", "Vellomar").Split('\n')[0].Trim();
            x.XDoTool("windowfocus", "--sync", window);
            x.XDoTool("key", "F11");
            Thread.Sleep(700);
            x.XDoTool("key", "F12");
            WaitForFiles(shots, 1);
            // Single also demands that one key press gave exactly one picture.
            var full = LoadPng(Directory.GetFiles(shots, "*.png").Single());
            Assert.Equal((1280, 1024), (full.Width, full.Height));   // the whole screen
            // The game is closed while in fullscreen, so that this is the mode it has to remember.
            X11Window.RequestClose(x.RequireDisplay(), ulong.Parse(window));
            var (code, _, error) = app.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        }
        string remembered = File.ReadAllText(Path.Combine(data, "window.json"));
        Assert.Contains("\"fullscreen\": true", remembered);
        Assert.Contains("\"width\": 405", remembered);           // the windowed size, for the way back

        // The next start comes up in fullscreen; F11 returns to the remembered window size.
        Directory.Delete(shots, recursive: true);
        // No --window this time: the size after F11 can only come from window.json. The earlier
        // pictures were deleted so that waiting for one file and Single see just the new one.
        using (var app = DesktopProcess.Start(x.RequireDisplay(), "--mute", "--data-dir", data))
        {
            string window = x.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(), "--name", "Vellomar").Split('\n')[0].Trim();
            x.XDoTool("windowfocus", "--sync", window);
            Thread.Sleep(500);
            x.XDoTool("key", "F11");
            Thread.Sleep(700);
            x.XDoTool("key", "F12");
            WaitForFiles(shots, 1);
            var windowed = LoadPng(Directory.GetFiles(shots, "*.png").Single());
            Assert.Equal((405, 720), (windowed.Width, windowed.Height));
            X11Window.RequestClose(x.RequireDisplay(), ulong.Parse(window));
            app.WaitForExit(TimeSpan.FromSeconds(30));
        }
        // Closing in the window must replace the stored mode, or the next start would be
        // fullscreen again.
        Assert.Contains("\"fullscreen\": false", File.ReadAllText(Path.Combine(data, "window.json")));
    }

    /// <summary>
    /// Looks every tenth of a second for up to 20 seconds. The count is the total in the folder and
    /// not the number of new files, so a second picture is awaited with 2. A folder that does not
    /// exist yet counts as empty, because the game makes it with the first screenshot.
    /// </summary>
    private static void WaitForFiles(string folder, int count)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (Directory.Exists(folder) && Directory.GetFiles(folder, "*.png").Length >= count) return;
            Thread.Sleep(100);
        }
        Assert.Fail($"fewer than {count} screenshots appeared in {folder}");
    }

    [Fact]
    public void FirstWindowFitsTheMonitorAndIsRemembered()
    {
        string data = Path.Combine(dir, "data");
        string shot = Path.Combine(dir, "shot.png");
        // Neither --window nor a stored size in the new folder, so the game has to choose the size
        // itself.
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout, "--frames", "3", "--screenshot", shot, "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        var image = LoadPng(shot);
        // 1024 * 0.9 = 921.6, rounded to 922. The width that goes with it is 922 * 720 / 1280 =
        // 518.6, and the range leaves room for rounding.
        Assert.Equal(922, image.Height);           // 90 % of the 1024-pixel screen
        Assert.InRange(image.Width, 517, 520);     // in the 720 x 1280 aspect
        string remembered = File.ReadAllText(Path.Combine(data, "window.json"));
        Assert.Contains("\"height\": 922", remembered);
    }

    [Fact]
    public void UnwritableDataFolderStillRunsAndSaysWhyOnce()
    {
        // A plain file where the data folder should be. Nothing can be created below it by any
        // user, whereas a folder without write permission would not stop root.
        string blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "x");
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout, "--frames", "5", "--data-dir", blocker);
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Single fails on no line and on two: the reason must be given, and not again with each
        // attempt to save.
        Assert.Single(lines, l => l.StartsWith("preferences will not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void ScreenshotToAnImpossiblePathFailsWithTheReason()
    {
        // The screenshot's folder is a plain file and cannot be made, while the data folder is a
        // good one, so the screenshot is what fails the run.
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
        string window = x.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(), "--name", "Vellomar").Split('\n')[0].Trim();
        x.XDoTool("windowfocus", "--sync", window);
        for (int i = 0; i < 3; i++)
        {
            x.XDoTool("key", "Escape");
            Thread.Sleep(300);   // several frames pass
        }
        // Checked while the game should still be running; without this, an exit caused by Esc
        // would look like a good end further down.
        Assert.False(app.HasExited, "Esc closed the window");
        // The host's own keys on the way: the debug overlay and mute, on and off again.
        foreach (var key in new[] { "F3", "m", "F3", "m" })
        {
            // Each key comes twice, so overlay and sound end up as they began.
            x.XDoTool("key", key);
            Thread.Sleep(100);
        }
        Assert.False(app.HasExited, "F3 or M stopped the game");

        // Asks the window to close, as its close button does, so the game can go through its own
        // shutdown. The window.json checked below is the sign that it did.
        X11Window.RequestClose(x.RequireDisplay(), ulong.Parse(window));
        var (code, _, error) = app.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        Assert.True(File.Exists(Path.Combine(data, "window.json")), "closing did not run the clean shutdown");
    }

    [Fact]
    public void TerminateSignalQuitsCleanlyLikeTheCloseButton()
    {
        string data = Path.Combine(dir, "data");
        string shot = Path.Combine(dir, "last.png");
        using var app = DesktopProcess.Start(x.RequireDisplay(), "--data-dir", data, "--window", "405x720", "--screenshot", shot);
        // The id is not needed here: the search only holds the test until the window is there, so
        // the signal does not arrive during the start.
        x.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(), "--name", "Vellomar");
        Thread.Sleep(500);
        // A process that does not handle SIGTERM is ended by it, and its exit code is then not 0.
        // The checks below therefore show that the game caught it and shut down itself.
        Signals.Send(app.Id, Signals.SIGTERM);
        var (code, _, error) = app.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        Assert.True(File.Exists(Path.Combine(data, "window.json")), "the window settings were not kept");
        // Without --frames the last frame is the one drawn as the game stops.
        Assert.Equal((405, 720), (LoadPng(shot).Width, LoadPng(shot).Height));
    }

    [Fact]
    public void TheGameInProgressIsOnDiskWhenTheSignalStopsItAndNewGameDropsIt()
    {
        string data = Path.Combine(dir, "data");
        string save = Path.Combine(data, "savegame.json");
        using (var app = DesktopProcess.Start(x.RequireDisplay(), "--autoplay", "--mute", "--seed", "5", "--data-dir", data, "--window", "405x720"))
        {
            x.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(), "--name", "Vellomar");
            // Waits up to a minute for a score. ScoreIn gives null while there is no readable
            // save, and "is not > 0" holds for null as well as for 0, so both keep the loop going.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (ScoreIn(save) is not > 0 && DateTime.UtcNow < until) Thread.Sleep(200);
            Signals.Send(app.Id, Signals.SIGTERM);
            var (code, _, error) = app.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        }
        // A comparison with null is false, so a missing or unreadable save fails here too.
        Assert.True(ScoreIn(save) > 0, "the bot's game was not saved with its score");
        // No temporary file may be left in the data folder once the game has stopped.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));

        // Runs on the same folder, so the bot's saved game is there to be dropped. Without
        // --autoplay nobody plays, and the score stays where the new game starts.
        var (again, _, err) = DesktopProcess.Run(x.RequireDisplay(), Timeout, "--new-game", "--mute", "--frames", "240", "--data-dir", data, "--window", "405x720");
        Assert.True(again == 0, $"exit code {again}; stderr: {err}");
        // 0 is not equal to null, so this also demands that a readable save exists.
        Assert.Equal(0, ScoreIn(save));   // a new game, saved at its first deal
    }

    /// <summary>
    /// Reads the score from the save, or gives null if the file is missing, cannot be read just
    /// now, is not complete JSON or has no score. Other errors, such as a score that is not a
    /// number, are passed on and fail the test.
    /// </summary>
    private static int? ScoreIn(string save)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(save));
            return doc.RootElement.GetProperty("score").GetInt32();
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException)
        {
            return null;
        }
    }

    [Fact]
    public void RaylibsOwnF12ScreenshotIsOff()
    {
        // The game starts with this empty folder as its working folder, apart from the data
        // folder, so a picture found here is not one the game saved for the player.
        string work = Path.Combine(dir, "cwd");
        Directory.CreateDirectory(work);
        string data = Path.Combine(dir, "data");
        using var app = DesktopProcess.StartIn(work, x.RequireDisplay(), "--data-dir", data, "--window", "405x720");
        string window = x.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(), "--name", "Vellomar").Split('\n')[0].Trim();
        x.XDoTool("windowfocus", "--sync", window);
        // Several presses, spaced out so that they fall into different frames.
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
        // Looks in the tests' own program folder as well, by the name Raylib gives its files,
        // since other pictures could rightly lie there.
        Assert.Empty(Directory.GetFiles(AppContext.BaseDirectory, "screenshot*.png"));
    }
}
