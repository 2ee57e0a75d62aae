using Desktop.Cli;
using Desktop.Os;

namespace Desktop;

/// <summary>
/// Entry point. Exit codes: 0 done, 1 cannot run (no display, no window, screenshot not written,
/// the data folder in use by another instance, the game failed), 2 bad command line.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitCannotRun = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out string? error))
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine();
            Console.Error.Write(CommandLine.Usage);
            return ExitUsage;
        }
        IGameModule module = options.Demo ? new Demo.DemoModule() : GameSetup.CreateModule();
        if (options.ShowHelp)
        {
            Console.Out.WriteLine($"{module.Title} {module.Version}");
            Console.Out.Write(CommandLine.Usage);
            return ExitOk;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"{module.Title} {module.Version}");
            return ExitOk;
        }

        BlockPuzzle.GameSaveStore.StartFresh = options.NewGame;
        if (options.Headless) return HeadlessRun.Run(options, module, Console.Out, Console.Error);

        // Without a display GLFW would crash the process inside InitWindow; say so instead.
        string? noWindow = DisplayCheck.WhyNoWindow();
        if (noWindow is not null)
        {
            Console.Error.WriteLine(noWindow);
            return ExitCannotRun;
        }

        var dataFolder = DataFolder.Open(options.DataDir, module.Company, module.Product);
        if (dataFolder.InUse) return RefuseSecondInstance(module, dataFolder, Console.Error);
        if (!dataFolder.IsWritable)
            Console.Error.WriteLine($"preferences will not be saved: {dataFolder.Problem}");

        try
        {
            return new DesktopHost(options, module, dataFolder, Console.Error).Run();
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
    public static int RefuseSecondInstance(IGameModule module, DataFolder folder, TextWriter errors)
    {
        errors.WriteLine($"error: {module.Title} is already running with the data folder '{folder.Path}' (one instance at a time may use it); close it first, or give another folder with --data-dir DIR");
        return ExitCannotRun;
    }
}
