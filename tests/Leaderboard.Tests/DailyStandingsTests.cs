using System.Net.Http.Json;
using BlockPuzzle;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Online;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Engine;
using Leaderboard.Tests.Support;

namespace Leaderboard.Tests;

/// <summary>
/// The day's standing in the game's popups, against a real server process on a loopback port: a daily game played in
/// the game (the headless host, its player's bot at the controls) is sent when it ends, and its game-over popup and
/// the daily popup show the player's rank, the day's top ten and the player's own line among a few registered players;
/// with the server down the popup says so in one short line. Play is never held up: the frames go on while the server
/// is asked (each frame is a step of the game, the answers come in between them).
/// </summary>
public sealed class DailyStandingsTests : IDisposable
{
    private static readonly DateTime day = new(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lb-standing-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private HeadlessSession Session(Uri server, bool daily) => new(new HeadlessPlayOptions
    {
        Seed = 4,
        Bot = BotOptions.Headless with { Patience = 25 },
        DataPath = Path.Combine(folder, "game"),
        Setup = w =>
        {
            w.MakeCurrent();
            string first = BlockPuzzleGame.Register(w);
            var settings = GameSettings.Of(w);
            settings.Leaderboard = true;
            settings.LeaderboardAddress = server.ToString();
            settings.PlayerName = "Ada";
            var d = Daily.Of(w);
            d.UtcNow = () => day;
            if (daily) d.Request();
            return first;
        },
    });

    // Frames of the game, the bot's hands off, until `done` holds (the server answers in between), within 60 s.
    private static void StepUntil(HeadlessSession session, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            session.Host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task A_finished_daily_game_shows_its_rank_the_days_top_ten_and_its_own_line_in_the_game_over_and_daily_popups()
    {
        using var server = await ServerProcess.Start(dataFolder: Path.Combine(folder, "server"));
        var others = new Dictionary<string, int>();
        for (int p = 1; p <= 11; p++)
        {
            var registered = await server.Client.PostAsJsonAsync("/v1/players", new { name = "Player " + p });
            var player = await registered.Content.ReadFromJsonAsync<Leaderboard.Api.RegisterAnswer>();
            using var submit = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = new ByteArrayContent(ModelDailyGames.File(player: p)) };
            submit.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player!.Token);
            Assert.True((await server.Client.SendAsync(submit)).IsSuccessStatusCode);
            others[player.Name] = ModelDailyGames.Replay(player: p).FinalScore;
        }

        using var session = Session(new Uri($"http://127.0.0.1:{server.Port}/"), daily: true);
        var world = session.Host.World;
        var recorder = ReplayRecorder.Of(world)!;
        for (int frame = 0; frame < 200_000 && recorder.Moves is not { End: ReplayEnd.GameOver }; frame++) session.Step();
        int score = recorder.Moves!.FinalScore;

        // The game is over: its popup comes after the grey-out, and the standing once the server has ranked the game.
        StepUntil(session, () => SceneObject.FindObjectOfType<DailyResultView>() is not null, "the game-over popup");
        var result = SceneObject.FindObjectOfType<DailyResultView>()!;
        Assert.Equal("Today's result: " + score.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), result.Result.Text);
        var standing = result.Standing!;
        Assert.NotNull(standing);
        StepUntil(session, () => standing.Shown is { State: StandingState.Ready, Own: not null }, "the player's rank");

        var shown = standing.Shown!;
        var ranking = others.Values.Append(score).OrderDescending().ToList();
        // Equal scores share a rank: one more than the scores above.
        int RankOf(int points) => ranking.Count(r => r > points) + 1;
        int rank = RankOf(score);
        Assert.Equal($"Your rank: {rank} of 12", standing.Status.Text);
        Assert.Equal(10, shown.Top.Count);
        Assert.Equal(ranking.Take(10), shown.Top.Select(l => l.Score));
        Assert.Equal(shown.Top.Select(l => RankOf(l.Score)), shown.Top.Select(l => l.Rank));
        Assert.Equal("1. ", standing.Names[0].Text[..3]);
        Assert.StartsWith(shown.Top[9].Rank + ". ", standing.Names[9].Text);
        Assert.Equal(ranking[0].ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), standing.Scores[0].Text);
        Assert.Equal($"You: {rank}. Ada", standing.OwnName.Text);
        Assert.Equal(score.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), standing.OwnScore.Text);
        Assert.Equal(0, LeaderboardSubmitter.Of(world).Client!.Queued);

        // The daily popup, opened over it, shows the same day's standing.
        var daily = PopupManager.Instance.Open<DailyPopup>();
        StepUntil(session, () => daily.Standing?.Shown is { State: StandingState.Ready, Own: not null }, "the daily popup's standing");
        Assert.Equal($"Your rank: {rank} of 12", daily.Standing!.Status.Text);
        Assert.Equal(standing.Names.Select(n => n.Text), daily.Standing.Names.Select(n => n.Text));
        Assert.Equal($"You: {rank}. Ada", daily.Standing.OwnName.Text);
    }

    [Fact]
    public async Task With_the_server_down_the_daily_popup_waits_then_says_offline_in_one_short_line()
    {
        int port;
        using (var probe = await ServerProcess.Start(dataFolder: Path.Combine(folder, "probe"))) port = probe.Port;
        using var session = Session(new Uri($"http://127.0.0.1:{port}/"), daily: false);
        StepUntil(session, () => SceneObject.FindObjectOfType<GameUI>() is { Previews: [{ BlockSetData: not null }, ..] }, "the first deal");
        var popup = PopupManager.Instance.Open<DailyPopup>();
        var standing = popup.Standing!;
        Assert.NotNull(standing);
        Assert.Equal(DailyStandings.WAITING, standing.Status.Text);
        StepUntil(session, () => standing.Shown is { State: StandingState.Offline }, "the offline line");
        Assert.Equal(DailyStandings.OFFLINE, standing.Status.Text);
        Assert.All(standing.Names, n => Assert.Equal("", n.Text));
        Assert.Equal("", standing.OwnName.Text);

        // The server comes back: the popup, still open, asks again after a while and shows the day's standing.
        using var server = await ServerProcess.Start(dataFolder: Path.Combine(folder, "server"), port: port);
        StepUntil(session, () => standing.Shown is { State: StandingState.Ready }, "the standing once the server is back");
        Assert.Equal("No game is ranked yet today", standing.Status.Text);
    }

    [Fact]
    public async Task With_the_server_down_a_finished_daily_game_stays_queued_and_its_popup_says_so_in_one_line()
    {
        int port;
        using (var probe = await ServerProcess.Start(dataFolder: Path.Combine(folder, "probe"))) port = probe.Port;
        using var session = Session(new Uri($"http://127.0.0.1:{port}/"), daily: true);
        var recorder = ReplayRecorder.Of(session.Host.World)!;
        for (int frame = 0; frame < 200_000 && recorder.Moves is not { End: ReplayEnd.GameOver }; frame++) session.Step();
        StepUntil(session, () => SceneObject.FindObjectOfType<DailyResultView>() is not null, "the game-over popup");
        var standing = SceneObject.FindObjectOfType<DailyResultView>()!.Standing!;
        StepUntil(session, () => standing.Shown is { State: StandingState.Offline }, "the offline line");
        Assert.Equal(DailyStandings.OFFLINE_QUEUED, standing.Status.Text);
        Assert.Equal(1, LeaderboardSubmitter.Of(session.Host.World).Client!.Queued);
        Assert.StartsWith("Today's result: ", SceneObject.FindObjectOfType<DailyResultView>()!.Result.Text);
    }

    [Fact]
    public void With_the_leaderboard_off_the_popups_ask_nothing_and_show_no_standing()
    {
        using var session = Session(new Uri("http://127.0.0.1:9/"), daily: false);
        GameSettings.Of(session.Host.World).Leaderboard = false;
        StepUntil(session, () => SceneObject.FindObjectOfType<GameUI>() is { Previews: [{ BlockSetData: not null }, ..] }, "the first deal");
        var popup = PopupManager.Instance.Open<DailyPopup>();
        session.Host.Step(30);
        Assert.Null(popup.Standing);
        Assert.Null(LeaderboardSubmitter.Of(session.Host.World).Client);
    }
}
