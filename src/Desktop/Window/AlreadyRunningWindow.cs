using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// The small window a second instance shows before it stops (a game started again from a menu has no terminal to
/// read): the game is already running, and how to play in parallel. Any key, a click or closing it ends it; so does
/// a minute without either. A scripted run (--frames) closes it after that many frames, with its screenshot.
/// </summary>
public static unsafe class AlreadyRunningWindow
{
    public const int Width = 520, Height = 170;
    public const string Heading = "Already running";
    private const double MaxSeconds = 60;

    /// <summary>Lines shown under the heading.</summary>
    public static string[] Lines(string title) =>
    [
        $"{title} is already running.",
        "Switch to its window to go on playing.",
        "Press any key or close this window.",
    ];

    public static void Show(string title, int? frames, string? screenshot, Action<string> warn)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        var titleBytes = WindowController.Utf8(title);
        fixed (byte* t = titleBytes) Raylib.InitWindow(Width, Height, (sbyte*)t);
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(30);
            var lines = Lines(title);
            double start = Raylib.GetTime();
            for (int frame = 0; !Raylib.WindowShouldClose(); frame++)
            {
                if (frames is int n && frame >= n) break;
                if (frames is null && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)
                    || Raylib.GetTime() - start > MaxSeconds)) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 28, 52, 255));
                Raylib.DrawText(Heading, 24, 20, 30, new Color(255, 212, 90, 255));
                for (int i = 0; i < lines.Length; i++) Raylib.DrawText(lines[i], 24, 70 + i * 28, 20, Color.RayWhite);
                Raylib.EndDrawing();
                if (frames is int last && frame == last - 1 && screenshot is not null) Save(screenshot, warn);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Save(string path, Action<string> warn)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var bytes = WindowController.Utf8(path);
            fixed (byte* p = bytes)
                if (!Raylib.ExportImage(image, (sbyte*)p)) warn($"cannot write the screenshot '{path}'");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
