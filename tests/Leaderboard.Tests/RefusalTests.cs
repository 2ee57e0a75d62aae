/*
 * Sends the server submissions it must turn down and checks the status, the wording of the error
 * and, for forged replays and unknown tokens, that the day's ranking stays empty. Forged replays
 * start from one finished daily game, changed by Forge as a parsed replay or as raw bytes, and go
 * through LeaderboardHost.Submit. The other tests change the clock, the token, the body size or
 * the rate settings instead. Each case builds its own host, so counts and stored games do not
 * carry over.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using BlockPuzzle.Replays;
using Leaderboard.Tests.Support;
using Leaderboard.Verification;

namespace Leaderboard.Tests;

/// <summary>Forged, damaged and unwanted submissions: each refused with its status and one line saying why, none counted.</summary>
public sealed class RefusalTests
{
    /// <summary>
    /// Replay parses the cached file into a new object on each call, so an edit here never reaches
    /// the bytes other tests submit. ToBytes then writes the edited game out as a whole file, which
    /// leaves the false content to be found rather than a damaged record.
    /// </summary>
    private static byte[] Edited(Action<GameReplay> edit)
    {
        var replay = DailyGames.Replay();
        edit(replay);
        return replay.ToBytes();
    }

    /// <summary>
    /// Each name needs an arm in Forge, which throws on an unknown one, and an expected text in the
    /// test below, where a name without its own arm is taken for an empty body.
    /// </summary>
    public static TheoryData<string> Forgeries => new()
    {
        "edited final score", "edited move score", "edited board", "edited moves", "the bot made moves", "another day's deals", "unfinished",
        "given up", "not daily", "truncated", "older format", "random bytes", "empty",
    };

    private static byte[] Forge(string kind) => kind switch
    {
        "edited final score" => Edited(r => r.FinalScore += 100),
        "edited move score" => Edited(r => r.Moves[^1] = r.Moves[^1] with { Score = r.Moves[^1].Score + 20 }),
        "edited board" => Edited(r => r.Moves[3] = r.Moves[3] with { Board = r.Moves[3].Board ^ 1 }),
        "edited moves" => Edited(r =>
        {
            // The first placement is taken because a move of another kind need not have a cell to
            // shift.
            int i = r.Moves.FindIndex(m => m.Move.Kind == BlockPuzzle.Model.MoveKind.Place);
            var m = r.Moves[i].Move;
            // The remainder keeps both coordinates in 0 to 7, and the cell always differs: row 6,
            // column 7 becomes row 1, column 0. The score and board recorded with the move stay
            // those of the old cell.
            r.Moves[i] = r.Moves[i] with { Move = BlockPuzzle.Model.Move.Place(m.Slot, (m.Row + 3) % 8, (m.Column + 1) % 8) };
        }),
        "the bot made moves" => Edited(r => r.ByBot = true),
        "another day's deals" => Edited(r => r.DailyDate = DailyGames.OTHER_DAY),
        "unfinished" => Edited(r =>
        {
            r.End = ReplayEnd.Unfinished;
            r.FinalScore = 0;
        }),
        "given up" => Edited(r => r.End = ReplayEnd.Restart),
        "not daily" => Edited(r => r.DailyDate = 0),
        "truncated" => DailyGames.File()[..(DailyGames.File().Length / 2)],
        "older format" => [.. "VBPR"u8, 2, .. DailyGames.File()[5..]],
        "random bytes" => new Random(26).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 3000),
        "empty" => [],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_or_unusable_replay_is_refused_with_its_reason_and_not_counted(string kind)
    {
        using var host = new LeaderboardHost();
        var ada = await host.Register();
        var (status, body) = await host.Submit(ada.Token, Forge(kind));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        string why = body.GetProperty("error").GetString()!;
        // A client can show the reason as it is, so it must hold no line break.
        Assert.DoesNotContain('\n', why);
        // Only a part of the message is compared for each kind, so the server may add details
        // around it.
        Assert.Contains(kind switch
        {
            "edited final score" => "final score",
            "edited move score" or "edited board" => "does not play back",
            "edited moves" => "does not play back",
            "the bot made moves" => Refusals.BotPlayed,
            "older format" => "replay format 2 is no longer played",
            "another day's deals" => "deals are not that day's",
            "unfinished" => Refusals.Unfinished,
            "given up" => Refusals.GivenUp,
            "not daily" => Refusals.NotDaily,
            "truncated" => Refusals.Unfinished,   // a torn tail reads as the game so far
            "random bytes" => "not a usable replay",
            _ => Refusals.EmptyBody,
        }, why);
        // A refused replay must leave no line in the ranking, and must not use up the player's one
        // counted game of the day, which the next submission proves.
        Assert.Empty((await host.Top(DailyGames.DAY)).Lines);
        // The real game still counts for the same player afterwards.
        Assert.Equal(HttpStatusCode.Created, (await host.Submit(ada.Token, DailyGames.File())).Status);
    }

    [Theory]
    [InlineData(2026, 12, 22, "has not started yet")]
    [InlineData(2026, 12, 31, "older than the 7 days")]
    public async Task A_daily_game_of_a_day_the_server_does_not_take_is_refused(int year, int month, int day, string why)
    {
        using var host = new LeaderboardHost();
        // The file is the game of 23 December. At 00:30 UTC on the 22nd that day is still ahead,
        // and on the 31st it is eight days back. The clock is set before the first request, so
        // registration and submission see the same time.
        host.Time.Now = new DateTimeOffset(year, month, day, 0, 30, 0, TimeSpan.Zero);
        var ada = await host.Register();
        var (status, body) = await host.Submit(ada.Token, DailyGames.File());
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains(why, body.GetProperty("error").GetString());
    }

    /// <summary>
    /// With null, Submit leaves the Authorization header out. The other two send one, first with
    /// text too short for a token, then with a string that no player was given.
    /// </summary>
    [Theory]
    [InlineData(null, Refusals.NoToken)]
    [InlineData("not-a-token", Refusals.BadToken)]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", Refusals.BadToken)]
    public async Task A_submission_without_a_known_token_is_401(string? token, string why)
    {
        using var host = new LeaderboardHost();
        // A registered player makes sure the 401 comes from the token and not from an empty player
        // table.
        await host.Register();
        var (status, body) = await host.Submit(token, DailyGames.File());
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(why, body.GetProperty("error").GetString());
        Assert.Empty((await host.Top(DailyGames.DAY)).Lines);
    }

    // Too large with its length declared, and without (a chunked body is counted as it arrives).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_larger_than_a_replay_is_413(bool declared)
    {
        using var host = new LeaderboardHost(settings: new() { ["MaxReplayBytes"] = "65536" });
        var ada = await host.Register();
        // The declared body is one byte over the 65536 limit set above. The request is built by
        // hand because Submit only sends byte arrays, whose length is known.
        var content = declared ? (HttpContent)new ByteArrayContent(new byte[65537]) : new StreamContent(new MemoryStream(new byte[200_000]));
        // StreamContent would otherwise work out the length from the seekable MemoryStream, and
        // both cases would declare it.
        if (!declared) content.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ada.Token);
        var answer = await host.CreateClient().SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        Assert.Equal(Refusals.TooLarge, (await answer.Content.ReadFromJsonAsync<Api.ErrorAnswer>())!.Error);
    }

    [Fact]
    public async Task Submissions_past_a_players_rate_are_429_and_other_players_go_on()
    {
        using var host = new LeaderboardHost(settings: new() { ["SubmitsPerPlayerPerMinute"] = "2" });
        var ada = await host.Register("Ada");
        var bob = await host.Register("Bob");
        byte[] junk = [1, 2, 3];
        // Submissions that end in 422 use up the rate too: these two spend Ada's allowance of 2,
        // so her valid file is then answered 429.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await host.Submit(ada.Token, junk)).Status);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await host.Submit(ada.Token, junk)).Status);
        var (status, body) = await host.Submit(ada.Token, DailyGames.File());
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal(Refusals.RateLimited, body.GetProperty("error").GetString());
        // Bob sends the very file Ada was just denied. His 201 shows that he has his own allowance
        // and that her attempt did not claim the game.
        Assert.Equal(HttpStatusCode.Created, (await host.Submit(bob.Token, DailyGames.File())).Status);
    }

    [Fact]
    public async Task Registrations_past_an_addresss_rate_are_429()
    {
        using var host = new LeaderboardHost(settings: new() { ["RegistrationsPerAddressPerHour"] = "2" });
        await host.Register("Ada");
        await host.Register("Bob");
        // Posted directly, because the host's Register asserts a 201 and would fail here.
        var third = await host.CreateClient().PostAsJsonAsync("/v1/players", new { name = "Cy" });
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
    }
}
