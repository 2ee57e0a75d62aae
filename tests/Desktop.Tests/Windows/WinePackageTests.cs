/*
 * Runs the packaged Windows game under Wine and, where both can do the same, holds its results
 * against the Linux build run by DesktopProcess. Headless runs are compared by exit code and JSON
 * output; window runs are shown on the Xvfb screen, some of them driven by xdotool, and judged by
 * exit code, error output, stats file or screenshot. One WineFixture serves the whole class, so
 * its prefix, with the per-user data folder and the fonts folder, is shared, and a test must leave
 * both as it found them. The checks read files by Unix paths, while a program under Wine is given
 * Windows paths in its arguments.
 */
using System.Globalization;
using System.Reflection;
using Desktop.Tests.Support;
using StbImageSharp;

namespace Desktop.Tests.Windows;

/// <summary>
/// The Windows package under Wine: its contents, the same game and the same files as the Linux build, the folder
/// lock, and the window (the packaged typeface, and a click whose press and release come in one request).
/// </summary>
public sealed class WinePackageTests : IClassFixture<WineFixture>, IClassFixture<XvfbFixture>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private readonly WineFixture wine;
    private readonly XvfbFixture x;
    private readonly string dir;

    public WinePackageTests(WineFixture wine, XvfbFixture x)
    {
        this.wine = wine;
        this.x = x;
        // A folder for each test keeps saves, stats and screenshots apart. It lies inside the
        // fixture's work folder, so it goes with that folder too.
        dir = Path.Combine(wine.Work, "test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        // This folder belongs to the shared prefix, not to the test: preferences left in it would
        // be found by the next test that starts the game without --data-dir.
        if (Directory.Exists(wine.DefaultDataDir)) Directory.Delete(wine.DefaultDataDir, recursive: true);
    }

    private static string BuildVersion =>
        typeof(BlockPuzzle.Const).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    /// <summary>
    /// Keeps just the lines that report a finished game, trimmed, so anything else a run prints
    /// does not enter the comparison between systems.
    /// </summary>
    private static string[] GameLines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("{\"game\":", StringComparison.Ordinal)).ToArray();

    [WineFact]
    public void ThePackageHoldsTheGameItsLibraryTheTypefaceWithItsLicenceAndAReadMe()
    {
        Assert.Equal($"vellomar-block-puzzle-{BuildVersion}-win-x64.zip", Path.GetFileName(wine.Archive));
        var files = Directory.GetFiles(wine.GameDir).Select(Path.GetFileName).ToHashSet();
        // Assert.Subset takes the larger set first: these five names must be among the files, and
        // further files are allowed.
        Assert.Subset(files, new HashSet<string?> { "Vellomar Block Puzzle.exe", "raylib.dll", "Comfortaa-Bold.ttf", "Comfortaa-OFL.txt", "README.txt" });
        Assert.DoesNotContain(files, f => f!.EndsWith(".pdb", StringComparison.Ordinal));
        // The face is Debian's, byte for byte, and its licence names it.
        Assert.Equal(File.ReadAllBytes("/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf"), File.ReadAllBytes(Path.Combine(wine.GameDir, "Comfortaa-Bold.ttf")));
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Path.Combine(wine.GameDir, "Comfortaa-OFL.txt")));
        Assert.Contains(@"%LOCALAPPDATA%\VellomarGames\BlockPuzzle", File.ReadAllText(Path.Combine(wine.GameDir, "README.txt")));
        // The executable carries the icon: its 256-pixel picture is the art build's, stored as PNG in the resources.
        byte[] exe = File.ReadAllBytes(wine.Exe);
        var icon = ImageResult.FromMemory(FindPng(exe, 256), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(BlockPuzzle.Art.IconArt.Paint(256).Pixels, icon.Data);
    }

    // The PNG picture of the given width among an executable's bytes (icon resources store PNG pictures whole).
    private static byte[] FindPng(byte[] data, int width)
    {
        // The eight bytes that open a PNG file. The scan goes from one signature to the next until
        // a picture has the wanted width.
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        for (int at = data.AsSpan().IndexOf(signature); at >= 0;)
        {
            // After the signature come the header chunk's length and type, four bytes each, so the
            // width stands at offset 16, highest byte first: 00 00 01 00 is 1 << 8, or 256.
            int w = data[at + 16] << 24 | data[at + 17] << 16 | data[at + 18] << 8 | data[at + 19];
            int end = data.AsSpan(at).IndexOf("IEND"u8);
            // The end position counts from the signature at hand. The 8 takes in the four letters
            // IEND and the four checksum bytes behind them, which close a PNG.
            if (end > 0 && w == width) return data[at..(at + end + 8)];
            // The search goes on behind this signature, or it would find the same one again. The
            // result counts from there, hence the 8 added back; -1 ends the loop.
            int next = data.AsSpan(at + 8).IndexOf(signature);
            at = next < 0 ? -1 : at + 8 + next;
        }
        throw new Xunit.Sdk.XunitException($"the executable holds no {width}-pixel PNG picture (no icon?)");
    }

    [WineFact]
    public void VersionAndASeededHeadlessGameAreTheLinuxBuilds()
    {
        var (code, output, error) = wine.Run(Timeout, "--version");
        Assert.True(code == 0, $"--version: exit code {code}; stderr: {error}");
        Assert.Equal($"{BlockPuzzle.Const.TITLE} {BuildVersion}", output.Trim());

        (code, output, error) = wine.Run(Timeout, "--headless", "--autoplay", "--games", "2", "--seed", "7");
        Assert.True(code == 0, $"headless game under Wine: exit code {code}; stderr: {error}");
        var (linuxCode, linuxOutput, linuxError) = DesktopProcess.Run(null, Timeout, "--headless", "--autoplay", "--games", "2", "--seed", "7");
        Assert.True(linuxCode == 0, $"headless game on Linux: exit code {linuxCode}; stderr: {linuxError}");
        // Checked before the comparison, because two runs that printed no game at all would also
        // be equal.
        Assert.Equal(2, GameLines(linuxOutput).Length);
        Assert.Equal(GameLines(linuxOutput), GameLines(output));
    }

    [WineFact]
    public void ReplaysAndPreferencesWrittenOnOneSystemReadOnTheOther()
    {
        string linuxData = Path.Combine(dir, "linux data");
        // The accented letter and the space make the folder name itself a test of how the command
        // line reaches the game under Wine.
        string wineData = Path.Combine(dir, "données wine");
        var (code, linuxGame, error) = DesktopProcess.Run(null, Timeout, "--headless", "--autoplay", "--games", "1", "--seed", "3", "--data-dir", linuxData);
        Assert.True(code == 0, $"Linux game: exit code {code}; stderr: {error}");
        (code, var wineGame, error) = wine.Run(Timeout, "--headless", "--autoplay", "--games", "1", "--seed", "5", "--data-dir", WineFixture.WindowsPath(wineData));
        Assert.True(code == 0, $"Wine game: exit code {code}; stderr: {error}");
        string linuxReplay = Directory.GetFiles(Path.Combine(linuxData, "replays"), "*.vbpr").Single();
        string wineReplay = Directory.GetFiles(Path.Combine(wineData, "replays"), "*.vbpr").Single();

        // Each replay is played back on both systems to the same verdict, board and score.
        foreach (var replay in new[] { linuxReplay, wineReplay })
        {
            var onLinux = DesktopProcess.Run(null, Timeout, "--headless", "--replay", replay);
            var underWine = wine.Run(Timeout, "--headless", "--replay", WineFixture.WindowsPath(replay));
            Assert.True(onLinux.ExitCode == 0, $"{replay} on Linux: exit code {onLinux.ExitCode}; {onLinux.Out} {onLinux.Err}");
            Assert.True(underWine.Code == 0, $"{replay} under Wine: exit code {underWine.Code}; {underWine.Out} {underWine.Err}");
            // The whole verdict is compared as text, so a difference in any member other than the
            // path fails.
            Assert.Equal(WithoutPath(onLinux.Out), WithoutPath(underWine.Out));
        }

        // The best score Wine stored reads on Linux; Linux's preferences read under Wine, kept as they were.
        Assert.Equal(Score(wineGame), StoredPreferences.GetInt(wineData, BlockPuzzle.GameUI.BEST_RECORD));
        (code, var again, error) = wine.Run(Timeout, "--headless", "--autoplay", "--games", "1", "--seed", "5", "--data-dir", WineFixture.WindowsPath(linuxData));
        Assert.True(code == 0, $"Wine game on Linux's folder: exit code {code}; stderr: {error}");
        Assert.DoesNotContain("unreadable", error, StringComparison.OrdinalIgnoreCase);
        // Preferences set aside under a longer name would mean the game had not accepted the Linux
        // file, even if it said nothing about it.
        var setAside = Directory.GetFiles(linuxData).Where(f => Path.GetFileName(f).StartsWith("preferences.json.", StringComparison.Ordinal)).ToArray();
        Assert.True(setAside.Length == 0, $"{string.Join(", ", setAside)}; stderr: {error}");
        // The folder already held the best score from seed 3 when Wine played seed 5 in it. If the
        // games scored 900 and then 700, 900 must remain; a run that ignored the stored value
        // would leave 700.
        Assert.Equal(Math.Max(Score(linuxGame), Score(again)), StoredPreferences.GetInt(linuxData, BlockPuzzle.GameUI.BEST_RECORD));
    }

    [WineFact]
    public void AGameSavedOnOneSystemContinuesOnTheOtherToTheSameEnd()
    {
        // The bot plays a while in a window on each system; closing leaves the game in progress saved.
        string linuxSaved = Path.Combine(dir, "saved on linux");
        string wineSaved = Path.Combine(dir, "sauvé sous wine");
        // Both systems get the same arguments. The frame count ends the run by itself, so no close
        // request is needed.
        string[] play = ["--autoplay", "--mute", "--frames", "400", "--window", "405x720", "--seed", "11"];
        var (code, _, error) = DesktopProcess.Run(x.RequireDisplay(), Timeout, [.. play, "--data-dir", linuxSaved]);
        Assert.True(code == 0, $"Linux window: exit code {code}; stderr: {error}");
        StoredPreferences.MarkHowToPlaySeen(wineSaved);
        using (var game = wine.Start(x.RequireDisplay(), new Dictionary<string, string>(), [.. play, "--data-dir", WineFixture.WindowsPath(wineSaved)]))
        {
            (code, _, error) = game.WaitForExit(Timeout);
            Assert.True(code == 0, $"Wine window: exit code {code}; stderr: {error}");
        }

        // Each save is continued headless on both systems (each from a copy of its own): the same game to the same end.
        foreach (var saved in new[] { linuxSaved, wineSaved })
        {
            Assert.True(File.Exists(Path.Combine(saved, "savegame.json")), $"no game was saved in {saved}");
            string onLinux = CopyOf(saved, "linux"), underWine = CopyOf(saved, "wine");
            // The seed is not the 11 of the saved game, but it is the same on both systems, so
            // whatever still depends on it cannot make the two ends differ.
            var linuxRun = DesktopProcess.Run(null, Timeout, "--headless", "--autoplay", "--games", "1", "--seed", "1", "--data-dir", onLinux);
            var wineRun = wine.Run(Timeout, "--headless", "--autoplay", "--games", "1", "--seed", "1", "--data-dir", WineFixture.WindowsPath(underWine));
            Assert.True(linuxRun.ExitCode == 0, $"{saved} continued on Linux: exit code {linuxRun.ExitCode}; stderr: {linuxRun.Err}");
            Assert.True(wineRun.Code == 0, $"{saved} continued under Wine: exit code {wineRun.Code}; stderr: {wineRun.Err}");
            string line = GameLines(linuxRun.Out).Single();
            // Two new games from seed 1 would match each other as well, so the line has to show
            // that the save was continued.
            Assert.Contains("\"continuedFrom\":", line);
            Assert.Equal(line, GameLines(wineRun.Out).Single());
        }
    }

    /// <summary>
    /// Playing on changes the data folder, so each system needs its own copy to start from the same
    /// save. The lock file stays behind, as it belongs to the folder it was made in. Subfolders
    /// such as the replays are not copied. The copy stands beside its source, as in "saved on linux
    /// (wine)".
    /// </summary>
    private static string CopyOf(string folder, string name)
    {
        string copy = folder + " (" + name + ")";
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(folder))
            if (Path.GetFileName(file) != Engine.FolderLock.FileName) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return copy;
    }

    // The verdict of a replay's check, without the path it names (each system names the file its own way).
    private static string WithoutPath(string output)
    {
        // The output must be one JSON object and nothing more, or parsing fails. Removing the
        // member returns false when it is missing, which fails the test instead of comparing
        // something that is no verdict.
        var json = System.Text.Json.Nodes.JsonNode.Parse(output.Trim())!.AsObject();
        Assert.True(json.Remove("replay"), $"no replay in {output}");
        return json.ToJsonString();
    }

    private static int Score(string output)
    {
        // Single makes this fit for runs of exactly one game; none or several throw.
        string line = GameLines(output).Single();
        using var json = System.Text.Json.JsonDocument.Parse(line);
        return json.RootElement.GetProperty("score").GetInt32();
    }

    /// <summary>
    /// Waits until the window is visible and returns its X id as decimal text, which the callers
    /// parse for X11Window. A search may match more than one window, so the first line is taken.
    /// </summary>
    private string OpenWindow(WineGame game)
    {
        // Wine's windows carry Wine's process ids, not the Unix ones: the game's window is found by its title on this
        // test's own screen.
        string window = x.XDoTool("search", "--sync", "--onlyvisible", "--name", "Vellomar").Split('\n')[0].Trim();
        Assert.False(game.HasExited, "the game under Wine exited before its window showed");
        // A key sent later names no window and goes to whichever has the focus.
        x.XDoTool("windowfocus", "--sync", window);
        return window;
    }

    [WineFact]
    public void ASecondInstanceOnThePlayersDataFolderIsRefused()
    {
        // The first takes the per-user folder (%LOCALAPPDATA%, under a user name that is not ASCII).
        StoredPreferences.MarkHowToPlaySeen(wine.DefaultDataDir);
        // No --data-dir is given, so the game picks its default folder by itself.
        using var first = wine.Start(x.RequireDisplay(), new Dictionary<string, string>(), "--mute", "--window", "405x720");
        string window = OpenWindow(first);
        Assert.True(File.Exists(Path.Combine(wine.DefaultDataDir, Engine.FolderLock.FileName)), "the per-user folder was not claimed");

        // The same folder that the first instance chose by default, now spelled out as a Windows
        // path: the refusal must depend on the folder, not on how it was named.
        string folder = @"C:\users\" + WineFixture.UserName + @"\AppData\Local\VellomarGames\BlockPuzzle";
        var (code, output, error) = wine.Run(Timeout, "--headless", "--autoplay", "--games", "1", "--data-dir", folder);
        Assert.Equal(1, code);
        // The refusal goes to standard error alone, so a script reading the results sees no
        // output.
        Assert.Equal("", output);
        // The message is in the console's code page, which need not have the user name's letters.
        Assert.Matches(@"is already running with the data folder 'C:\\users\\[^\\]+\\AppData\\Local\\VellomarGames\\BlockPuzzle'", error);

        // The first instance must still be running while the second is refused, so it is closed
        // only now; its exit code shows that the refusal did not disturb it.
        X11Window.RequestClose(x.RequireDisplay(), ulong.Parse(window, CultureInfo.InvariantCulture));
        (code, _, error) = first.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, $"the first instance: exit code {code}; stderr: {error}");
    }

    // A copy of the package without the face beside the executable: the face in the Windows fonts folder is used;
    // with none there either, the built-in font, with one line saying where the face was looked for.
    [WineTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutThePackagedFaceTheWindowsFontsFolderIsUsedThenTheBuiltInFontWithOneLine(bool inFontsFolder)
    {
        string copy = Path.Combine(dir, "sans police");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(wine.GameDir))
            if (Path.GetFileName(file) != "Comfortaa-Bold.ttf") File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        // The fonts folder is part of the prefix that all the tests share, so the file put there
        // has to go again even when a check fails; hence the finally below.
        string installed = Path.Combine(wine.FontsFolder, "Comfortaa-Bold.ttf");
        if (inFontsFolder) File.Copy(Path.Combine(wine.GameDir, "Comfortaa-Bold.ttf"), installed);
        try
        {
            string stats = Path.Combine(dir, "stats.txt");
            string data = Path.Combine(dir, "data");
            StoredPreferences.MarkHowToPlaySeen(data);
            using var game = wine.StartExe(Path.Combine(copy, "Vellomar Block Puzzle.exe"), x.RequireDisplay(),
                new Dictionary<string, string> { [DesktopHost.StatsVariable] = WineFixture.WindowsPath(stats) },
                "--mute", "--frames", "120", "--data-dir", WineFixture.WindowsPath(data), "--window", "405x720");
            var (code, _, error) = game.WaitForExit(Timeout);
            Assert.True(code == 0, $"exit code {code}; stderr: {error}");
            // Each line of the stats file is a name, a space and a number with a decimal point:
            // "text_runs 42" becomes the entry text_runs with 42. The game writes it, so it is
            // read after the exit.
            var figures = File.ReadAllLines(stats).Select(l => l.Split(' ')).ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
            // Without this, a run that drew no text would pass both cases below, with 0 equal to
            // 0.
            Assert.True(figures["text_runs"] > 0);
            var fallback = error.Split('\n').Where(l => l.Contains("built-in font", StringComparison.Ordinal)).ToArray();
            if (inFontsFolder)
            {
                Assert.Equal(0, figures["text_runs_builtin"]);
                Assert.Empty(fallback);
            }
            else
            {
                Assert.Equal(figures["text_runs"], figures["text_runs_builtin"]);
                // The message names the folders in the order they are searched: beside the
                // executable, the system's fonts, the user's fonts. The user name is matched
                // loosely because the console may not have its letters, and Single insists on one
                // such line for the whole run.
                Assert.Matches(@"^text is drawn in Raylib's built-in font: Comfortaa-Bold\.ttf is not in Z:\\.*sans police\\, C:\\windows\\Fonts, C:\\users\\[^\\]+\\AppData\\Local\\Microsoft\\Windows\\Fonts$",
                    Assert.Single(fallback));
            }
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so this also serves the case that
            // installed none.
            File.Delete(installed);
        }
    }

    [WineFact]
    public void TheWindowDrawsInThePackagedFaceAndAClickWithPressAndReleaseInOneRequestOpensThePause()
    {
        string data = Path.Combine(dir, "data");
        string shots = Path.Combine(data, "Screenshots");
        string stats = Path.Combine(dir, "stats.txt");
        StoredPreferences.MarkHowToPlaySeen(data);
        using var game = wine.Start(x.RequireDisplay(), new Dictionary<string, string> { [DesktopHost.StatsVariable] = WineFixture.WindowsPath(stats) },
            "--mute", "--data-dir", WineFixture.WindowsPath(data), "--window", "405x720");
        string window = OpenWindow(game);
        Thread.Sleep(5000);   // the intro, then the game scene and its first deal
        // Positions are given in a layout 720 wide and the window is 405 wide, so the factor is
        // 0.5625: the pause button at (652, 44) is clicked at (366, 24).
        float scale = 405f / 720f;
        x.XDoTool("mousemove", "--window", window, ((int)(652 * scale)).ToString(CultureInfo.InvariantCulture), ((int)(44 * scale)).ToString(CultureInfo.InvariantCulture));
        // Gives the game time to see the pointer in its new place, so that the click alone is what
        // is tested.
        Thread.Sleep(300);
        // Both actions go in one xdotool call, so the press and the release can reach the game
        // within the same frame.
        x.XDoTool("mousedown", "1", "mouseup", "1");   // the pause button; no delay between press and release
        Thread.Sleep(1000);
        x.XDoTool("key", "F12");
        // Waits up to ten seconds for the screenshot. Running out of time fails nothing here; the
        // Single below does, when it finds no picture. The folder is checked first because listing
        // a missing one throws.
        for (int i = 0; i < 100 && !(Directory.Exists(shots) && Directory.GetFiles(shots, "*.png").Length > 0); i++) Thread.Sleep(100);
        Thread.Sleep(300);   // the file is written whole before it is renamed into place
        X11Window.RequestClose(x.RequireDisplay(), ulong.Parse(window, CultureInfo.InvariantCulture));
        var (code, _, error) = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");

        var figures = File.ReadAllLines(stats).Select(l => l.Split(' ')).ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        Assert.True(figures["text_runs"] > 0);
        Assert.Equal(0, figures["text_runs_builtin"]);

        string shot = Directory.GetFiles(shots, "*.png").Single();
        using var stream = File.OpenRead(shot);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        // The picture must have the window's size, or the scaled positions below would point
        // elsewhere.
        Assert.Equal((405, 720), (image.Width, image.Height));
        // The pause popup's green "RESUME" button.
        int rx = (int)(300 * scale), ry = (int)(612 * scale), rw = (int)(120 * scale), rh = (int)(36 * scale);
        // The area scales to 67 by 20 pixels from (168, 344). One clearly green pixel is enough,
        // and both loops stop at it, so the label's letters and the button's edges do not matter.
        bool green = false;
        for (int y = ry; y < ry + rh && !green; y++)
        for (int x0 = rx; x0 < rx + rw && !green; x0++)
        {
            // Four bytes to a pixel, row by row, in the order red, green, blue, alpha: green is at
            // i + 1, and red and blue must both stay low, which rules out white and grey.
            int i = (y * image.Width + x0) * 4;
            green = image.Data[i + 1] > 150 && image.Data[i] < 120 && image.Data[i + 2] < 120;
        }
        Assert.True(green, "the click with press and release in one request did not open the pause popup");
        Assert.DoesNotContain("quick clicks may be missed", error);
        Assert.DoesNotContain("built-in font", error);

    }
}
