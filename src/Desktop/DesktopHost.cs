using System.Diagnostics;
using System.Runtime.InteropServices;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using Desktop.Audio;
using Desktop.Cli;
using Desktop.Rendering;
using Desktop.Storage;
using Desktop.Window;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The desktop host: opens the window, fills the engine's services and runs the classic game loop —
/// poll input, step the world, build the display list, present, pace — with the host's own keys (F11
/// fullscreen, M mute, F3 overlay). Closing the window ends the loop; preferences and the window
/// settings are kept.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Set to a file path, the host writes frame statistics there when it stops (for benchmarks and tests).</summary>
    public const string StatsVariable = "BLOCKPUZZLE_FRAME_STATS";

    /// <summary>Frames left out of the steady figures of those statistics (60 unless set).</summary>
    public const string StatsWarmUpVariable = "BLOCKPUZZLE_FRAME_STATS_WARMUP";

    private readonly DesktopOptions options;
    private readonly GameSetup setup;
    private readonly TextWriter errors;
    private readonly long startTimestamp = Stopwatch.GetTimestamp();
    private readonly DebugOverlay overlay = new();
    private readonly FrameStats stats = new(
        int.TryParse(Environment.GetEnvironmentVariable(StatsWarmUpVariable), out int warmUp) ? warmUp : FrameStats.DefaultWarmUpFrames);
    private readonly PresentLog? presentLog = PresentLog.For(Environment.GetEnvironmentVariable(PresentLog.Variable));
    private readonly DisplayListBuilder builder = new();
    private readonly PointerTracker pointer = new();
    private readonly KeyboardReader keyboard = new();
    private readonly RaylibGamepad pad = new();
    private readonly GamepadReader gamepad = new();
    private readonly FixedStep fixedStep = new();

    // Made by Run, in this order, and gone with it.
    private WindowController window = null!;
    private RaylibAudioService audio = null!;
    private RaylibScreenCapture capture = null!;
    private RaylibScreen screen = null!;
    private FramePresenter presenter = null!;
    private World world = null!;
    private PlayerBot? bot;
    private BlockPuzzle.Replays.ReplayViewer viewer = null!;
    // Where the mouse's events go: the game, or the replay viewer's bar while a replay plays (made once, not per frame).
    private Action<PointerEventKind, System.Numerics.Vector2> toGame = null!, toViewer = null!;

    private Task art = Task.CompletedTask;
    private static readonly TimeSpan ArtWriteWait = TimeSpan.FromSeconds(10);
    private long compactedAfterDrops;
    private const long CompactAfterDroppedBytes = 1 << 20;
    private volatile bool quitRequested;
    private int frames;
    private int fps = FrameTiming.TargetFps;
    private bool resumed;
    private bool botPlays;
    private bool cursorHidden;
    private bool inputArrived;   // a key or mouse button was pressed or released for this frame
    private long frameStart, allocatedBefore, drawStart, drawBytes;
    private int drawCalls;

    public DesktopHost(DesktopOptions options, GameSetup setup, TextWriter errors)
    {
        this.options = options;
        this.setup = setup;
        this.errors = errors;
    }

    /// <summary>Games to watch instead of playing (--replay FILE): the window closes when the player leaves them.</summary>
    public IReadOnlyList<BlockPuzzle.Replays.ReplayEntry>? Replays { get; init; }

    private double Now => Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;

    private void Warn(string message) => errors.WriteLine(message);

    /// <summary>Runs until the window closes or --frames is reached; returns the process exit code.</summary>
    public int Run()
    {
        // While the window opens (a few hundred milliseconds of waiting on the window system), workers build the
        // art and compile the code of the first frame, and fontconfig is asked for the typeface.
        art = setup.Prepare();
        Os.JitWarmer.Start(typeof(World).Assembly, typeof(BlockPuzzle.Const).Assembly, typeof(DesktopHost).Assembly);
        var fontSearch = Task.Run(Text.FontLocator.Find);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        RaylibFileGuard.Install();
        window = new WindowController(setup.Folder is { } folder ? Path.Combine(folder.Path, WindowSettings.FileName) : null, Warn);
        if (!window.Open(GameSetup.Title, options, DesktopLayout.Width, DesktopLayout.Height))
        {
            Warn("cannot open a window: the graphics system refused (is OpenGL 3.3 available?)");
            return Program.ExitCannotRun;
        }
        audio = new RaylibAudioService(Warn) { Muted = options.Mute };
        capture = new RaylibScreenCapture(Warn);
        var (font, noFont) = fontSearch.Result;
        screen = new RaylibScreen(capture, overlay, Text.TypeFace.Open(font, noFont, Warn));
        builder.GrayscaleAvailable = screen.Player.GrayscaleAvailable;
        presenter = new FramePresenter(screen);
        try
        {
            StartWorld();
            return Loop();
        }
        finally
        {
            ShutDown();
        }
    }

    private void StartWorld()
    {
        // The engine's screen is the window, one screen unit a pixel: the game arranges itself for its shape.
        world = new World(new WorldOptions { Seed = options.Seed, ScreenWidth = WindowWidth, ScreenHeight = WindowHeight });
        var s = world.Services;
        s.Audio = audio;
        s.Capture = capture;
        s.Url = new Os.ShellUrlOpener(Warn);
        s.Clipboard = new Os.RaylibClipboard();
        s.Vibration = new RecordingVibration();   // a desktop has nothing to vibrate
        s.PointerIsMouse = true;   // GLFW reports a touch screen as a mouse too; the lift stays a setting
        string first = setup.Register(world);
        // Replays (--replay, or "Watch replay" at game over) step the world with their recorded frame times.
        viewer = BlockPuzzle.Replays.ReplayViewer.Of(world);
        viewer.IsHosted = true;
        viewer.StepWorld = StepRecorded;
        toGame = world.Input.QueuePointer;
        toViewer = viewer.Pointer;
        if (Replays is { Count: > 0 } games) viewer.Watch(games, BlockPuzzle.Replays.ReplayExit.CloseWindow);
        else world.Start(first);
        // After each finished game the bot plays the same deals on the game's model on a worker thread (its score shows at game over).
        if (setup.Folder is not null) BlockPuzzle.Bot.Versus.Attach(world, new BlockPuzzle.Bot.ModelVersusRunner(Warn));
        // --autoplay: the bot plays visibly until the person presses the mouse.
        if (options.Autoplay) bot = new PlayerBot(world, new HeuristicStrategy(), BotOptions.Visible with { Seed = options.Seed ?? 1 });
    }

    private void ShutDown()
    {
        // Also after an error in the game: keep what the player had.
        try
        {
            world?.Dispose();
            // A first start writes the art it built for the next one: a short run lets that write finish.
            if (!((IAsyncResult)art).AsyncWaitHandle.WaitOne(ArtWriteWait)) Warn("the art built at this start was not kept: writing it took too long");
        }
        finally
        {
            string? why = window.Remember();
            if (why is not null) Warn($"window size not remembered: {why}");
            if (screen is not null)
            {
                stats.TextRuns = screen.Player.TextRuns;
                stats.BuiltInTextRuns = screen.Player.BuiltInTextRuns;
            }
            stats.WriteIfAsked(Environment.GetEnvironmentVariable(StatsVariable), Warn);
            presentLog?.WriteIfAsked(Environment.GetEnvironmentVariable(PresentLog.Variable), Warn);
            ShownText.WriteIfAsked(Environment.GetEnvironmentVariable(ShownText.Variable), presenter?.Shown, Warn);
            screen?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private int Loop()
    {
        // The presenter paces the frames: frames are shown without Raylib's EndDrawing, whose frame limiter this is.
        Raylib.SetTargetFPS(0);
        // Ctrl+C in a terminal, or a polite kill, ends the loop like the close button: everything is kept.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
        while (true)
        {
            // The frame's one read of the window system's events, right after the wait for the frame.
            Raylib.PollInputEvents();
            if (Raylib.WindowShouldClose() || quitRequested || viewer.CloseRequested) break;
            if (Raylib.IsWindowMinimized())
            {
                WhileMinimised();
                continue;
            }
            bool last = options.Frames is int n && frames + 1 >= n;
            BeginFrame();
            PollInput();
            StepWorld();
            BuildList();
            if (!Present(last)) return Program.ExitCannotRun;
            EndFrame();
            // Every press and release reaches the game, also both within one frame (a tap, a fast click). Put in
            // place after the first frame, whose event poll has sent the window's map request to the X server.
            if (frames == 1 && !MouseButtonQueue.Install() && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
                Warn($"quick clicks may be missed: {MouseButtonQueue.Problem}");
            if (frames == 1 && !InputWait.Install() && OperatingSystem.IsLinux())
                Warn($"input may be answered a frame late: {InputWait.Problem}");
            if (last) return Program.ExitOk;
            presenter.Pace(fps);
        }
        return FinalScreenshot();
    }

    private void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;   // the loop stops at the end of this frame and shuts down in order
        quitRequested = true;
    }

    // The game does not run while minimised; an empty frame keeps events coming and the loop from spinning.
    private void WhileMinimised()
    {
        resumed = true;
        audio.Suspended = true;
        audio.Update();   // music streams keep their buffers filled, silently
        presenter.Minimised();
        presenter.Pace(fps);
    }

    private void BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    private void PollInput()
    {
        keyboard.Poll();
        inputArrived = false;
        pad.Poll();
        if (keyboard.WasPressed(KeyboardKey.F11)) window.ToggleFullscreen();
        // While a text field has the focus, M is a letter typed.
        if (keyboard.WasPressed(KeyboardKey.M) && !world.Input.IsTyping) audio.Muted = !audio.Muted;
        if (keyboard.WasPressed(KeyboardKey.F3)) overlay.Toggle();
        window.Track();
        // Before this frame's pointer events are mapped: a resized window gets its view (and arrangement) first.
        world.SetScreenSize(WindowWidth, WindowHeight);
        if (viewer.IsWatching)
        {
            botPlays = false;
            keyboard.QueueText(null);
            WatchKeys();
            return;
        }
        keyboard.Queue(world.Input);
        keyboard.QueueText(world.Input);
        gamepad.Queue(world.Input, pad, Now);
        inputArrived = keyboard.AnyPressed || MouseButtonQueue.Pending || gamepad.AnyPressed;
        var box = CurrentBox();
        // While the bot plays, the real mouse is ignored; its first press takes control back.
        botPlays = bot is { IsActive: true } && !pointer.PressedOnLayout(box);
        if (botPlays)
        {
            pointer.Skip();
            return;
        }
        if (bot is { IsActive: true }) bot.HandOver();
        pointer.Queue(toGame, box);
    }

    // While a replay plays, the game gets none of the player's input: the recording drives it, the keys and the mouse
    // on the replay's bar drive the replay.
    private void WatchKeys()
    {
        pointer.Queue(toViewer, CurrentBox());
        // The pad's buttons work the replay too (A pauses, B leaves); they are read here, not given to the game.
        gamepad.Queue(null, pad, Now);
        if (keyboard.WasPressed(KeyboardKey.Space) || gamepad.WasPressed(Key.PadA)) viewer.TogglePause();
        if (keyboard.WasPressed(KeyboardKey.Right) || gamepad.WasPressed(Key.PadRight)) viewer.StepForward();
        if (keyboard.WasPressed(KeyboardKey.Left) || gamepad.WasPressed(Key.PadLeft)) viewer.StepBack();
        if (keyboard.WasPressed(KeyboardKey.Up) || gamepad.WasPressed(Key.PadUp)) viewer.Faster();
        if (keyboard.WasPressed(KeyboardKey.Down) || gamepad.WasPressed(Key.PadDown)) viewer.Slower();
        if (keyboard.WasPressed(KeyboardKey.Escape) || gamepad.WasPressed(Key.PadB)) viewer.Leave();
    }

    // The game hides the mouse cursor while a piece is held at the pointer (the piece shows where it points).
    private void ShowCursor(bool hidden)
    {
        if (hidden == cursorHidden) return;
        cursorHidden = hidden;
        if (hidden) Raylib.HideCursor();
        else Raylib.ShowCursor();
    }

    // A recorded frame; those run without being shown (a step, a re-run) stay silent.
    private void StepRecorded(float delta, bool unseen)
    {
        if (unseen) audio.Suspended = true;
        world.Step(delta, Now);
        if (unseen) audio.Suspended = false;
    }

    private void StepWorld()
    {
        float dt = FrameTiming.Delta(presenter.FrameSeconds(), resumed);
        resumed = false;
        audio.Suspended = false;
        if (viewer.IsWatching)
        {
            viewer.Advance(dt);
        }
        else
        {
            // Whole game frames of a fixed length: the game's timing is that of a steady 60 frames a second.
            int due = fixedStep.FramesFor(dt, fps, input: inputArrived);
            for (int i = 0; i < due && !viewer.IsWatching; i++)
            {
                if (botPlays) bot!.BeforeFrame();   // the bot looks at the game before each of its frames
                world.Step(fixedStep.Step, Now);
            }
        }
        audio.Update();
        ShowCursor(world.Input.CursorHidden && !botPlays);
        fps = world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : FrameTiming.TargetFps;
    }

    private static float WindowWidth => Math.Max(Raylib.GetScreenWidth(), 1);
    private static float WindowHeight => Math.Max(Raylib.GetScreenHeight(), 1);

    private Letterbox CurrentBox() =>
        new(world.Camera.ScreenWidth, world.Camera.ScreenHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private void BuildList()
    {
        drawStart = GC.GetAllocatedBytesForCurrentThread();   // building and presenting count as drawing
        builder.Build(world, CurrentBox(), presenter.Next);
    }

    // Shows the frame when the presenter finds it changed or something asks for it; false when the
    // --screenshot of the last frame could not be written.
    private bool Present(bool last)
    {
        if (last && options.ScreenshotPath is string shot) screen.ScreenshotNextFrame(shot);
        presenter.RefreshAtRest = RefreshesAtRest(world);
        // Without the refresh at rest, a window that comes back to the front is shown again: one uncovered on a
        // desktop without compositing may have lost its pixels.
        bool nowFocused = Raylib.IsWindowFocused();
        bool cameBack = nowFocused && !wasFocused;
        wasFocused = nowFocused;
        bool force = last || capture.HasPending || overlay.Visible || Raylib.IsWindowResized() || cameBack;
        screen.Figures.Fps = presenter.FramesPerSecond;
        screen.Figures.ShownPerSecond = presenter.ShownPerSecond;
        screen.Figures.AllocatedBytes = stats.LastFrameBytes;
        screen.Figures.WorkMilliseconds = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        bool shown = presenter.Present(Now, force);
        if (shown) presentLog?.Shown(presenter.LastReason);
        drawBytes = GC.GetAllocatedBytesForCurrentThread() - drawStart;
        drawCalls = shown ? screen.Player.DrawCalls : 0;
        return ScreenshotOk();
    }

    private bool wasFocused = true;

    /// <summary>Whether the window shows an unchanged picture again once a second: not with reduced motion, where a
    /// game at rest presents nothing.</summary>
    internal static bool RefreshesAtRest(World world) => !BlockPuzzle.Session.GameSettings.Of(world).ReducedMotion;

    private void EndFrame()
    {
        double workMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        stats.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, drawBytes, drawCalls, workMs);
        if (frames == 0)
        {
            stats.FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            WindowIcon.Apply();   // painted once the first frame is on screen, not before it
            // The art build leaves its working buffers behind (large arrays the collector keeps committed): once it is
            // done, one compacting collection gives that memory back, after the first frame rather than before it.
            art.ContinueWith(static _ => GameSetup.CompactMemory(), TaskScheduler.Default);
            compactedAfterDrops = screen.Player.DroppedPixelBytes;
        }
        else if (screen.Player.DroppedPixelBytes - compactedAfterDrops >= CompactAfterDroppedBytes)
        {
            // Pictures that gave up their pixels once uploaded (the interface atlas when the game screen first shows):
            // the collector would keep that memory until a full collection, which a game that allocates nothing while
            // it runs seldom needs.
            compactedAfterDrops = screen.Player.DroppedPixelBytes;
            Task.Run(GameSetup.CompactMemory);
        }
        frames++;
    }

    // Closed before --frames was reached: the scene is drawn once more and that picture kept.
    private int FinalScreenshot()
    {
        if (options.ScreenshotPath is not string path || screen.ScreenshotWritten) return Program.ExitOk;
        BuildList();
        screen.ScreenshotNextFrame(path);
        presenter.Present(Now, force: true);
        return ScreenshotOk() ? Program.ExitOk : Program.ExitCannotRun;
    }

    private bool ScreenshotOk()
    {
        if (screen.ScreenshotProblem is not { } why) return true;
        Warn($"--screenshot: not saved: {why}");
        return false;
    }
}
