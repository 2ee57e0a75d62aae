using BlockPuzzle;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Replays;

namespace Desktop;

/// <summary>
/// --headless --replay FILE: plays a recorded game back without a window, compares the board and the score with
/// the recording after every move and prints one JSON line with the final score. A file that is damaged, of
/// another program or of a newer version is refused with one line; so is a playback that went another way.
/// </summary>
public static class ReplayRun
{
    // The replay is checked on the model alone: every move applied and compared, no frames stepped.
    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        GameReplay replay;
        try
        {
            replay = GameReplay.Load(path);
        }
        catch (ReplayFormatException e)
        {
            errors.WriteLine(e.Message);
            return Program.ExitCannotRun;
        }
        var result = GameReplayCheck.Verify(replay);
        output.WriteLine(BotJson.Line(w =>
        {
            w.WriteString("replay", path);
            w.WriteNumber("score", result.Score);
            w.WriteNumber("recordedScore", replay.End == ReplayEnd.Unfinished && replay.Moves.Count > 0 ? replay.Moves[^1].Score : replay.FinalScore);
            w.WriteNumber("moves", result.CheckpointsMatched);
            w.WriteNumber("frames", replay.Frames);
            w.WriteString("end", replay.End.ToString());
            if (replay.DailyDate == 0) w.WriteNull("daily");
            else w.WriteNumber("daily", replay.DailyDate);
            w.WriteBoolean("torn", replay.Torn);
            w.WriteBoolean("verified", result.Ok);
        }));
        if (result.Ok) return Program.ExitOk;
        errors.WriteLine($"replay '{path}': the playback differs from the recording: {result.Divergence}");
        return Program.ExitCannotRun;
    }
}
