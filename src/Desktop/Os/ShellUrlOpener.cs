using System.Diagnostics;
using Engine;

namespace Desktop.Os;

/// <summary>
/// Opens an address in the system's browser: xdg-open on Linux, open on macOS, the shell's file
/// association on Windows. The address is always a single argument, never part of a command line,
/// and only web and store addresses are passed on.
/// </summary>
public sealed class ShellUrlOpener : IUrlOpener
{
    private readonly Action<string> warn;

    public ShellUrlOpener(Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        this.warn = warn;
    }

    public void Open(string url)
    {
        if (!TryOpen(url, out string? why)) warn(why!);
    }

    /// <summary>Starts the system's opener for <paramref name="url"/>; false, with the reason, when the address is
    /// refused or no opener can be started (no browser set up).</summary>
    public bool TryOpen(string url, out string? why)
    {
        ArgumentNullException.ThrowIfNull(url);
        var start = BuildStartInfo(url, out string? refused);
        if (start is null)
        {
            why = $"not opening '{url}': {refused}";
            return false;
        }
        try
        {
            var p = Process.Start(start);
            if (p is not null) WatchExit(p, url, start.FileName);
            why = null;
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            why = $"could not open '{url}' with {start.FileName}: {e.Message}";
            return false;
        }
    }

    // xdg-open returns at once and fails later when no browser is set up: say so (on a worker thread; the warning
    // writer is the synchronized standard error) instead of the click doing nothing without a word.
    private void WatchExit(Process p, string url, string opener)
    {
        p.Exited += (_, _) =>
        {
            int code;
            try
            {
                code = p.ExitCode;
            }
            catch (InvalidOperationException)
            {
                return;
            }
            finally
            {
                p.Dispose();
            }
            if (code != 0) warn($"could not open '{url}': {opener} ended with exit code {code} (is a web browser set up?)");
        };
        p.EnableRaisingEvents = true;
    }

    /// <summary>
    /// The process to start for <paramref name="url"/>, or null with the reason when the address is
    /// refused: only absolute http, https and market addresses are opened, so an address from a
    /// setting cannot start a local program or open a file.
    /// </summary>
    public static ProcessStartInfo? BuildStartInfo(string url, out string? why)
    {
        why = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            why = "it is not an absolute address";
            return null;
        }
        if (uri.Scheme is not ("http" or "https" or "market" or "itms-apps"))
        {
            why = $"the scheme '{uri.Scheme}' is not a web or store address";
            return null;
        }
        string address = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            // The shell opens the address with the default browser; no cmd.exe is involved.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(address);
        return psi;
    }
}
