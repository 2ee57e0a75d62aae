using Desktop.Cli;

namespace Desktop.Os;

/// <summary>
/// The run command on a machine without a display: the bot plays for about 20 seconds on a virtual
/// screen and the last frame is written as a PNG whose path is printed. Stored data goes to a
/// throw-away folder unless --data-dir names one, so the bot's score and the virtual window's size
/// never reach the player's own data.
/// </summary>
internal static class VirtualScreenRun
{
    public const int Frames = 20 * 60;
    public const string Notice = "no display: the bot plays for 20 s on a virtual screen (Xvfb); the last frame is saved as a PNG";

    public static int Run(DesktopOptions options, TextWriter output, TextWriter errors, IReadOnlyList<BlockPuzzle.Replays.ReplayEntry>? replays = null)
    {
        using var screen = VirtualScreen.TryStart(1280, 1024, out string? why);
        if (screen is null)
        {
            errors.WriteLine($"{DisplayCheck.NoDisplayMessage}; no virtual screen either: {why}");
            return Program.ExitCannotRun;
        }
        output.WriteLine(Notice);
        output.Flush();
        string? scratch = options.DataDir is null ? Directory.CreateTempSubdirectory("blockpuzzle-").FullName : null;
        string shot = options.ScreenshotPath
            ?? Path.Combine(Path.GetTempPath(), $"blockpuzzle-{Environment.UserName}", "last-frame.png");
        try
        {
            // A replay plays itself; otherwise the bot plays.
            var run = options with { Autoplay = replays is null, Mute = true, Frames = Frames, ScreenshotPath = shot, DataDir = options.DataDir ?? scratch };
            int code = Program.RunWindow(run, GameSetup.Open(run.DataDir, perUserByDefault: true, ads: run.Ads ?? true, errors), replays);
            if (code == Program.ExitOk) output.WriteLine($"last frame: {Path.GetFullPath(shot)}");
            return code;
        }
        finally
        {
            if (scratch is not null) Directory.Delete(scratch, recursive: true);
        }
    }
}
