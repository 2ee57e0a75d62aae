using BlockPuzzle;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Leaderboard.Verification;

namespace Leaderboard.Tests;

/// <summary>
/// The daily game as the game itself records it (its seed and moves, in the file it writes to its data folder) is
/// what the server's check accepts; the same game with the bot at the controls for a part of it is refused.
/// </summary>
public sealed class GameRecordedDailyTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "recorded-daily-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    // Plays the daily game of 23 December 2026 headless to its game over, the window's demo taking over after
    // botFrom moves (never when negative), and returns the replay file the game wrote.
    private byte[] RecordDaily(int botFrom)
    {
        var date = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
        using var session = new HeadlessSession(new HeadlessPlayOptions
        {
            Seed = 4,
            DataPath = folder,
            Bot = BotOptions.Headless with { Patience = 25 },
            Setup = w =>
            {
                string first = BlockPuzzleGame.Register(w);
                var daily = Daily.Of(w);
                daily.UtcNow = () => date;
                daily.Request();
                return first;
            },
        });
        var recorder = ReplayRecorder.Of(session.Host.World)!;
        var game = GameSession.Of(session.Host.World);
        for (int frame = 0; frame < 200_000 && recorder.Moves is not { End: ReplayEnd.GameOver }; frame++)
        {
            if (botFrom >= 0 && recorder.Moves is { } m && m.Moves.Count >= botFrom) game.ByBot = true;
            session.Step();
        }
        Assert.True(recorder.Moves is { End: ReplayEnd.GameOver, DailyDate: 20261223 });
        return File.ReadAllBytes(recorder.LastPath!);
    }

    [Fact]
    public void A_daily_game_recorded_by_the_game_verifies_on_the_servers_check_with_its_score()
    {
        byte[] file = RecordDaily(botFrom: -1);
        var recorded = GameReplay.FromBytes(file);
        var verdict = new ModelReplayVerifier().Verify(file, _ => null, CancellationToken.None);
        Assert.True(verdict.Ok, verdict.Refusal);
        Assert.Equal((20261223, recorded.FinalScore, recorded.Moves.Count), (verdict.Day, verdict.Score, verdict.Moves));
    }

    // The bot made moves from the start, or took over after ten of the player's: not the player's game, refused in one line.
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void The_same_daily_game_with_moves_the_bot_made_is_refused_as_the_bots(int botFrom)
    {
        byte[] file = RecordDaily(botFrom);
        Assert.True(GameReplay.FromBytes(file).ByBot);
        Assert.True(GameReplayCheck.Verify(GameReplay.FromBytes(file)).Ok);
        var verdict = new ModelReplayVerifier().Verify(file, _ => null, CancellationToken.None);
        Assert.False(verdict.Ok);
        Assert.Equal(Refusals.BotPlayed, verdict.Refusal);
    }
}
