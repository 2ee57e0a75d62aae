using Desktop.Cli;
using Desktop.Os;

namespace Desktop;

/// <summary>
/// Entry point. Exit codes: 0 done, 1 cannot run (no display and no virtual screen, no window, screenshot not written,
/// the data folder in use by another instance, the game failed), 2 bad command line.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitCannotRun = 1;
    public const int ExitUsage = 2;

    /// <summary>The build's own step (not for players): builds the art and writes it as a cache file beside the executable.</summary>
    public const string WriteArtCacheOption = "--write-art-cache";

    public static int Main(string[] args)
    {
        if (args is [WriteArtCacheOption, string artCache])
        {
            if (BlockPuzzle.Art.GameArt.WriteCacheFile(artCache) is not { } why) return ExitOk;
            Console.Error.WriteLine($"error: {why}");
            return ExitCannotRun;
        }
        if (!CommandLine.TryParse(args, out var options, out string? error))
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine();
            Console.Error.Write(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine($"{GameSetup.Title} {GameSetup.Version}");
            Console.Out.Write(CommandLine.Usage);
            return ExitOk;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"{GameSetup.Title} {GameSetup.Version}");
            return ExitOk;
        }

        if (options.Headless && options.VersusPath is string versus) return VersusRun.Run(versus, options.OutPath, Console.Out, Console.Error);
        if (options.Headless && options.ReplayPath is string replay) return ReplayRun.Run(replay, Console.Out, Console.Error);
        if (options.Headless) return HeadlessRun.Run(options, Console.Out, Console.Error);

        // A replay to watch is read before any window opens: a file that cannot be used is refused in one line.
        IReadOnlyList<BlockPuzzle.Replays.ReplayEntry>? replays = null;
        if (options.ReplayPath is string file)
        {
            try
            {
                replays = [BlockPuzzle.Replays.ReplayEntry.Load(file)];
            }
            catch (BlockPuzzle.Replays.ReplayFormatException e)
            {
                return Fail(e.Message);
            }
        }

        // Without a display GLFW would crash the process inside InitWindow; say so instead.
        string? noWindow = DisplayCheck.WhyNoWindow();
        if (noWindow is not null)
        {
            // A scripted run (--frames) chose its own display; a plain run shows the game on a virtual screen.
            if (options.Frames is not null) return Fail(noWindow);
            return VirtualScreenRun.Run(options, Console.Out, Console.Error, replays);
        }
        // Watching a replay keeps nothing: without --data-dir it does not even claim the player's data folder.
        return RunWindow(options, GameSetup.Open(options.DataDir, perUserByDefault: replays is null, ads: options.Ads ?? true, Console.Error), replays);
    }

    internal static int RunWindow(DesktopOptions options, GameSetup setup, IReadOnlyList<BlockPuzzle.Replays.ReplayEntry>? replays = null)
    {
        using var claim = setup;
        if (setup.InUse)
        {
            int refused = RefuseSecondInstance(setup, Console.Error);
            // Started from a menu there is no terminal for that line: a small window says it too.
            Window.AlreadyRunningWindow.Show(GameSetup.Title, options.Frames, options.ScreenshotPath, Console.Error.WriteLine);
            return refused;
        }
        setup.NewGame = options.NewGame;
        setup.Daily = options.Daily;
        setup.OfferHowToPlay = !options.Autoplay && options.ReplayPath is null;   // the bot and a replay need no introduction
        try
        {
            return new DesktopHost(options, setup, Console.Error) { Replays = replays }.Run();
        }
        catch (Exception e)
        {
            // The frame boundary: report what failed and stop; the host has already closed the window.
            Console.Error.WriteLine($"the game stopped because of an error: {e}");
            return ExitCannotRun;
        }
    }

    /// <summary>
    /// A second instance on one data folder stops at once, in one line: two writers of one store would
    /// each keep their own best score and the last to write would win.
    /// </summary>
    public static int RefuseSecondInstance(GameSetup setup, TextWriter errors)
    {
        errors.WriteLine($"error: {GameSetup.Title} is already running with the data folder '{setup.FolderPath}' (one instance at a time may use it); close it first, or give another folder with --data-dir DIR");
        return ExitCannotRun;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return ExitCannotRun;
    }
}
