using System.Numerics;

namespace Engine;

/// <summary>
/// Runs a world without a window: frames are stepped with a fixed delta, pointer and key events are
/// injected at screen or world positions and delivered at the next frame. Tests drive games with it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int seed = 1, float delta = 1f / 60f, WorldOptions? options = null)
    {
        if (!(delta > 0)) throw new ArgumentOutOfRangeException(nameof(delta), delta, "the fixed delta must be positive");
        World = new World(new WorldOptions
        {
            Seed = seed,
            ScreenWidth = options?.ScreenWidth ?? 720f,
            ScreenHeight = options?.ScreenHeight ?? 1280f,
        });
        Delta = delta;
    }

    public World World { get; }

    /// <summary>The fixed frame duration in seconds.</summary>
    public float Delta { get; set; }

    public ServiceSet Services => World.Services;

    /// <summary>The headless stand-ins, when they have not been replaced.</summary>
    public RecordingAudio Audio => (RecordingAudio)World.Services.Audio;
    public ScriptedAdvertising Ads => (ScriptedAdvertising)World.Services.Advertising;
    public RecordingVibration Vibration => (RecordingVibration)World.Services.Vibration;

    public int Frame => World.Clock.FrameCount;
    public float Time => World.Clock.Elapsed;

    /// <summary>Loads the first scene at once.</summary>
    public void Start(string scene) => World.Start(scene);

    /// <summary>Steps <paramref name="frames"/> frames of <see cref="Delta"/> seconds.</summary>
    public void Step(int frames = 1)
    {
        World.MakeCurrent();
        for (int i = 0; i < frames; i++) World.Step(Delta);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Delta - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds (tested before each frame); false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        World.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(Delta);
        }
        return condition();
    }

    /// <summary>Moves the realtime clock on without a frame (the app sat idle, or in the background).</summary>
    public void AdvanceRealtime(double seconds) => World.Clock.AdvanceRealtime(seconds);

    public Vector2 WorldToScreen(Vector3 world) => World.Camera.WorldToScreenPoint(world);

    public void PointerDown(Vector2 screen) => World.Input.QueuePointer(PointerEventKind.Down, screen);
    public void PointerMove(Vector2 screen) => World.Input.QueuePointer(PointerEventKind.Move, screen);
    public void PointerUp(Vector2 screen) => World.Input.QueuePointer(PointerEventKind.Up, screen);

    /// <summary>The press under way ends without a release, as when the window loses the focus.</summary>
    public void PointerCancel() => World.Input.QueuePointer(PointerEventKind.Cancel, World.Input.PointerPosition);

    public void PointerDownAt(Vector3 world) => PointerDown(WorldToScreen(world));
    public void PointerMoveTo(Vector3 world) => PointerMove(WorldToScreen(world));
    public void PointerUpAt(Vector3 world) => PointerUp(WorldToScreen(world));

    /// <summary>Queues a press and release of a key: it reads as down during the next frame.</summary>
    public void PressKey(Key key) => World.Input.QueueKeyPress(key);

    /// <summary>Queues typed text: the focused text field takes it in the next frame.</summary>
    public void Type(string text) => World.Input.QueueText(text);

    /// <summary>Presses at one point, moves to another over a few frames and releases there, stepping frames in between.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 3)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= moveFrames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, (float)i / moveFrames));
            Step();
        }
        PointerUp(to);
        Step();
    }

    public void Dispose() => World.Dispose();
}
