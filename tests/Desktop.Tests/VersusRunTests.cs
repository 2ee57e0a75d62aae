/*
 * Checks the game in which a bot plays the same deals as a recorded player, run by the desktop app
 * in a child process. A fixture records one seeded game before the tests and shares its replay;
 * the tests only read that file and write to fresh names in the same folder, which is deleted
 * after the last of them. Some tests go through VersusProcess, whose Play gives a result, or null
 * and a warning. Others start the app directly to see its exit code and both output streams.
 */
using BlockPuzzle;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Replays;
using Desktop.Os;
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>One recorded player's game (a careless bot's, so it is short), kept for the tests of one class.</summary>
public sealed class RecordedGameFixture : IDisposable
{
    /// <summary>
    /// Folder already has its value here, as property initializers run before the constructor body.
    /// </summary>
    public RecordedGameFixture()
    {
        HeadlessPlay.Run(new HeadlessPlayOptions { Games = 1, Seed = 23, DataPath = Folder, Bot = BotOptions.Headless with { Patience = 20 } });
        // Takes a replay that ran to its game over; if there were none, First would throw and the
        // tests of the class would fail.
        Path = ReplayStore.List(Folder).First(p => GameReplay.Load(p).End == ReplayEnd.GameOver);
    }

    /// <summary>
    /// System.IO.Path is written in full because this class has a property named Path, which hides
    /// the type.
    /// </summary>
    public string Folder { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "versus-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>The player's replay.</summary>
    public string Path { get; }

    /// <summary>
    /// Gives a name without creating the file. The GUID goes in front, so two calls with "bot.vbpr"
    /// differ and both keep the extension.
    /// </summary>
    public string NewFile(string name) => System.IO.Path.Combine(Folder, Guid.NewGuid().ToString("N") + "-" + name);

    public void Dispose()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}

public sealed class VersusRunTests(RecordedGameFixture game) : IClassFixture<RecordedGameFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The lock lets warnings arrive from any thread; the tests read the list once Play has
    /// finished.
    /// </summary>
    private static VersusProcess Runner(List<string> warnings, TimeSpan timeout) =>
        new(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [DesktopProcess.AppPath], timeout, w => { lock (warnings) warnings.Add(w); });

    [Fact]
    public async Task The_bot_plays_the_replays_deals_in_a_child_process_the_same_way_on_every_run()
    {
        var warnings = new List<string>();
        var runner = Runner(warnings, Patience);
        string first = game.NewFile("bot.vbpr"), second = game.NewFile("bot.vbpr");
        var a = await runner.Play(game.Path, first);
        var b = await runner.Play(game.Path, second);
        Assert.Empty(warnings);
        Assert.NotNull(a);
        Assert.NotNull(b);
        // The two results may differ only in where the replay was written, so the path in b is
        // replaced before comparing by value.
        Assert.Equal(a, b with { ReplayPath = first });
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));

        var player = GameReplay.Load(game.Path);
        var bot = GameReplay.Load(first);
        // The same seed and catalogue tie the bot to the player's deals. Its score is then checked
        // against the replay's stored score and against the one Verify works out.
        Assert.Equal(player.Seed, bot.Seed);
        Assert.Equal(player.Catalogue, bot.Catalogue);
        Assert.Equal(ReplayEnd.GameOver, bot.End);
        Assert.Equal(a.Score, bot.FinalScore);
        var check = GameReplayCheck.Verify(bot);
        Assert.True(check.Ok, check.Divergence);
        Assert.Equal(a.Score, check.Score);
    }

    // The child runs beside the player's game: it keeps no preferences and no data folder of its own.
    [Fact]
    public void The_child_writes_nothing_but_the_bots_replay_and_prints_its_score_in_one_line()
    {
        string home = game.NewFile("home"), output = game.NewFile("bot.vbpr");
        Directory.CreateDirectory(home);
        // The home and both XDG folders point into an empty folder, so preferences or data the
        // child stored in its usual places would show up there.
        var environment = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["XDG_CONFIG_HOME"] = Path.Combine(home, "config") };
        var (exit, stdout, stderr) = DesktopProcess.Run(null, Patience, environment, "--headless", "--versus", game.Path, "--out", output);
        Assert.True(exit == 0, stderr);
        Assert.Empty(Directory.GetFileSystemEntries(home));
        // TrimEnd drops the closing line break, which would otherwise count as a second, empty
        // line and fail Single.
        using var line = System.Text.Json.JsonDocument.Parse(Assert.Single(stdout.TrimEnd().Split('\n')));
        var root = line.RootElement;
        Assert.Equal(GameReplay.Load(output).FinalScore, root.GetProperty("score").GetInt32());
        Assert.Equal(GameReplay.Load(game.Path).FinalScore, root.GetProperty("playerScore").GetInt32());
        Assert.Equal(output, root.GetProperty("out").GetString());
    }

    /// <summary>
    /// For "missing" neither branch below writes the file, so the path handed to the app names
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("garbage", "not a replay of this game")]
    [InlineData("flipped", "fails its checksum")]
    [InlineData("missing", "no such file")]
    public void A_damaged_foreign_or_missing_replay_is_refused_with_one_line(string damage, string expected)
    {
        string path = game.NewFile("player.vbpr"), output = game.NewFile("bot.vbpr");
        if (damage == "garbage") File.WriteAllText(path, "hello, not a replay");
        if (damage == "flipped")
        {
            var bytes = File.ReadAllBytes(game.Path);
            // XOR with 0x40 flips one bit, so the byte surely changes while the file keeps its
            // length; only the content is wrong.
            bytes[bytes.Length / 2] ^= 0x40;
            File.WriteAllBytes(path, bytes);
        }
        var (exit, stdout, stderr) = DesktopProcess.Run(null, Patience, "--headless", "--versus", path, "--out", output);
        Assert.Equal(Program.ExitCannotRun, exit);
        Assert.Equal("", stdout);
        string line = Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.Contains(path, line);
        Assert.Contains(expected, line);
        // A refusal must not leave even a partial replay at the output path.
        Assert.False(File.Exists(output));
    }

    [Fact]
    public async Task A_child_that_fails_gives_no_result_and_one_warning_naming_why()
    {
        // The child refuses this text, and the one warning must carry both its exit code and its
        // own words from standard error.
        string path = game.NewFile("player.vbpr");
        File.WriteAllText(path, "hello");
        var warnings = new List<string>();
        Assert.Null(await Runner(warnings, Patience).Play(path, game.NewFile("bot.vbpr")));
        string warning = Assert.Single(warnings);
        Assert.Contains("exit code 1", warning);
        Assert.Contains("not a replay of this game", warning);
    }

    [Fact]
    public async Task A_child_over_the_time_limit_is_stopped_and_gives_no_result()
    {
        var warnings = new List<string>();
        string output = game.NewFile("bot.vbpr");
        // No process starts, reads a replay and plays a whole game within a millisecond.
        Assert.Null(await Runner(warnings, TimeSpan.FromMilliseconds(1)).Play(game.Path, output));
        Assert.Contains("took longer than", Assert.Single(warnings));
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void The_child_is_started_without_a_shell_each_argument_on_its_own()
    {
        // A space, quotes, a semicolon and $() would each be split or expanded by a shell.
        // StartInfo only builds the description, so nothing runs here.
        string odd = "/tmp/a b'; rm -rf \"x\" $(y).vbpr";
        var info = Runner([], Patience).StartInfo(odd, odd + "-bot");
        Assert.False(info.UseShellExecute);
        // Arguments must stay empty, since Process.Start refuses a description that fills both it
        // and ArgumentList.
        Assert.Equal("", info.Arguments);
        Assert.Equal([DesktopProcess.AppPath, "--headless", "--versus", odd, "--out", odd + "-bot"], info.ArgumentList);
    }
}
