/*
 * Submits replay files to a test host and checks the answers: a finished game must be stored and
 * ranked, and altered ones must be refused with a fitting reason. Each row of Forgeries pairs a
 * kind with text expected in the refusal, and Forge turns that kind into bytes, mostly through
 * Edited. A new row therefore needs a matching case in Forge. Every case creates its own host and
 * players.
 */
using System.Net;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using Leaderboard.Tests.Support;
using Leaderboard.Verification;

namespace Leaderboard.Tests;

/// <summary>Games in the replay format of the game's seed and moves, verified on the game model.</summary>
public sealed class ModelReplayTests
{
    [Fact]
    public async Task A_finished_daily_game_on_the_model_counts_with_the_servers_score()
    {
        using var host = new LeaderboardHost();
        var ada = await host.Register("Ada");
        // Supplies the expected values, while File() supplies the bytes sent, so both have to
        // describe the same game.
        var replay = ModelDailyGames.Replay();
        Assert.Equal(ReplayEnd.GameOver, replay.End);
        var (status, body) = await host.Submit(ada.Token, ModelDailyGames.File());
        Assert.Equal(HttpStatusCode.Created, status);
        Assert.True(body.GetProperty("counted").GetBoolean());
        Assert.Equal(replay.FinalScore, body.GetProperty("score").GetInt32());
        Assert.Equal(replay.Moves.Count, body.GetProperty("moves").GetInt32());
        // Both formats rank together: a scene-format game of the same day is another player's line.
        var bob = await host.Register("Bob");
        Assert.Equal(HttpStatusCode.Created, (await host.Submit(bob.Token, DailyGames.File())).Status);
        Assert.Equal(2, (await host.Top(DailyGames.DAY)).Lines.Count);
    }

    /// <summary>
    /// Changes the game in memory and writes it out anew, so the file itself stays well formed and
    /// only its content is forged.
    /// </summary>
    private static byte[] Edited(Action<GameReplay> edit)
    {
        var replay = ModelDailyGames.Replay();
        edit(replay);
        return replay.ToBytes();
    }

    public static TheoryData<string, string> Forgeries => new()
    {
        { "edited final score", "final score" },
        { "edited move score", "does not play back" },
        { "edited move", "does not play back" },
        { "a move taken out", "does not play back" },
        { "another day's deals", "deals are not that day's" },
        { "unfinished", Refusals.Unfinished },
        { "given up", Refusals.GivenUp },
        { "continued from a state", Refusals.ContinuedFromSave },
        { "not daily", Refusals.NotDaily },
        { "more hints than a game has", "asked for 4 hints" },
        { "the bot's own game", Refusals.BotMoves },
        // A file cut short reads as the game up to its last whole move, which is not a finished game.
        { "truncated", Refusals.Unfinished },
        { "random bytes after the header", "not a usable replay" },
    };

    /// <summary>
    /// An unknown kind throws, so a misspelt row fails. `^2` is the last move but one, and the
    /// random bytes come from a fixed seed, so they are the same on every run.
    /// </summary>
    private static byte[] Forge(string kind) => kind switch
    {
        "edited final score" => Edited(r => r.FinalScore += 10),
        "edited move score" => Edited(r => r.Moves[^2] = r.Moves[^2] with { Score = r.Moves[^2].Score + 5 }),
        "edited move" => Edited(r =>
        {
            // Takes the first placing move and shifts it down one row with slot and column kept.
            // The modulo holds the row within 0 to 7: row 7 becomes 0.
            int i = r.Moves.FindIndex(m => m.Move.Kind == MoveKind.Place);
            var m = r.Moves[i];
            r.Moves[i] = m with { Move = Move.Place(m.Move.Slot, (m.Move.Row + 1) % 8, m.Move.Column) };
        }),
        "a move taken out" => Edited(r => r.Moves.RemoveAt(r.Moves.Count / 2)),
        "another day's deals" => Edited(r => r.Seed = GameSeed.ForDay(DailyGames.OTHER_DAY)),
        "unfinished" => Edited(r => r.End = ReplayEnd.Unfinished),
        "given up" => Edited(r => r.End = ReplayEnd.Restart),
        "continued from a state" => Edited(r => r.Start = GameModel.Daily(GameShapes.Catalogue, DailyGames.DAY).Snapshot()),
        "not daily" => Edited(r => r.DailyDate = 0),
        "more hints than a game has" => Edited(r =>
        {
            // Puts four hints right after the first move, each a copy of it with only the move
            // itself replaced.
            for (int i = 0; i < 4; i++) r.Moves.Insert(1, r.Moves[0] with { Move = Move.Hint });
        }),
        "the bot's own game" => ModelDailyGames.BotsGame(),
        "truncated" => ModelDailyGames.File()[..(ModelDailyGames.File().Length / 2)],
        "random bytes after the header" => [.. "VBPR"u8, 3, .. new Random(3).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 2000)],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_model_replay_is_refused_with_its_reason(string kind, string why)
    {
        using var host = new LeaderboardHost();
        var ada = await host.Register();
        var (status, body) = await host.Submit(ada.Token, Forge(kind));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        // A substring check, because some rows give only a fragment of the message.
        Assert.Contains(why, body.GetProperty("error").GetString());
        // A refusal must also leave no line in the day's ranking.
        Assert.Empty((await host.Top(DailyGames.DAY)).Lines);
    }
}
