/*
 * Puts the leaderboard server through three failures and compares what clients were told over HTTP
 * with what the store or the ranking holds afterwards. Register and Submit are the shared client
 * steps, and Hash gives the key by which an answered game is found again. The kill test runs a
 * server process on a SQLite file in the temp folder. The other two use the PostgreSQL cluster
 * handed to the constructor, so the test that stops it must start it again before leaving.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Leaderboard.Api;
using Leaderboard.Storage;
using Leaderboard.Tests.Support;
using Leaderboard.Verification;

namespace Leaderboard.Tests;

/// <summary>
/// Faults under load, on the loopback only and bounded in count and time: an instance killed outright, the database
/// stopped and started, three instances on one PostgreSQL.
/// </summary>
[Collection(PostgresCollection.NAME)]
public sealed class FaultTests(PostgresCluster postgres) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random suffix gives each test
    /// a folder of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lb-fault-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open, which on Windows would make the
        // delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Only the kill test writes here, and Directory.Delete throws on a missing folder, hence
        // the check.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static async Task<RegisterAnswer> Register(HttpClient client, string name)
    {
        var answer = await client.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<RegisterAnswer>())!;
    }

    /// <summary>
    /// Leaves the status to the caller, since the tests expect different ones. The body is always
    /// read as JSON, so an answer cut off by the kill surfaces as an exception that the load loop
    /// catches.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> Submit(HttpClient client, string token, byte[] replay)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = new ByteArrayContent(replay) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = await client.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadFromJsonAsync<JsonElement>());
    }

    /// <summary>
    /// Lowercase hex, because the text is passed as it is to GameByHash and ReplayOf.
    /// </summary>
    private static string Hash(byte[] replay) => Convert.ToHexStringLower(SHA256.HashData(replay));

    // Every submission answered as stored before the kill is in the database after the restart, as answered, and no
    // player has two counted games.
    [Fact]
    public async Task An_instance_killed_during_load_loses_no_answered_game_and_counts_none_twice()
    {
        var server = await ServerProcess.Start(dataFolder: folder);
        var players = new List<RegisterAnswer>();
        for (int p = 0; p < 12; p++) players.Add(await Register(server.Client, $"Player {p}"));
        var answered = new ConcurrentDictionary<string, bool>();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // One task per player: a player's games go out one after another while the twelve players
        // run side by side.
        var load = Enumerable.Range(0, players.Count).Select(p => Task.Run(async () =>
        {
            for (int n = 0; n < 200 && !stop.IsCancellationRequested; n++)
            {
                byte[] replay = Variants.Of(p, n);
                try
                {
                    var (status, body) = await Submit(server.Client, players[p].Token, replay);
                    // Noted only once the whole answer has been read. A game whose answer was lost
                    // in the kill is therefore not held against the server.
                    if (status == HttpStatusCode.Created) answered[Hash(replay)] = body.GetProperty("counted").GetBoolean();
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
                {
                    return; // the instance is gone
                }
            }
        })).ToList();
        while (answered.Count < 40 && !stop.IsCancellationRequested) await Task.Delay(20);
        // The kill comes before the load is awaited, so that requests are still under way; the
        // tasks then end on their failed connections.
        server.KillHard();
        await Task.WhenAll(load);
        server.Dispose();
        // The wait above also ends after 30 seconds, and with too few answers the checks below
        // would prove little.
        Assert.True(answered.Count >= 40, $"only {answered.Count} games answered before the kill");

        using var after = await ServerProcess.Start(dataFolder: folder);
        // Opens the database file directly, so the games are checked as stored and not as the
        // restarted server reports them.
        using var store = GameStore.Sqlite(Path.Combine(folder, "leaderboard.db"));
        foreach (var (hash, counted) in answered)
        {
            var game = await store.GameByHash(hash, default);
            Assert.NotNull(game);
            Assert.Equal(counted, game.Counted);
            Assert.NotNull(await store.ReplayOf(hash, default));
        }
        // Compares totals too, so a counted game beyond the answered ones fails the test, which
        // the loop above would not notice.
        Assert.Equal(answered.Values.Count(c => c), answered.Count == 0 ? 0 : (int)await store.CountedGames(DailyGames.DAY, default));
        // 100 lines are more than the 12 players can fill, so this is the whole ranking.
        var top = await after.Client.GetFromJsonAsync<TopAnswer>($"/v1/days/{DailyGames.DAY}/top?count=100");
        Assert.Equal(top!.Lines.Count, top.Lines.Select(l => l.Player).Distinct().Count());
        // A game sent again after the restart is the same game.
        var (againStatus, _) = await Submit(after.Client, players[0].Token, Variants.Of(0, 0));
        Assert.Equal(HttpStatusCode.OK, againStatus);
    }

    // While the database is down every answer is 503 with its one line (never 500); once it is back the same instance
    // answers again by itself.
    [Fact]
    public async Task The_database_stopped_and_started_during_load_is_503_meanwhile_and_recovers()
    {
        using var host = new LeaderboardHost(postgres.NewDatabase());
        // A fixed clock keeps the server's idea of now independent of the date of the run.
        host.Time.Now = new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
        var ada = await host.Register("Ada");
        var client = host.CreateClient();
        // Shared by all probes, so each sends a new game. A repeat of a stored one would be
        // answered 200, which Probe does not accept.
        int n = 0;
        async Task<HttpStatusCode> Probe()
        {
            var (status, body) = await host.Submit(ada.Token, Variants.Of(0, n++));
            Assert.True(status is HttpStatusCode.Created or HttpStatusCode.ServiceUnavailable, $"{(int)status} {body}");
            if (status == HttpStatusCode.ServiceUnavailable) Assert.Equal(Refusals.Database, body.GetProperty("error").GetString());
            return status;
        }
        Assert.Equal(HttpStatusCode.Created, await Probe());
        postgres.Stop();
        try
        {
            for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.ServiceUnavailable, await Probe());
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.GetAsync("/v1/health")).StatusCode);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.GetAsync($"/v1/days/{DailyGames.DAY}/top")).StatusCode);
        }
        finally
        {
            // In a finally block, because a failed assertion would otherwise leave the cluster
            // stopped for the other tests that use it.
            postgres.Start();
        }
        // Reconnecting may take a while, so 503 is still accepted until the deadline. Each round
        // probes before it looks at the clock, so `last` is always set.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        HttpStatusCode last;
        while ((last = await Probe()) != HttpStatusCode.Created && DateTime.UtcNow < deadline) await Task.Delay(200);
        Assert.Equal(HttpStatusCode.Created, last);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/v1/health")).StatusCode);
        var top = await host.Top(DailyGames.DAY);
        // Ada has at least two stored games by now, one from before the stop and one from after
        // it, yet only one line.
        Assert.Equal(ada.Player, Assert.Single(top.Lines).Player);
    }

    // Three instances on one PostgreSQL, each game sent to all three at once and each player's games spread over them:
    // every game is stored once, each player has one counted game, and the three give the same ranking.
    [Fact]
    public async Task Three_instances_on_one_database_give_one_consistent_ranking()
    {
        string database = postgres.NewDatabase();
        // Declared outside the try so that the finally block also disposes the instances already
        // running when a later one fails to start.
        var servers = new List<ServerProcess>();
        try
        {
            foreach (var _ in Enumerable.Range(0, 3)) servers.Add(await ServerProcess.Start(postgres: database));
            var players = new List<RegisterAnswer>();
            // Registration rotates over the instances, but every token is used on all three below,
            // so each must accept players the others registered.
            for (int p = 0; p < 9; p++) players.Add(await Register(servers[p % 3].Client, $"Player {p}"));
            var answers = new ConcurrentBag<(string Hash, int Player, HttpStatusCode Status, bool Counted)>();
            // 9 players × 3 games × 3 instances make 81 submissions of 27 different files.
            await Task.WhenAll(from p in Enumerable.Range(0, players.Count)
                               from n in Enumerable.Range(0, 3)
                               from s in servers
                               select Task.Run(async () =>
                               {
                                   byte[] replay = Variants.Of(p, n);
                                   var (status, body) = await Submit(s.Client, players[p].Token, replay);
                                   Assert.True(status is HttpStatusCode.Created or HttpStatusCode.OK, $"{(int)status} {body}");
                                   answers.Add((Hash(replay), p, status, body.GetProperty("counted").GetBoolean()));
                               }));
            foreach (var game in answers.GroupBy(a => a.Hash))
            {
                // Of the three answers for one file, one is 201 and the other two are 200.
                Assert.Single(game, a => a.Status == HttpStatusCode.Created);
                Assert.Single(game.Select(a => a.Counted).Distinct());
            }
            // The counted game is reported by all three instances, so Distinct reduces it to one
            // hash. Single fails on a second counted game and also on none.
            foreach (var player in answers.GroupBy(a => a.Player))
                Assert.Single(player.Where(a => a.Counted).Select(a => a.Hash).Distinct());
            var tops = new List<string>();
            foreach (var s in servers) tops.Add(await s.Client.GetStringAsync($"/v1/days/{DailyGames.DAY}/top?count=100"));
            // Compares the raw JSON, so even a different order of lines between instances fails.
            Assert.Single(tops.Distinct());
            var top = JsonSerializer.Deserialize<TopAnswer>(tops[0], new JsonSerializerOptions(JsonSerializerDefaults.Web))!;
            Assert.Equal(players.Count, top.Lines.Count);
            Assert.Equal(players.Select(p => p.Player).Order(), top.Lines.Select(l => l.Player).Order());
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
        }
    }
}
