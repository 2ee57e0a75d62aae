using System.Diagnostics;
using System.Runtime.InteropServices;
using Desktop.Audio;
using Desktop.Cli;
using Desktop.Os;
using Desktop.Rendering;
using Desktop.Storage;
using Desktop.Window;
using BlockPuzzle.Bot;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The desktop host: opens the window, fills the engine's services and runs the frame loop —
/// input, the engine's frame, sound, drawing — with the host's own keys (F11 fullscreen, M mute,
/// F3 overlay). Closing the window ends the loop; preferences and the window settings are kept.
/// </summary>
public sealed class DesktopHost
{
    public const string PreferencesFileName = "preferences.json";

    /// <summary>Set to a file path, the host writes frame statistics there when it stops (for benchmarks and tests).</summary>
    public const string StatsVariable = "BLOCKPUZZLE_FRAME_STATS";

    private static readonly Raylib_cs.Color Bars = new(0, 0, 0, 255);

    /// <summary>Seconds after which an unchanged picture is drawn again anyway (a window uncovered on a
    /// desktop without compositing has lost its pixels).</summary>
    private const double RefreshAtLeastEvery = 1.0;

    private readonly DesktopOptions options;
    private readonly IGameModule module;
    private readonly DataFolder dataFolder;
    private readonly TextWriter errors;
    private readonly long startTimestamp = Stopwatch.GetTimestamp();
    private readonly DebugOverlay overlay = new();
    private readonly FrameStats stats = new();

    public DesktopHost(DesktopOptions options, IGameModule module, DataFolder dataFolder, TextWriter errors)
    {
        this.options = options;
        this.module = module;
        this.dataFolder = dataFolder;
        this.errors = errors;
    }

    private volatile bool quitRequested;

    private void Warn(string message) => errors.WriteLine(message);

    private void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;   // the loop stops at the end of this frame and shuts down in order
        quitRequested = true;
    }

    /// <summary>Runs until the window closes or --frames is reached; returns the process exit code.</summary>
    public int Run()
    {
        module.Prepare();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        RaylibFileGuard.Install();

        var window = new WindowController(dataFolder.IsWritable ? Path.Combine(dataFolder.Path, WindowSettings.FileName) : null);
        if (!window.Open(module.Title, options, DesktopLayout.Width, DesktopLayout.Height))
        {
            Warn("cannot open a window: the graphics system refused (is OpenGL 3.3 available?)");
            return Program.ExitCannotRun;
        }

        var audio = new RaylibAudioService(Warn) { Muted = options.Mute };
        var capture = new RaylibScreenCapture(Warn);
        var renderer = new SceneRenderer();
        World? world = null;
        try
        {
            world = CreateWorld(audio, capture);
            world.Start(module.Setup(world));
            return Loop(world, window, audio, capture, renderer);
        }
        finally
        {
            // Also after an error in the game: keep what the player had.
            try { world?.Dispose(); }
            finally
            {
                string? why = window.Remember();
                if (why is not null) Warn($"window size not remembered: {why}");
                stats.WriteIfAsked(Environment.GetEnvironmentVariable(StatsVariable), Warn);
                renderer.Dispose();
                audio.Dispose();
                Raylib.CloseWindow();
            }
        }
    }

    private World CreateWorld(RaylibAudioService audio, RaylibScreenCapture capture)
    {
        var world = new World(new WorldOptions { Seed = options.Seed, ScreenWidth = DesktopLayout.Width, ScreenHeight = DesktopLayout.Height });
        var s = world.Services;
        s.Preferences = dataFolder.IsWritable
            ? new FilePreferences(Path.Combine(dataFolder.Path, PreferencesFileName), errors)
            : new MemoryPreferences();
        s.DataPath = dataFolder.IsWritable ? dataFolder.Path : null;
        s.Audio = audio;
        s.Capture = capture;
        s.Url = new ShellUrlOpener(Warn);
        s.Vibration = new RecordingVibration();   // a desktop has nothing to vibrate
        s.Advertising = new StandInAdvertising(world, enabled: options.Ads ?? true);
        return world;
    }

    private int Loop(World world, WindowController window, RaylibAudioService audio, RaylibScreenCapture capture, SceneRenderer renderer)
    {
        var pointer = new PointerTracker();
        // Every press and release reaches the game, also both within one frame (a tap, a fast click).
        if (!MouseButtonQueue.Install() && OperatingSystem.IsLinux())
            Warn($"quick clicks may be missed: {MouseButtonQueue.Problem}");
        // --autoplay: the bot plays visibly until the person presses the mouse.
        var bot = options.Autoplay
            ? new PlayerBot(world, new HeuristicStrategy(), BotOptions.Visible with { Seed = options.Seed ?? 1 })
            : null;
        var keyboard = new KeyboardReader();
        int frames = 0;
        int appliedFps = FrameTiming.TargetFps;
        bool paused = false;
        bool screenshotWritten = false;
        // The host paces its frames itself, since frames without changes skip Raylib's EndDrawing.
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer();
        var fast = new FrameRecord();
        var slow = new FrameRecord();
        var drawnFast = new FrameRecord();
        var drawnSlow = new FrameRecord();
        bool mustDraw = true;
        double drawnAt = 0, slowDrawnAt = 0;

        // Ctrl+C in a terminal, or a polite kill, ends the loop like the close button: everything is kept.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);

        while (!Raylib.WindowShouldClose() && !quitRequested)
        {
            if (Raylib.IsWindowMinimized())
            {
                // The game does not run while minimised; an empty frame keeps events coming and the
                // frame limiter from spinning.
                paused = true;
                mustDraw = true;   // what the window showed may be gone once it is restored
                audio.Suspended = true;
                audio.Update();   // music streams keep their buffers filled, silently
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                pacer.Wait(appliedFps);
                continue;
            }

            long frameStart = Stopwatch.GetTimestamp();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            float dt = FrameTiming.Delta(pacer.FrameSeconds(), paused);
            paused = false;
            audio.Suspended = false;

            keyboard.Poll();
            if (keyboard.WasPressed(KeyboardKey.F11)) window.ToggleFullscreen();
            if (keyboard.WasPressed(KeyboardKey.M)) audio.Muted = !audio.Muted;
            if (keyboard.WasPressed(KeyboardKey.F3)) overlay.Toggle();
            window.Track();

            var box = new Letterbox(world.Camera.ScreenWidth, world.Camera.ScreenHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            keyboard.Queue(world.Input);
            if (bot is { IsActive: true })
            {
                // While the bot plays, the real mouse is ignored; its first press takes control back.
                if (pointer.PressedOnLayout(box))
                {
                    bot.HandOver();
                    pointer.Queue(world.Input, box);
                }
                else
                {
                    pointer.Skip();
                    bot.BeforeFrame();
                }
            }
            else
            {
                pointer.Queue(world.Input, box);
            }

            world.Step(dt, Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds);
            audio.Update();
            int wanted = world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : FrameTiming.TargetFps;
            appliedFps = wanted;

            bool last = options.Frames is int n && frames + 1 >= n;
            long drawStart = GC.GetAllocatedBytesForCurrentThread();
            // Redraw only when the picture would change: the window keeps showing the last frame meanwhile.
            // Slow canvases may lag by their refresh interval; a screenshot, the overlay or a resize always draws.
            double now = Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;
            float slowInterval = renderer.Record(world, box, fast, slow);
            bool slowChanged = !slow.SameAs(drawnSlow);
            bool draw = mustDraw || last || capture.HasPending || overlay.Visible || Raylib.IsWindowResized()
                || now - drawnAt >= RefreshAtLeastEvery || !fast.SameAs(drawnFast)
                || (slowChanged && now - slowDrawnAt >= slowInterval);
            int drawCalls = 0;
            if (draw)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Bars);
                renderer.Draw(world, box);
                drawCalls = renderer.DrawCalls;
                capture.WritePending();
                if (last && options.ScreenshotPath is string shot)
                {
                    if (!WriteScreenshot(shot))
                    {
                        Raylib.EndDrawing();
                        return Program.ExitCannotRun;
                    }
                    screenshotWritten = true;
                }
            }
            long drawAllocated = GC.GetAllocatedBytesForCurrentThread() - drawStart;
            double workMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            if (draw)
            {
                overlay.Draw(Raylib.GetFPS(), workMs, renderer.DrawCalls, stats.LastFrameBytes);
                Raylib.EndDrawing();
                (drawnFast, fast) = (fast, drawnFast);
                if (slowChanged) (drawnSlow, slow) = (slow, drawnSlow);
                if (slowChanged || mustDraw) slowDrawnAt = now;
                drawnAt = now;
                mustDraw = false;
            }
            else
            {
                Raylib.PollInputEvents();   // EndDrawing would have done it
            }

            stats.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, drawAllocated, drawCalls, workMs);
            if (frames == 0) stats.FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            frames++;
            if (last) break;
            pacer.Wait(appliedFps);
        }

        if (options.ScreenshotPath is string path && !screenshotWritten)
        {
            // Closed before --frames was reached: draw the scene once more and keep that picture.
            var box = new Letterbox(world.Camera.ScreenWidth, world.Camera.ScreenHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Bars);
            renderer.Draw(world, box);
            bool ok = WriteScreenshot(path);
            Raylib.EndDrawing();
            if (!ok) return Program.ExitCannotRun;
        }
        return Program.ExitOk;
    }

    private bool WriteScreenshot(string path)
    {
        string? why = RaylibScreenCapture.WritePng(path);
        if (why is null) return true;
        Warn($"--screenshot: not saved: {why}");
        return false;
    }
}
