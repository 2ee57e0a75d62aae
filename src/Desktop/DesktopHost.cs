using System.Diagnostics;
using System.Numerics;
using Desktop.Audio;
using Desktop.Cli;
using Desktop.Platform;
using Desktop.Rendering;
using Desktop.Storage;
using Desktop.Window;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The desktop host: opens the window and runs the frame loop (input, game step, sound, drawing),
/// with the host's own keys: F11 fullscreen, M mute, F3 overlay. Closing the window ends the loop
/// and flushes what must be kept.
/// </summary>
public sealed class DesktopHost
{
    public const float LayoutWidth = 720f;
    public const float LayoutHeight = 1280f;

    private readonly DesktopOptions options;
    private readonly IGameModule module;
    private readonly DataFolder dataFolder;
    private readonly TextWriter errors;
    private readonly DebugOverlay overlay = new();

    public DesktopHost(DesktopOptions options, IGameModule module, DataFolder dataFolder, TextWriter errors)
    {
        this.options = options;
        this.module = module;
        this.dataFolder = dataFolder;
        this.errors = errors;
    }

    private void Warn(string message) => errors.WriteLine(message);

    /// <summary>Runs until the window closes or --frames is reached; returns the process exit code.</summary>
    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        RaylibFileGuard.Install();

        var window = new WindowController(dataFolder.IsWritable ? Path.Combine(dataFolder.Path, WindowSettings.FileName) : null);
        if (!window.Open(module.Title, options, LayoutWidth, LayoutHeight))
        {
            Warn("cannot open a window: the graphics system refused (is OpenGL 3.3 available?)");
            return 1;
        }

        var audio = new RaylibAudioService(Warn) { Muted = options.Mute };
        var capture = new RaylibScreenCapture(Warn);
        int exitCode = 0;
        try
        {
            exitCode = Loop(window, audio, capture);
        }
        finally
        {
            string? why = window.Remember();
            if (why is not null) Warn($"window size not remembered: {why}");
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private int Loop(WindowController window, RaylibAudioService audio, RaylibScreenCapture capture)
    {
        int frames = 0;
        bool paused = false;
        bool screenshotWritten = false;
        long lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        long allocatedInFrame = 0;
        double workMs = 0;
        int drawCalls = 0;

        while (!Raylib.WindowShouldClose())
        {
            long frameStart = Stopwatch.GetTimestamp();
            if (Raylib.IsWindowMinimized())
            {
                // The game does not run while minimised; drawing an empty frame keeps events flowing
                // and the frame limiter from spinning.
                paused = true;
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                continue;
            }

            float dt = FrameTiming.Delta(Raylib.GetFrameTime(), paused);
            paused = false;
            _ = dt;

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.ToggleFullscreen();
            if (Raylib.IsKeyPressed(KeyboardKey.M)) audio.Muted = !audio.Muted;
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Toggle();
            window.Track();
            audio.Update();

            var box = new Letterbox(LayoutWidth, LayoutHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool last = options.Frames is int n && frames + 1 >= n;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(12, 12, 16, 255));
            drawCalls = Placeholder.Draw(box);
            capture.WritePending();
            if (last && options.ScreenshotPath is string shot)
            {
                string? why = RaylibScreenCapture.WritePng(shot);
                if (why is not null)
                {
                    Warn($"--screenshot: not saved: {why}");
                    Raylib.EndDrawing();
                    return 1;
                }
                screenshotWritten = true;
            }
            workMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            overlay.Draw(Raylib.GetFPS(), workMs, drawCalls, allocatedInFrame);
            Raylib.EndDrawing();

            long now = GC.GetAllocatedBytesForCurrentThread();
            allocatedInFrame = now - lastAllocated;
            lastAllocated = now;
            frames++;
            if (last) break;
        }

        if (options.ScreenshotPath is string path && !screenshotWritten)
        {
            // Closed before --frames was reached: draw the picture once more and keep it.
            var box = new Letterbox(LayoutWidth, LayoutHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(12, 12, 16, 255));
            Placeholder.Draw(box);
            string? why = RaylibScreenCapture.WritePng(path);
            Raylib.EndDrawing();
            if (why is not null)
            {
                Warn($"--screenshot: not saved: {why}");
                return 1;
            }
        }
        return 0;
    }
}
