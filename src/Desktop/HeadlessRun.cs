using BlockPuzzle.Autoplay;
using Desktop.Cli;

namespace Desktop;

/// <summary>
/// --headless --autoplay: no window and no sound; the bot plays the game N times back to back, one JSON
/// line per game on standard output and a summary line last. Preferences stay in memory unless
/// --data-dir names a folder. A game whose own score differs from the sum of its score notifications
/// is reported and makes the exit code 1.
/// </summary>
public static class HeadlessRun
{
    public static int Run(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(options);
        int seed = options.Seed ?? (Environment.TickCount & int.MaxValue);
        using var setup = GameSetup.Open(options.DataDir, perUserByDefault: false, ads: options.Ads ?? true, errors);
        if (setup.InUse) return Program.RefuseSecondInstance(setup, errors);
        setup.NewGame = options.NewGame;
        GameSetup.ReadArtCache(setup.Folder?.Path, errors);
        int mismatches = 0;
        try
        {
            var summary = HeadlessPlay.Run(new HeadlessPlayOptions
            {
                Games = options.Games ?? 1,
                Seed = seed,
                Ads = setup.Ads,
                Setup = setup.Register,
            }, result =>
            {
                output.WriteLine(BotJson.Game(result));
                if (!result.ScoreMatches)
                {
                    mismatches++;
                    errors.WriteLine($"game {result.Game}: the game's score {result.GameScore} differs from the sum of its score notifications, {result.Score}");
                }
            });
            output.WriteLine(BotJson.Summary(summary));
        }
        catch (Exception e)
        {
            // The frame boundary of headless play: report and stop.
            errors.WriteLine($"headless play stopped because of an error: {e}");
            return Program.ExitCannotRun;
        }
        output.Flush();
        return mismatches == 0 ? Program.ExitOk : Program.ExitCannotRun;
    }
}
