namespace Desktop.Os;

/// <summary>
/// Decides before InitWindow whether a window can be opened: without a display GLFW does not fail
/// cleanly but takes the process down with a segmentation fault.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "cannot open a window: no display; set DISPLAY or run under xvfb-run";

    /// <summary>The reason no window can be opened, or null when one can (as far as the environment tells).</summary>
    public static string? WhyNoWindow(Func<string, string?> getEnvironmentVariable, bool isLinuxOrBsd)
    {
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);
        // Windows and macOS always have their own window system. Raylib's Linux build draws through
        // X11 only, so a Wayland session counts only with XWayland's DISPLAY set.
        if (!isLinuxOrBsd) return null;
        return string.IsNullOrEmpty(getEnvironmentVariable("DISPLAY")) ? NoDisplayMessage : null;
    }

    /// <summary>The same check against this process's environment and platform.</summary>
    public static string? WhyNoWindow() =>
        WhyNoWindow(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
}
