using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Os;

/// <summary>
/// A virtual X screen (Xvfb, which tools/setup installs) for a machine without a display: started on a
/// free display number, made this process's DISPLAY (in the native environment, where the window
/// library reads it), and stopped on dispose.
/// </summary>
internal sealed partial class VirtualScreen : IDisposable
{
    public const string Program = "Xvfb";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

    private readonly Process server;

    private VirtualScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>The display name, such as ":3".</summary>
    public string Display { get; }

    /// <summary>Starts a screen of <paramref name="width"/> x <paramref name="height"/>; null with the reason when it could not.</summary>
    public static VirtualScreen? TryStart(int width, int height, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { why = "virtual screens need Linux"; return null; }
        if (FindOnPath(Program) is not { } xvfb) { why = $"{Program} is not installed (tools/setup installs it)"; return null; }
        // In a session of its own (setsid), so a Ctrl+C in the terminal reaches the game, which stops in order
        // and saves its last frame, and not the screen it is still drawing on.
        string? setsid = FindOnPath("setsid");
        var info = new ProcessStartInfo(setsid ?? xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (setsid is not null) info.ArgumentList.Add(xvfb);
        // -displayfd: the server picks a free display and writes its number once it accepts clients.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        Process server;
        try
        {
            server = Process.Start(info) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            why = $"{Program} did not start: {e.Message}";
            return null;
        }
        server.ErrorDataReceived += static (_, _) => { };   // drained, so the server never blocks on a full pipe
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || !int.TryParse(line.Result, out int number))
        {
            Stop(server);
            why = $"{Program} did not report a display within {StartTimeout.TotalSeconds:0} s";
            return null;
        }
        string display = ":" + number;
        if (SetEnv("DISPLAY", display, 1) != 0)
        {
            Stop(server);
            why = "DISPLAY could not be set for the window library";
            return null;
        }
        Environment.SetEnvironmentVariable("DISPLAY", display);
        return new VirtualScreen(server, display);
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        server.Dispose();
    }

    public void Dispose() => Stop(server);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
