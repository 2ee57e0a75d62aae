using System.Diagnostics;

namespace Desktop.Tests.Support;

/// <summary>Runs the real desktop executable (built next to the tests) as a child process.</summary>
public sealed class DesktopProcess : IDisposable
{
    private readonly Process process;
    private readonly Task<string> stdout;
    private readonly Task<string> stderr;

    private DesktopProcess(Process process)
    {
        this.process = process;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.Desktop.dll");

    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    /// <summary>Starts the app; <paramref name="display"/> null removes DISPLAY from its environment.</summary>
    public static DesktopProcess Start(string? display, params string[] args) => StartIn(null, display, args);

    /// <summary>Starts the app with extra environment variables.</summary>
    public static DesktopProcess Start(string? display, Dictionary<string, string> environment, params string[] args) =>
        StartIn(null, display, environment, args);

    /// <summary>Starts the app in the working folder <paramref name="workingDirectory"/> (null: the tests' own).</summary>
    public static DesktopProcess StartIn(string? workingDirectory, string? display, params string[] args) =>
        StartIn(workingDirectory, display, new Dictionary<string, string>(), args);

    private static DesktopProcess StartIn(string? workingDirectory, string? display, Dictionary<string, string> environment, string[] args)
    {
        // The window tests play as a returning player: a fresh data folder would open the first run's "How to play"
        // over the game screen they look at and click on.
        int dataAt = Array.IndexOf(args, "--data-dir");
        if (dataAt >= 0 && dataAt + 1 < args.Length && !File.Exists(args[dataAt + 1])
            && !File.Exists(Path.Combine(args[dataAt + 1], GameSetup.PreferencesFileName)))
            StoredPreferences.MarkHowToPlaySeen(args[dataAt + 1]);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("BLOCKPUZZLE_FRAME_STATS");
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        return new DesktopProcess(Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName));
    }

    /// <summary>Waits for the exit; fails the test (and kills the process) after <paramref name="timeout"/>.</summary>
    public (int ExitCode, string Out, string Err) WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the desktop app did not exit within {timeout.TotalSeconds} s; stderr: {stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    public static (int ExitCode, string Out, string Err) Run(string? display, TimeSpan timeout, params string[] args) =>
        Run(display, timeout, new Dictionary<string, string>(), args);

    /// <summary>Runs the app to its end with extra environment variables.</summary>
    public static (int ExitCode, string Out, string Err) Run(string? display, TimeSpan timeout, Dictionary<string, string> environment, params string[] args)
    {
        using var p = StartIn(null, display, environment, args);
        return p.WaitForExit(timeout);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
