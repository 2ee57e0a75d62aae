using Desktop.Cli;
using Desktop.Storage;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// Opens the window (first size from the command line, the remembered settings or the monitor),
/// toggles borderless fullscreen and back, and remembers the windowed size, place and the mode.
/// </summary>
public sealed unsafe class WindowController
{
    private readonly string? settingsPath;
    private readonly Action<string>? warn;
    private int windowedWidth, windowedHeight;
    private int? windowedX, windowedY;

    public WindowController(string? settingsPath, Action<string>? warn = null)
    {
        this.settingsPath = settingsPath;
        this.warn = warn;
    }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Creates the window; false when Raylib could not make one.</summary>
    public bool Open(string title, DesktopOptions options, float layoutWidth, float layoutHeight)
    {
        var remembered = settingsPath is null ? null : WindowSettings.Load(settingsPath, warn);
        // Hidden until it has its final size and place, so it does not jump on screen.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        var titleBytes = Utf8(title);
        fixed (byte* t = titleBytes) Raylib.InitWindow(CommandLine.MinWindowWidth, CommandLine.MinWindowHeight, (sbyte*)t);
        if (!Raylib.IsWindowReady()) return false;

        Raylib.SetExitKey(KeyboardKey.Null);   // Esc is the game's back key, never "quit"
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = WindowPlacement.FirstSize(options.WindowWidth, options.WindowHeight,
            remembered?.Width, remembered?.Height, mw, mh, layoutWidth, layoutHeight);
        Raylib.SetWindowMinSize(CommandLine.MinWindowWidth, CommandLine.MinWindowHeight);
        Raylib.SetWindowSize(w, h);
        var mp = Raylib.GetMonitorPosition(monitor);
        // The remembered place where a monitor still shows it (not with a size asked for on the command line); else centred.
        var place = options.WindowWidth is null ? WindowPlacement.RememberedPosition(remembered?.X, remembered?.Y, w, h, Monitors()) : null;
        if (place is var (px, py)) Raylib.SetWindowPosition(px, py);
        else if (mw > 0 && mh > 0) Raylib.SetWindowPosition((int)mp.X + Math.Max(0, (mw - w) / 2), (int)mp.Y + Math.Max(0, (mh - h) / 2));
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        windowedWidth = w;
        windowedHeight = h;
        (windowedX, windowedY) = place is var (kx, ky) ? (kx, ky) : (remembered?.X, remembered?.Y);

        bool fullscreen = options.WindowWidth is null && (options.Fullscreen || remembered?.Fullscreen == true);
        if (options.Fullscreen) fullscreen = true;
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        Raylib.SetTargetFPS(FrameTiming.TargetFps);
        return true;
    }

    /// <summary>Borderless fullscreen on, or back to the size the window had before.</summary>
    public void ToggleFullscreen()
    {
        NotePosition();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Notes the windowed size once per frame, so the size from before fullscreen is what gets remembered.</summary>
    public void Track()
    {
        if (IsFullscreen || Raylib.IsWindowMinimized()) return;
        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
    }

    // The windowed place, read when it is needed (before fullscreen, and when remembering): asking the window system
    // every frame would cost a round trip each.
    private void NotePosition()
    {
        if (IsFullscreen || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        windowedX = (int)at.X;
        windowedY = (int)at.Y;
    }

    private static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>Writes the remembered settings; returns why that failed, or null (also when there is nowhere to write).</summary>
    public string? Remember()
    {
        if (settingsPath is null) return null;
        NotePosition();
        return new WindowSettings(
            Math.Max(CommandLine.MinWindowWidth, windowedWidth),
            Math.Max(CommandLine.MinWindowHeight, windowedHeight),
            IsFullscreen, windowedX, windowedY).Save(settingsPath);
    }

    internal static byte[] Utf8(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
