using BlockPuzzle;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Leaderboard.Verification;

namespace Leaderboard.Tests;

/// <summary>The daily game as the game itself records it (its seed and moves) is what the server's check accepts.</summary>
public sealed class GameRecordedDailyTests
{
    [Fact]
    public void A_daily_game_recorded_by_the_game_verifies_on_the_servers_check_with_its_score()
    {
        var date = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
        GameReplay? recorded = null;
        using (var session = new HeadlessSession(new HeadlessPlayOptions
        {
            Seed = 4,
            Bot = BotOptions.Headless with { Patience = 25 },
            Setup = w =>
            {
                string first = BlockPuzzleGame.Register(w);
                var daily = Daily.Of(w);
                daily.UtcNow = () => date;
                daily.Request();
                return first;
            },
        }))
        {
            var recorder = ReplayRecorder.Of(session.Host.World)!;
            for (int frame = 0; frame < 200_000 && recorded is null; frame++)
            {
                session.Step();
                if (recorder.Moves is { End: ReplayEnd.GameOver } moves) recorded = moves;
            }
        }
        Assert.NotNull(recorded);
        var verdict = new ModelReplayVerifier().Verify(recorded!.ToBytes(), _ => null, CancellationToken.None);
        Assert.True(verdict.Ok, verdict.Refusal);
        Assert.Equal((20261223, recorded.FinalScore, recorded.Moves.Count), (verdict.Day, verdict.Score, verdict.Moves));
    }
}
