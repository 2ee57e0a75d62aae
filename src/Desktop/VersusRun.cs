using System.Diagnostics;
using BlockPuzzle;
using BlockPuzzle.Art;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Replays;
using Engine;

namespace Desktop;

/// <summary>
/// --headless --versus FILE [--out FILE]: the bot plays the deals of a recorded game (the recording's generator state
/// and piece shapes) headless, writes its own game as a replay to the --out file (crash-safe) and prints one JSON
/// line with its score. No data folder and no preferences are used, so it can run beside the game that asked for it.
/// The same replay always gives the same bot game. A damaged, foreign or newer file is refused with one line.
/// </summary>
public static class VersusRun
{
    // The headless game loads the window's generated pictures as its scene comes up (its sounds are silent); built
    // side by side on workers while the replay is read, they are ready sooner than one after another.
    private static Task BuildArt()
    {
        var pieces = new List<Task>
        {
            Task.Run(static () => _ = GameArt.BlockTiles),
            Task.Run(static () => _ = GameArt.UI),
            Task.Run(static () => _ = GameArt.Add),
            Task.Run(static () => _ = GameArt.Planet),
            Task.Run(static () => _ = GameArt.Highlight),
        };
        for (int i = 0; i < GameArt.BackgroundCount; i++)
        {
            int index = i;
            pieces.Add(Task.Run(() => _ = GameArt.Background(index)));
        }
        return Task.WhenAll(pieces);
    }

    public static int Run(string path, string? outPath, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(path);
        var clock = Stopwatch.StartNew();
        if (GameReplay.IsOfThisFormat(path)) return RunOnModel(path, outPath, clock, output, errors);
        _ = BuildArt();
        Replay player;
        VersusOutcome outcome;
        try
        {
            player = Replay.Load(path);
            outcome = VersusPlay.Run(player);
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
        return Finish(path, outPath, outcome.ReplayBytes, outcome.Score, player.FinalScore, outcome.Moves, outcome.Frames,
            clock, output, errors);
    }

    // A replay of the seed and moves: the bot plays the model alone on the same seed (no scene, art or sounds).
    private static int RunOnModel(string path, string? outPath, Stopwatch clock, TextWriter output, TextWriter errors)
    {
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

    // Either format ends the same way: the bot's replay written where asked, then one JSON line.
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
