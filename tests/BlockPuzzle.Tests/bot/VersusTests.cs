/*
 * Runs headless games to their game-over popup and checks how Versus reports the bot's game on the
 * same deals, and how ReplayStore prunes replay files. Session creates a game, Versus.Attach
 * connects it to a FakeRunner before the test steps it, and PlayToTheGameOverPopup steps it until
 * the popup's VersusLine can be read. The test then completes the runner's task itself and steps
 * once more before it reads the outcome. Files go to a temporary folder that is deleted after the
 * test.
 */
using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Replays;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Bot;

public sealed class VersusTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder name and finds no replays of another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "versus-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test without a data path may leave no folder behind, and Directory.Delete throws when
        // the folder is missing.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Hands out the task the test completes, and notes what it was asked to play.</summary>
    private sealed class FakeRunner : IVersusRunner
    {
        public readonly List<(string Player, string Bot)> Calls = new();
        public readonly TaskCompletionSource<VersusResult?> Result = new();

        public Task<VersusResult?> Play(string playerReplay, string botReplay)
        {
            // Logged on each call, so Assert.Single and Assert.Empty can check how often a game
            // was asked for.
            Calls.Add((playerReplay, botReplay));
            return Result.Task;
        }
    }

    // A short game (careless after 20 pieces) played by the bot to its game-over popup.
    private static VersusLine? PlayToTheGameOverPopup(HeadlessSession session)
    {
        // The cap turns a game that never ends into a failure at the throw below instead of an
        // endless loop.
        for (int frame = 0; frame < 200_000; frame++)
        {
            session.Step();
            if (SceneObject.FindObjectOfType<MsgPopup>() is { } popup && popup.Root?.SceneObject.GetComponent<GameOverView>() is not null)
                return SceneObject.FindObjectOfType<VersusLine>();
        }
        throw new InvalidOperationException("the game-over popup never opened");
    }

    /// <summary>
    /// Seed and patience are fixed, so the cases start from the same settings; only the data path
    /// varies, and null leaves the game without a written replay.
    /// </summary>
    private HeadlessSession Session(string? dataPath) =>
        new(new HeadlessPlayOptions { Seed = 23, DataPath = dataPath, Bot = BotOptions.Headless with { Patience = 20 } });

    [Theory]
    [InlineData("the player beat the bot")]
    [InlineData("the bot did better")]
    [InlineData("the bot's game failed")]
    public void The_game_over_popup_says_how_the_bot_did_on_the_same_deals_once_its_result_arrives(string outcome)
    {
        var runner = new FakeRunner();
        using var session = Session(folder);
        Versus.Attach(session.Host.World, runner);
        var line = PlayToTheGameOverPopup(session);

        Assert.NotNull(line);
        var (player, bot) = Assert.Single(runner.Calls);
        Assert.Equal(ReplayStore.List(folder).Last(), player);
        Assert.Equal(ReplayStore.BotPathFor(player), bot);
        Assert.EndsWith("-bot.vbpr", bot);
        Assert.Equal(VersusLine.PLAYING, line.Text.Text);
        session.Host.Step(30);   // the frames go on while the bot plays
        Assert.Equal(VersusLine.PLAYING, line.Text.Text);

        // Read from the finished game so that the bot's results can be placed around it: with a
        // score of 50, a bot score of 49 counts as beaten and 55 as better. A score above zero
        // keeps score - 1 from going negative.
        int score = SceneObject.FindObjectOfType<GameUI>()!.Score;
        Assert.True(score > 0);
        runner.Result.SetResult(outcome switch
        {
            "the player beat the bot" => new VersusResult(score - 1, bot),
            "the bot did better" => new VersusResult(score + 5, bot),
            _ => null,
        });
        // One frame is the longest the popup may take to show the result.
        session.Host.Step();
        string expected = outcome switch
        {
            "the player beat the bot" => VersusLine.RESULT + (score - 1).ToString(GameUI.SCORE_FORMAT) + "\n" + VersusLine.BEATEN,
            "the bot did better" => VersusLine.RESULT + (score + 5).ToString(GameUI.SCORE_FORMAT),
            _ => VersusLine.UNAVAILABLE,
        };
        Assert.Equal(expected, line.Text.Text);
        bool failed = outcome == "the bot's game failed";
        Assert.Equal(failed ? VersusState.Failed : VersusState.Done, Versus.Of(World.Current)!.State);
        Assert.Equal(failed ? null : bot, SceneObject.FindObjectOfType<GameUI>()!.BotReplayPath);
    }

    // "Watch replay" plays the player's game, then the bot's on the same deals.
    [Fact]
    public void Watch_replay_queues_the_bots_game_after_the_players()
    {
        var runner = new FakeRunner();
        using var session = Session(folder);
        var viewer = ReplayViewer.Of(session.Host.World);
        viewer.IsHosted = true;
        Versus.Attach(session.Host.World, runner);
        Assert.NotNull(PlayToTheGameOverPopup(session));
        var (player, bot) = Assert.Single(runner.Calls);
        // Any valid replay stands in for the bot's game here: a second game in this process would share the game's
        // process-wide notifications, which is why the real one is played in a child process.
        File.Copy(player, bot);
        // The copy must exist by now, since its path is handed over as the bot's replay.
        runner.Result.SetResult(new VersusResult(1, bot));
        session.Host.Step();

        var ui = SceneObject.FindObjectOfType<GameUI>()!;
        Assert.NotNull(ui.WatchReplayButton);
        ui.WatchReplayButton.OnClick.Invoke();
        Assert.True(session.Host.RunUntil(() => viewer.IsWatching, 120), "the replay did not start");
        Assert.Equal(2, viewer.GameCount);
        Assert.Equal(ReplayEntry.YOU, viewer.Current!.Who);
        viewer.Leave();
    }

    [Fact]
    public void A_game_whose_replay_was_not_written_is_not_played_by_the_bot_and_its_popup_has_no_line()
    {
        var runner = new FakeRunner();
        using var session = Session(dataPath: null);
        Versus.Attach(session.Host.World, runner);
        Assert.Null(PlayToTheGameOverPopup(session));
        Assert.Empty(runner.Calls);
    }

    [Fact]
    public void Replays_are_pruned_in_pairs_the_latest_players_games_kept_with_the_bots_games_beside_them()
    {
        var t0 = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;
        string Name(int i) => ReplayStore.NewName(t0 + i * TimeSpan.TicksPerMinute);
        string replays = ReplayStore.FolderIn(folder);
        Directory.CreateDirectory(replays);
        // An old bot's game whose player's game is already gone.
        File.WriteAllBytes(ReplayStore.BotPathFor(Path.Combine(replays, Name(-1))), [1]);
        // Writes KEEP + 2 games, one minute apart, so exactly the two oldest, numbers 0 and 1,
        // have to go.
        for (int i = 0; i <= ReplayStore.KEEP + 1; i++)
        {
            string path = ReplayStore.Write(folder, Name(i), [1, 2, 3])!;
            File.WriteAllBytes(ReplayStore.BotPathFor(path), [4]);
        }

        var kept = ReplayStore.List(folder);
        // Range takes a start and a count, so this is numbers 2 to KEEP + 1, oldest first.
        Assert.Equal(Enumerable.Range(2, ReplayStore.KEEP).Select(i => Path.Combine(replays, Name(i))), kept);
        Assert.All(kept, p => Assert.False(ReplayStore.IsBotReplay(p)));
        // GetFiles promises no order, so the names are sorted before they are compared with the
        // kept list one by one.
        var bots = Directory.GetFiles(replays).Where(ReplayStore.IsBotReplay).Order(StringComparer.Ordinal);
        // The newest player's game was written after its bot's game was last pruned against: every kept game has its pair.
        Assert.Equal(kept.Select(ReplayStore.BotPathFor), bots);
    }
}
