using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Online;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Xunit;

namespace BlockPuzzle.Tests.Online;

/// <summary>
/// A daily game played to its end by the headless player: with "Daily leaderboard" on its replay goes into the
/// leaderboard's queue in the data folder (the address is a loopback port nothing listens on, so it stays there);
/// with the setting off, for an ordinary game and for the bot's own game nothing is queued and no client is made.
/// </summary>
public sealed class LeaderboardSubmitterTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "leaderboard-submit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, true, false)]
    public void A_finished_daily_game_is_queued_only_when_the_player_turned_the_leaderboard_on(bool on, bool daily, bool byBot, bool queued)
    {
        var clock = new DateTime(2026, 12, 23, 9, 0, 0, DateTimeKind.Utc);
        using var game = new GameSceneFixture(seed: 5, prepare: h =>
        {
            h.World.Services.DataPath = folder;
            Daily.Of(h.World).UtcNow = () => clock;
            GameSettings.Of(h.World).Leaderboard = on;
            GameSettings.Of(h.World).LeaderboardAddress = "http://127.0.0.1:9/";
            if (daily) Daily.Of(h.World).Request();
        });
        game.Step(2);
        var bot = new PlayerBot(game.Host.World, new HeuristicStrategy(), BotOptions.Headless with { Patience = 20, MarksGames = byBot });
        for (int frame = 0; frame < 200_000 && !game.Context.IsGameOver; frame++)
        {
            bot.BeforeFrame();
            game.Host.Step();
        }
        Assert.True(game.Context.IsGameOver);
        game.Step(2);
        var submitter = game.Host.World.Services.Find<LeaderboardSubmitter>()!;
        string queue = Path.Combine(folder, LeaderboardClient.FOLDER, "queue");
        if (!queued)
        {
            Assert.Null(submitter.Client);
            Assert.False(Directory.Exists(queue));
            return;
        }
        string file = Assert.Single(Directory.GetFiles(queue, "*.vbpr"));
        var replay = GameReplay.Load(ReplayRecorder.Of(game.Host.World)!.LastPath!);
        Assert.Equal(File.ReadAllBytes(ReplayRecorder.Of(game.Host.World)!.LastPath!), File.ReadAllBytes(file));
        Assert.Equal(20261223, replay.DailyDate);
        Assert.Equal(ReplayEnd.GameOver, replay.End);
        submitter.Client!.Dispose();
    }

    [Fact]
    public void A_queue_an_earlier_run_left_is_sent_once_the_leaderboard_is_on_and_a_change_of_the_settings_applies_at_once()
    {
        string queue = Path.Combine(folder, LeaderboardClient.FOLDER, "queue");
        Directory.CreateDirectory(queue);
        string waiting = Path.Combine(queue, "0123.vbpr");
        File.WriteAllBytes(waiting, [1, 2, 3]);
        using var host = new Engine.HeadlessHost();
        host.World.MakeCurrent();
        host.Services.DataPath = folder;
        var settings = GameSettings.Of(host.World);
        // Nothing listens on the discard port: every try fails and the game stays queued.
        settings.LeaderboardAddress = "http://127.0.0.1:9/";
        var submitter = LeaderboardSubmitter.Attach(host.World);
        Assert.Null(submitter.Client);   // off: no client, no network call
        settings.Leaderboard = true;
        var first = submitter.Client;
        Assert.NotNull(first);
        settings.LeaderboardAddress = "http://127.0.0.1:7/";
        Assert.NotNull(submitter.Client);
        Assert.NotSame(first, submitter.Client);
        // An address that cannot be used stops the sending, as turning the leaderboard off does.
        settings.LeaderboardAddress = "ftp://127.0.0.1/";
        Assert.Null(submitter.Client);
        Assert.Contains("Only http", submitter.LastLine);
        settings.LeaderboardAddress = "http://127.0.0.1:9/";
        Assert.NotNull(submitter.Client);
        settings.Leaderboard = false;
        Assert.Null(submitter.Client);
        Assert.True(File.Exists(waiting), "the queued game was not kept");
    }

    [Fact]
    public void With_the_leaderboard_on_from_an_earlier_run_its_queue_is_sent_from_the_start()
    {
        string queue = Path.Combine(folder, LeaderboardClient.FOLDER, "queue");
        Directory.CreateDirectory(queue);
        File.WriteAllBytes(Path.Combine(queue, "0123.vbpr"), [1, 2, 3]);
        using var host = new Engine.HeadlessHost();
        host.World.MakeCurrent();
        var settings = GameSettings.Of(host.World);
        settings.Leaderboard = true;
        settings.LeaderboardAddress = "http://127.0.0.1:9/";
        host.Services.DataPath = folder;
        var submitter = LeaderboardSubmitter.Attach(host.World);
        Assert.NotNull(submitter.Client);
        Assert.Equal(1, submitter.Client!.Queued);
        settings.Leaderboard = false;
    }
}
