using System.Diagnostics;

namespace Desktop.Tests.Support;

/// <summary>
/// One virtual X screen (Xvfb, 1280 x 1024 x 24) for the window tests. Xvfb picks a free display
/// number and reports it on standard output once it accepts clients.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly Process? xvfb;

    public XvfbFixture()
    {
        try
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            xvfb = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Problem = $"Xvfb is not installed ({e.Message}); run tools/setup";
            return;
        }
        if (xvfb is null)
        {
            Problem = "Xvfb could not be started; run tools/setup";
            return;
        }
        _ = xvfb.StandardError.ReadToEndAsync();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            Problem = "Xvfb did not report a display within 20 s";
            return;
        }
        Display = ":" + number;
    }

    /// <summary>The display to set as DISPLAY, e.g. ":99".</summary>
    public string? Display { get; }

    /// <summary>Why there is no display, when there is none.</summary>
    public string? Problem { get; }

    /// <summary>The display, or a failed test naming why there is none.</summary>
    public string RequireDisplay() => Display ?? throw new Xunit.Sdk.XunitException(Problem);

    /// <summary>
    /// Runs xdotool on this display; returns its standard output. A window that was found but is not
    /// mapped yet (BadMatch, BadWindow: a busy machine maps it a little later) is tried again a few times.
    /// </summary>
    public string XDoTool(params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return RunXDoTool(args);
            }
            catch (Xunit.Sdk.XunitException e) when (attempt < 10 && (e.Message.Contains("BadMatch", StringComparison.Ordinal) || e.Message.Contains("BadWindow", StringComparison.Ordinal)))
            {
                Thread.Sleep(200);
            }
        }
    }

    private string RunXDoTool(string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = RequireDisplay();
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new Xunit.Sdk.XunitException($"xdotool is not installed ({e.Message}); run tools/setup");
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                p.Kill();
                throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} did not finish within 30 s");
            }
            if (p.ExitCode != 0)
                throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
            return output.Result;
        }
    }

    public void Dispose()
    {
        if (xvfb is null) return;
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.Dispose();
    }
}
