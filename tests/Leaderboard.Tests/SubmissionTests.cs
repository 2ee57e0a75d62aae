/*
 * Plays the normal course of the API: register, submit finished daily games, then read the
 * ranking, the window around a player and the health answer. Each test runs once per database
 * name, and Host turns that name into a server with its own storage. Games come from DailyGames,
 * where the player number picks a different game of the same day. Expected scores are read from
 * the replay or from the server's answers, so no score is written into the tests.
 */
using System.Net;
using System.Net.Http.Json;
using Leaderboard.Api;
using Leaderboard.Tests.Support;
using Leaderboard.Verification;

namespace Leaderboard.Tests;

/// <summary>The API end to end, on SQLite and on a real PostgreSQL: what counts, what is practice, what is one game.</summary>
[Collection(PostgresCollection.NAME)]
public sealed class SubmissionTests(PostgresCluster postgres)
{
    public static TheoryData<string> Databases => new() { "sqlite", "postgres" };

    /// <summary>
    /// PostgreSQL runs ask the shared cluster for a database per host. Null makes the host use
    /// SQLite in its own temporary folder.
    /// </summary>
    private LeaderboardHost Host(string database, Dictionary<string, string>? settings = null) =>
        new(database == "postgres" ? postgres.NewDatabase() : null, settings);

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_finished_daily_game_counts_with_the_score_the_server_played_and_ranks(string database)
    {
        using var host = Host(database);
        var ada = await host.Register("Ada");
        var replay = DailyGames.Replay();
        var (status, body) = await host.Submit(ada.Token, DailyGames.File());
        Assert.Equal(HttpStatusCode.Created, status);
        Assert.True(body.GetProperty("counted").GetBoolean());
        Assert.Equal(DailyGames.DAY, body.GetProperty("day").GetInt32());
        Assert.Equal(replay.FinalScore, body.GetProperty("score").GetInt32());
        Assert.Equal(1, body.GetProperty("rank").GetInt32());

        var top = await host.Top(DailyGames.DAY);
        var line = Assert.Single(top.Lines);
        Assert.Equal(new RankLine(1, ada.Player, "Ada", replay.FinalScore), line);
        var around = await host.CreateClient().GetFromJsonAsync<AroundAnswer>($"/v1/days/{DailyGames.DAY}/players/{ada.Player}");
        Assert.Equal(1, around!.Rank);
        // The game must be listed under its own day only.
        Assert.Empty((await host.Top(DailyGames.OTHER_DAY)).Lines);
    }

    // The first finished game of the day counts; a later one is kept as practice; the same file again is the same
    // game (answered as before, stored once), and another player cannot claim it.
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task One_counted_game_per_player_and_day_and_a_replay_sent_twice_is_one_game(string database)
    {
        using var host = Host(database);
        var ada = await host.Register("Ada");
        var bob = await host.Register("Bob");
        byte[] first = DailyGames.File(player: 1), second = DailyGames.File(player: 2);
        // Were the two files equal, the second would be answered as a repeat of the first and the
        // practice case would go untested.
        Assert.NotEqual(first, second);

        var counted = await host.Submit(ada.Token, first);
        Assert.Equal(HttpStatusCode.Created, counted.Status);
        var again = await host.Submit(ada.Token, first);
        // A repeat is answered 200 instead of 201, with the same game id and still marked as
        // counted, so a client may send again after a lost answer.
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(counted.Body.GetProperty("game").GetString(), again.Body.GetProperty("game").GetString());
        Assert.True(again.Body.GetProperty("counted").GetBoolean());

        var practice = await host.Submit(ada.Token, second);
        Assert.Equal(HttpStatusCode.Created, practice.Status);
        Assert.False(practice.Body.GetProperty("counted").GetBoolean());

        var stolen = await host.Submit(bob.Token, first);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, stolen.Status);
        Assert.Equal(Refusals.OtherPlayer, stolen.Body.GetProperty("error").GetString());

        // Ada's practice game belongs to her as well: Bob is refused it although it never counted.
        var bobs = await host.Submit(bob.Token, second);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, bobs.Status);

        var top = await host.Top(DailyGames.DAY);
        // Only the counted game is included here, not the practice one.
        Assert.Equal(1, top.Games);
        Assert.Equal(counted.Body.GetProperty("score").GetInt32(), Assert.Single(top.Lines).Score);
    }

    // Ranks over several players: best first, equal scores share a rank, and the window around a player holds its
    // neighbours with their ranks.
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Ranks_order_players_by_score_and_the_window_around_a_player_shows_its_neighbours(string database)
    {
        using var host = Host(database);
        var games = new List<(string Player, int Score)>();
        for (int p = 1; p <= 4; p++)
        {
            var who = await host.Register($"Player {p}");
            var (status, body) = await host.Submit(who.Token, DailyGames.File(player: p));
            Assert.Equal(HttpStatusCode.Created, status);
            games.Add((who.Player, body.GetProperty("score").GetInt32()));
        }
        // Asking for 100 lines leaves room for all four players, so the whole order can be
        // compared.
        var top = await host.Top(DailyGames.DAY, 100);
        Assert.Equal(games.Select(g => g.Score).OrderDescending(), top.Lines.Select(l => l.Score));
        // A rank is one more than the number of strictly higher scores. Scores of 90, 80, 80 and
        // 70 would give ranks 1, 2, 2 and 4.
        foreach (var line in top.Lines) Assert.Equal(1 + games.Count(g => g.Score > line.Score), line.Rank);

        // The second line has a neighbour on both sides, so around=1 must return the first three
        // lines of the ranking. The first or last line would give a shorter window.
        var middle = top.Lines[1];
        var around = await host.CreateClient().GetFromJsonAsync<AroundAnswer>($"/v1/days/{DailyGames.DAY}/players/{middle.Player}?around=1");
        Assert.Equal(middle.Rank, around!.Rank);
        Assert.Equal(top.Lines.Take(3), around.Lines);
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Health_names_the_database_and_the_schema(string database)
    {
        using var host = Host(database);
        var health = await host.CreateClient().GetFromJsonAsync<HealthAnswer>("/v1/health");
        // The names in Databases double as the names the server reports, so they must stay equal
        // to its own. The 1 is the expected schema number and has to change with it.
        Assert.Equal(new HealthAnswer("ok", database, 1), health);
    }
}
