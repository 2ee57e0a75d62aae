/*
 * Starts the executable as a child process through DesktopProcess.Run and checks its exit code,
 * stdout and stderr. The code tells the kinds of outcome apart: 0 for a finished run, 2 for bad
 * options, with the reason and the usage on stderr, and 1 for a run that cannot start, such as an
 * unreadable replay or a missing display. Tests that need earlier state write a saved game or
 * preferences to a temporary folder first and pass it with --data-dir.
 */
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>The executable's answers that need no window.</summary>
public class ProgramTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void HelpListsTheOptionsAndExitsWithZero()
    {
        var (code, output, _) = DesktopProcess.Run(null, Timeout, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot PATH", output);
        Assert.Contains("--ads on|off", output);
    }

    [Fact]
    public void VersionNamesTheGame()
    {
        var (code, output, _) = DesktopProcess.Run(null, Timeout, "--version");
        Assert.Equal(0, code);
        Assert.StartsWith("Vellomar Block Puzzle ", output);
    }

    /// <summary>
    /// The first value of each row is the expected reason; the values after it are gathered into
    /// args and form the command line.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--frames: 'ten' is not a whole number", "--frames", "ten")]
    public void BadOptionPrintsTheReasonAndTheUsageAndExitsWithTwo(string reason, params string[] args)
    {
        var (code, output, error) = DesktopProcess.Run(null, Timeout, args);
        Assert.Equal(2, code);
        Assert.Contains(reason, error);
        Assert.Contains("Usage:", error);
        // Stdout stays empty on an error, so a script that reads it never takes the usage text for
        // a result.
        Assert.Equal("", output);
    }

    /// <summary>
    /// These values are well formed or nearly so, but outside what headless play accepts: zero
    /// games, a negative seed, and --headless without --autoplay.
    /// </summary>
    [Theory]
    [InlineData("--games: '0' is not a whole number of games", "--headless", "--autoplay", "--games", "0")]
    [InlineData("--seed: '-1' is not a whole number from 0", "--headless", "--autoplay", "--seed", "-1")]
    [InlineData("--headless: headless play needs the bot", "--headless")]
    public void BadHeadlessInputPrintsTheReasonAndTheUsageAndExitsWithTwo(string reason, params string[] args)
    {
        var (code, output, error) = DesktopProcess.Run(null, Timeout, args);
        Assert.Equal(2, code);
        Assert.Contains(reason, error);
        Assert.Contains("Usage:", error);
        Assert.Equal("", output);
    }

    // Refused before any window is opened (no display is needed to see it), in one line.
    [Theory]
    [InlineData("not a replay of this game", "PK\u0003\u0004 something else entirely")]
    [InlineData("no such file", null)]
    public void AReplayFileThatCannotBeWatchedIsRefusedInOneLineWithExitOne(string reason, string? content)
    {
        // With null content the file is never created, which gives the missing-file case;
        // File.Delete below accepts that.
        string file = Path.Combine(Path.GetTempPath(), "bad-replay-" + Guid.NewGuid().ToString("N") + ".vbpr");
        if (content is not null) File.WriteAllText(file, content);
        try
        {
            var (code, output, error) = DesktopProcess.Run(null, Timeout, "--replay", file);
            Assert.Equal(1, code);
            // Cuts stderr to the length of the expected prefix, so a failure shows the text that
            // stood there instead.
            Assert.Equal($"replay '{file}': ", error[..($"replay '{file}': ".Length)]);
            Assert.Contains(reason, error);
            // One line also means that no usage text follows: the options were right, only the
            // file was not.
            Assert.Single(error.TrimEnd().Split('\n'));
            Assert.Equal("", output);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void HeadlessPlayPrintsOneLinePerGameAndASummaryTheSameForTheSameSeed()
    {
        // No display is needed: the run below has DISPLAY unset like the other tests here.
        string[] Run()
        {
            // Both calls use the same arguments, so any difference between their outputs comes
            // from the game itself.
            var (code, output, error) = DesktopProcess.Run(null, Timeout, "--headless", "--autoplay", "--games", "2", "--seed", "3");
            Assert.True(code == 0, error);
            return output.TrimEnd().Split('\n');
        }
        var first = Run();
        var second = Run();
        // Two game lines and the summary.
        Assert.Equal(3, first.Length);
        Assert.StartsWith("{\"game\":1,\"seed\":3,\"score\":", first[0]);
        Assert.StartsWith("{\"game\":2,\"seed\":", first[1]);
        Assert.StartsWith("{\"games\":2,\"meanScore\":", first[2]);
        // Makes sure the field is there before the last check cuts the summary at its position.
        Assert.Contains("\"framesPerSecond\":", first[2]);
        Assert.Equal(first[..2], second[..2]);
        // Only the measured frame rate may differ.
        Assert.Equal(first[2][..first[2].IndexOf("\"framesPerSecond\"")], second[2][..second[2].IndexOf("\"framesPerSecond\"")]);
    }

    [Fact]
    public void AHeadlessRunThatContinuesASavedGameReportsItsWholeScoreAndExitsZero()
    {
        string dir = Directory.CreateTempSubdirectory("headless-continue-").FullName;
        try
        {
            // A game in progress, saved in the data folder as the game saves it after every settled move.
            int saved;
            // The session must be disposed before the child process starts, since both use the
            // same data folder.
            using (var session = new BlockPuzzle.Autoplay.HeadlessSession(new BlockPuzzle.Autoplay.HeadlessPlayOptions { Seed = 5, DataPath = dir }))
            {
                // Looked up anew at each call, as the game's UI does not exist until its scene has
                // loaded; until then the score counts as 0.
                var ui = () => Engine.SceneObject.FindObjectOfType<BlockPuzzle.GameUI>();
                // Plays until the score reaches 60. The frame limit keeps a stuck game from
                // looping for ever.
                for (int frame = 0; frame < 20_000 && (ui()?.Score ?? 0) < 60; frame++) session.Step();
                // Gives the last move time to settle and be saved, so that the score read next is
                // the one on disk.
                session.Host.Step(60);
                saved = ui()!.Score;
            }
            Assert.True(File.Exists(BlockPuzzle.Session.GameSaveStore.PathIn(dir)));

            var (code, output, error) = DesktopProcess.Run(null, Timeout, "--headless", "--autoplay", "--data-dir", dir, "--seed", "3");
            Assert.True(code == 0, error);
            string line = output.Split('\n')[0];
            // The seed given to the child differs from the session's, so this number can only come
            // from the save.
            Assert.Contains($"\"continuedFrom\":{saved}", line);
            using var json = System.Text.Json.JsonDocument.Parse(line);
            // The reported score includes the part played before: a game continued from 60 must
            // end above 60, not report only the points added since.
            Assert.True(json.RootElement.GetProperty("score").GetInt32() > saved, line);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void WithoutADisplayThePlainRunPlaysOnAVirtualScreenAndSavesTheLastFrame()
    {
        string dir = Path.Combine(Path.GetTempPath(), "virtual-run-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "last.png");
        try
        {
            // A player's first run (How to play not seen yet): the bot still plays and scores.
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            var prefs = new Engine.FilePreferences(Path.Combine(data, GameSetup.PreferencesFileName), TextWriter.Null);
            prefs.SetInt(Core.AESCrypto.Encrypt("first_run_marker"), 1);
            // Has to be on disk before the child process starts and reads the folder.
            prefs.Flush();
            // Allows more than the usual 60 s, as the bot alone plays for 20 s after the virtual
            // screen has started.
            var (code, output, error) = DesktopProcess.Run(null, TimeSpan.FromSeconds(120), "--screenshot", shot, "--data-dir", data);
            Assert.True(code == 0, $"exit code {code}; stderr: {error}");
            var lines = output.TrimEnd().Split('\n');
            Assert.Equal(2, lines.Length);
            Assert.StartsWith("no display: the bot plays for 20 s on a virtual screen", lines[0]);
            Assert.Equal($"last frame: {shot}", lines[1]);
            using var stream = File.OpenRead(shot);
            var image = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlue);
            Assert.True(image.Width > 300 && image.Height > 500, $"a {image.Width}x{image.Height} picture");
            Assert.True(StoredPreferences.BotScore(data) > 0, "the bot scored nothing on the virtual screen");
            Assert.Null(StoredPreferences.GetInt(data, "best_record"));   // the bot's game is not the player's
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void WithoutADisplayOrXvfbThePlainRunSaysWhatIsMissing()
    {
        // With a PATH that leads nowhere Xvfb cannot be found, so the fallback to a virtual screen
        // fails too and the message names both causes.
        var (code, output, error) = DesktopProcess.Run(null, Timeout, new Dictionary<string, string> { ["PATH"] = "/nonexistent" });
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Equal("cannot open a window: no display; set DISPLAY or run under xvfb-run; no virtual screen either: Xvfb is not installed (tools/setup installs it)", error.Trim());
    }

    [Fact]
    public void NoDisplayForAScriptedRunIsAClearMessageAndExitCodeOneNotACrash()
    {
        // With --frames there is no fallback to a virtual screen, so the message stops after its
        // first half.
        var (code, _, error) = DesktopProcess.Run(null, Timeout, "--frames", "5");
        Assert.Equal(1, code);
        Assert.Equal("cannot open a window: no display; set DISPLAY or run under xvfb-run", error.Trim());
    }
}
