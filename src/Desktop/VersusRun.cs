using System.Diagnostics;
using BlockPuzzle;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Replays;
using Engine;

namespace Desktop;

/// <summary>
/// --headless --versus FILE [--out FILE]: the bot plays the deals of a recorded game (its seed, or the state it
/// continued from) on the game's model alone (no scene, art or sounds), writes its own game as a replay to the --out file (crash-safe) and prints one JSON
/// line with its score. No data folder and no preferences are used, so it can run beside the game that asked for it.
/// The same replay always gives the same bot game. A damaged, foreign or newer file is refused with one line.
/// </summary>
public static class VersusRun
{
    public static int Run(string path, string? outPath, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(path);
        var clock = Stopwatch.StartNew();
        GameReplay player, bot;
        try
        {
            player = GameReplay.Load(path);
            bot = ModelVersus.Play(player);
        }
        catch (ReplayFormatException e)
        {
            errors.WriteLine(e.Message.StartsWith("replay '", StringComparison.Ordinal) ? e.Message : $"replay '{path}': {e.Message}");
            return Program.ExitCannotRun;
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine($"replay '{path}': the bot's game on its deals failed: {e.Message}");
            return Program.ExitCannotRun;
        }
        return Finish(path, outPath, bot.ToBytes(), bot.FinalScore, player.FinalScore, bot.Moves.Count, bot.Frames,
            clock, output, errors);
    }

    // The bot's replay written where asked, then one JSON line.
    private static int Finish(string path, string? outPath, byte[] botReplay, int score, int playerScore, int moves,
        int frames, Stopwatch clock, TextWriter output, TextWriter errors)
    {
        if (outPath is not null)
        {
            try
            {
                AtomicFile.WriteAllBytes(outPath, botReplay);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"the bot's replay '{outPath}' could not be written: {e.Message}");
                return Program.ExitCannotRun;
            }
        }
        output.WriteLine(BotJson.Line(w =>
        {
            w.WriteString("versus", path);
            if (outPath is null) w.WriteNull("out");
            else w.WriteString("out", outPath);
            w.WriteNumber("score", score);
            w.WriteNumber("playerScore", playerScore);
            w.WriteNumber("moves", moves);
            w.WriteNumber("frames", frames);
            // Wall time of this process's work after start-up, for the benchmark; not part of the bot's game.
            w.WriteNumber("seconds", Math.Round(clock.Elapsed.TotalSeconds, 3));
        }));
        output.Flush();
        return Program.ExitOk;
    }
}
