using System.Text.Json;
using BlockPuzzle;

namespace Desktop;

/// <summary>
/// --headless --replay FILE: plays a recorded game back without a window, compares the board and the score with
/// the recording after every move and prints one JSON line with the final score. A file that is damaged, of
/// another program or of a newer version is refused with one line; so is a playback that went another way.
/// </summary>
public static class ReplayRun
{
    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        Replay replay;
        try
        {
            replay = Replay.Load(path);
        }
        catch (ReplayFormatException e)
        {
            errors.WriteLine(e.Message);
            return Program.ExitCannotRun;
        }
        var result = ReplayPlayback.Verify(replay);
        var line = new Dictionary<string, object?>
        {
            ["replay"] = path,
            ["score"] = result.Score,
            ["recordedScore"] = replay.FinalScore,
            ["moves"] = result.CheckpointsMatched,
            ["frames"] = result.Frames,
            ["end"] = replay.End.ToString(),
            ["daily"] = replay.DailyDate == 0 ? null : replay.DailyDate,
            ["verified"] = result.Ok,
        };
        output.WriteLine(JsonSerializer.Serialize(line));
        if (result.Ok) return Program.ExitOk;
        errors.WriteLine($"replay '{path}': the playback differs from the recording: {result.Divergence}");
        return Program.ExitCannotRun;
    }
}
