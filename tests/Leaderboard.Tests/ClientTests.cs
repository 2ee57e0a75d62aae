using BlockPuzzle.Online;
using Leaderboard.Tests.Support;

namespace Leaderboard.Tests;

/// <summary>
/// The game's leaderboard client against a real server process on a loopback port (here rather than beside the
/// game's tests, because the server is what it talks to): a finished daily game is sent and ranked; with the server
/// down the game stays queued in the data folder, also across a restart of the game, and is sent once the server is back.
/// </summary>
public sealed class ClientTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lb-client-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_finished_daily_game_is_sent_and_ranked_and_the_token_is_kept_for_the_user_only()
    {
        using var server = await ServerProcess.Start(dataFolder: Path.Combine(folder, "server"));
        using var client = new LeaderboardClient(Path.Combine(folder, "game"), new Uri($"http://127.0.0.1:{server.Port}/"), "Ada");
        var answers = new List<LeaderboardAnswer>();
        client.Answered += answers.Add;
        client.Enqueue(ModelDailyGames.File());
        Assert.True(await client.DrainOnce());
        var answer = Assert.Single(answers);
        Assert.Equal((DailyGames.DAY, true, (int?)1, (string?)null), (answer.Day, answer.Counted, answer.Rank, answer.Refusal));
        Assert.Equal(ModelDailyGames.Replay().FinalScore, answer.Score);
        Assert.Equal(0, client.Queued);
        var top = await client.Top(DailyGames.DAY);
        Assert.Equal("Ada", Assert.Single(top!.Lines).Name);
        string player = Path.Combine(folder, "game", LeaderboardClient.FOLDER, "player.json");
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(player));
    }

    [Fact]
    public async Task With_the_server_down_the_game_stays_queued_and_is_sent_once_the_server_is_back()
    {
        int port;
        using (var probe = await ServerProcess.Start(dataFolder: Path.Combine(folder, "probe"))) port = probe.Port;
        var address = new Uri($"http://127.0.0.1:{port}/");
        using (var client = new LeaderboardClient(Path.Combine(folder, "game"), address, "Ada"))
        {
            client.Enqueue(ModelDailyGames.File());
            Assert.False(await client.DrainOnce());
            Assert.Equal(1, client.Queued);
            Assert.Contains("cannot be reached", client.LastProblem);
            Assert.DoesNotContain('\n', client.LastProblem!);
        }
        // The game starts again later; the server is up by then.
        using var server = await ServerProcess.Start(dataFolder: Path.Combine(folder, "server"), port: port);
        using var again = new LeaderboardClient(Path.Combine(folder, "game"), address, "Ada");
        Assert.Equal(1, again.Queued);
        var sent = new TaskCompletionSource<LeaderboardAnswer>();
        again.Answered += a => sent.TrySetResult(a);
        again.Start();
        var answer = await sent.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(answer.Counted);
        Assert.Equal(0, again.Queued);
    }

    [Fact]
    public async Task A_refused_game_is_set_aside_with_its_reason_and_the_queue_goes_on()
    {
        using var server = await ServerProcess.Start(dataFolder: Path.Combine(folder, "server"));
        using var client = new LeaderboardClient(Path.Combine(folder, "game"), new Uri($"http://127.0.0.1:{server.Port}/"), "Ada");
        var forged = ModelDailyGames.Replay();
        forged.FinalScore += 100;
        client.Enqueue(forged.ToBytes());
        client.Enqueue(ModelDailyGames.File());
        Assert.True(await client.DrainOnce());
        Assert.Equal(0, client.Queued);
        string refused = Path.Combine(folder, "game", LeaderboardClient.FOLDER, "refused");
        Assert.Contains("final score", File.ReadAllText(Assert.Single(Directory.GetFiles(refused, "*.txt"))));
        Assert.True(client.LastAnswer!.Counted);
    }

    [Fact]
    public async Task A_new_name_in_the_settings_registers_again_and_the_ranking_shows_the_new_name_for_the_new_game()
    {
        using var server = await ServerProcess.Start(dataFolder: Path.Combine(folder, "server"));
        var address = new Uri($"http://127.0.0.1:{server.Port}/");
        string game = Path.Combine(folder, "game");
        using (var ada = new LeaderboardClient(game, address, "Ada"))
        {
            ada.Enqueue(ModelDailyGames.File(player: 1));
            Assert.True(await ada.DrainOnce());
        }
        // The same name as the server keeps it (normalised) is the same player: no second registration.
        using (var same = new LeaderboardClient(game, address, "  Ａｄａ "))
        {
            same.Enqueue(ModelDailyGames.File(player: 2));
            Assert.True(await same.DrainOnce());
            Assert.False(same.LastAnswer!.Counted);   // the day's second game of one player is practice
        }
        using var bob = new LeaderboardClient(game, address, "Bob");
        bob.Enqueue(ModelDailyGames.File(player: 3));
        Assert.True(await bob.DrainOnce());
        Assert.True(bob.LastAnswer!.Counted);
        var top = await bob.Top(DailyGames.DAY);
        Assert.Equal(["Ada", "Bob"], top!.Lines.Select(l => l.Name).Order(StringComparer.Ordinal));
    }
}
