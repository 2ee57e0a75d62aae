using BlockPuzzle.Replays;

namespace Leaderboard.Verification;

/// <summary>
/// Verifies a replay of the game's scene format by playing it back in a headless game world, frame by frame, and
/// comparing every recorded board and score. The game world keeps process-wide state (the event bus, the ambient
/// world), so one playback runs at a time in the whole process.
/// </summary>
public sealed class SceneReplayVerifier : IGameVerifier
{
    private static readonly Lock Gate = new();

    public int MaxConcurrency => 1;

    public Verdict Verify(byte[] bytes, Func<int, string?> acceptDay, CancellationToken cancel)
    {
        Replay replay;
        try
        {
            replay = Replay.FromBytes(bytes);
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Refused(Refusals.Format(e.Message));
        }
        if (replay.DailyDate == 0) return Verdict.Refused(Refusals.NotDaily);
        if (acceptDay(replay.DailyDate) is { } dayRefusal) return Verdict.Refused(dayRefusal);
        if (replay.StartPosition is not null) return Verdict.Refused(Refusals.ContinuedFromSave);
        if (replay.End == ReplayEnd.Restart) return Verdict.Refused(Refusals.GivenUp);
        if (replay.End != ReplayEnd.GameOver) return Verdict.Refused(Refusals.Unfinished);
        cancel.ThrowIfCancellationRequested();
        ReplayResult result;
        lock (Gate) result = ReplayPlayback.Verify(replay);
        if (!result.Ok) return Verdict.Refused(Refusals.Playback(result.Divergence!));
        if (!result.GameOver) return Verdict.Refused(Refusals.Unfinished);
        return new Verdict { Day = replay.DailyDate, Score = result.Score, Moves = result.Moves };
    }
}
