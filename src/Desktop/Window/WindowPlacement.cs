using Desktop.Cli;

namespace Desktop.Window;

/// <summary>Chooses the window's first size from the command line, the remembered settings and the monitor.</summary>
public static class WindowPlacement
{
    /// <summary>Share of the monitor's height the first window takes.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>
    /// The first window size: --window when given; else the remembered size, shrunk to fit the monitor;
    /// else the layout's aspect at 90 % of the monitor's height. Never below the minimum size.
    /// </summary>
    public static (int Width, int Height) FirstSize(
        int? requestedWidth, int? requestedHeight, int? rememberedWidth, int? rememberedHeight,
        int monitorWidth, int monitorHeight, float layoutWidth, float layoutHeight)
    {
        if (requestedWidth is int rw && requestedHeight is int rh) return (rw, rh);
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            // No monitor reported: a size that fits common screens.
            monitorWidth = 1280;
            monitorHeight = 1024;
        }
        if (rememberedWidth is int w && rememberedHeight is int h)
        {
            return (Math.Clamp(w, CommandLine.MinWindowWidth, Math.Max(CommandLine.MinWindowWidth, monitorWidth)),
                    Math.Clamp(h, CommandLine.MinWindowHeight, Math.Max(CommandLine.MinWindowHeight, monitorHeight)));
        }
        float height = monitorHeight * MonitorShare;
        float width = height * layoutWidth / layoutHeight;
        if (width > monitorWidth * MonitorShare)
        {
            // A monitor narrower than the portrait layout: fit the width instead.
            width = monitorWidth * MonitorShare;
            height = width * layoutHeight / layoutWidth;
        }
        return (Math.Max(CommandLine.MinWindowWidth, (int)MathF.Round(width)),
                Math.Max(CommandLine.MinWindowHeight, (int)MathF.Round(height)));
    }

    /// <summary>How much of the window's top edge a monitor must show for a remembered place to be used: enough of the
    /// title bar to grab it.</summary>
    public const int GrabWidth = 96, GrabHeight = 32;

    /// <summary>
    /// The remembered place of a window of <paramref name="width"/> x <paramref name="height"/>, when a monitor shows at
    /// least <see cref="GrabWidth"/> x <see cref="GrabHeight"/> of its top edge (so it can be seen and moved); null
    /// otherwise (no place remembered, or the monitor it was on is gone), and the window is centred instead.
    /// </summary>
    public static (int X, int Y)? RememberedPosition(int? x, int? y, int width, int height,
        IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        if (x is not int left || y is not int top) return null;
        int grabHeight = Math.Min(GrabHeight, height), grabWidth = Math.Min(GrabWidth, width);
        foreach (var m in monitors)
        {
            if (m.Width <= 0 || m.Height <= 0) continue;
            long seenWidth = Math.Min((long)left + width, (long)m.X + m.Width) - Math.Max(left, m.X);
            long seenHeight = Math.Min((long)top + grabHeight, (long)m.Y + m.Height) - Math.Max(top, m.Y);
            if (seenWidth >= grabWidth && seenHeight >= grabHeight) return (left, top);
        }
        return null;
    }
}
