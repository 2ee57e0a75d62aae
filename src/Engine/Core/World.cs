namespace Engine;

/// <summary>Options for a new world.</summary>
public sealed class WorldOptions
{
    /// <summary>Seed of the global random generator; null seeds it from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Width and height of the virtual screen in screen units (the reference layout by default).</summary>
    public float ScreenWidth { get; init; } = 720f;
    public float ScreenHeight { get; init; } = 1280f;
}

/// <summary>
/// The ambient engine state: objects and scenes, clocks, input, routines, tweens, resources and
/// services. Exactly one world is current; hosts create it and step it frame by frame.
/// </summary>
public sealed partial class World : IDisposable
{
    private static World? current;

    /// <summary>The current world; an error when no world exists.</summary>
    public static World Current => current ?? throw new InvalidOperationException(
        "No engine world is active: create a World (or a HeadlessHost) first");

    /// <summary>The current world, or null.</summary>
    public static World? CurrentOrNull => current;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = new Clock();
        Random = new EngineRandom(options.Seed ?? Environment.TickCount);
        Input = new InputState();
        Services = new ServiceSet();
        Resources = new ResourceRegistry(this);
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenSystem(this);
        Camera = new Camera(options.ScreenWidth, options.ScreenHeight);
        Camera.ViewChanged += RefitCanvases;
        current = this;
    }

    /// <summary>
    /// Tells the world the screen's new size in screen units (a host calls it when its window is resized, before
    /// the next frame): the camera's view keeps its reference area visible at the new aspect, and every canvas
    /// fitted to the camera follows at once, so the next frame's pointer events and picture already use it.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not a positive finite number.</exception>
    public void SetScreenSize(float width, float height)
    {
        var prev = current;
        current = this;
        try { Camera.SetScreenSize(width, height); }
        finally { current = prev ?? this; }
    }

    private void RefitCanvases(Camera camera)
    {
        var prev = current;
        current = this;
        try
        {
            for (int i = 0; i < Canvases.Count; i++) Canvases[i].Refit();
        }
        finally { current = prev ?? this; }
    }

    public Clock Clock { get; }
    public EngineRandom Random { get; }
    public InputState Input { get; }
    public ServiceSet Services { get; }
    public ResourceRegistry Resources { get; }
    public SceneRegistry Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenSystem Tweens { get; }
    public Camera Camera { get; }

    /// <summary>
    /// How much larger than its layout size text is drawn (the player's text size: 1, 1.25, 1.5). Every label grows by it
    /// as far as its own box lets it (<see cref="Label.DrawnFontSize"/>); 1 draws every label at its layout size.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not between 1 and <see cref="Label.MAX_TEXT_SCALE"/>.</exception>
    public float TextScale
    {
        get => textScale;
        set
        {
            if (!(value >= 1f && value <= Label.MAX_TEXT_SCALE))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(World)}.{nameof(TextScale)} must lie in [1, {Label.MAX_TEXT_SCALE}]");
            textScale = value;
        }
    }

    private float textScale = 1f;

    /// <summary>The enabled canvases (drawing and hit-test order after sorting).</summary>
    public CanvasList Canvases { get; } = new();

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Makes this world the current one (hosts that switch between worlds).</summary>
    public void MakeCurrent()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(World));
        current = this;
    }

    /// <summary>Destroys every object and leaves no current world if this one was current.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        var prev = current;
        current = this;
        try
        {
            for (int i = roots.Count - 1; i >= 0; i--) DestroyNow(roots[i]);
            Tweens.KillAll();
            Services.Preferences.Flush();
        }
        finally
        {
            IsDisposed = true;
            current = prev == this ? null : prev;
        }
    }

    /// <summary>Loads the first scene at once (build, Awake, OnEnable); later loads happen at the end of a frame.</summary>
    public void Start(string firstScene)
    {
        MakeCurrent();
        Scenes.LoadNow(firstScene);
    }

    /// <summary>
    /// Replaces the current scene at once, between frames (a host that re-runs a game from its start): the same
    /// destroys, load notification and build as a load at the end of a frame.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called during a frame; use <see cref="SceneRegistry.Load"/> there.</exception>
    public void LoadSceneNow(string scene)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(World));
        if (inFrame) throw new InvalidOperationException($"{nameof(LoadSceneNow)}: a scene cannot be replaced during a frame; {nameof(Scenes)}.{nameof(SceneRegistry.Load)} loads it at the end of the frame");
        MakeCurrent();
        Scenes.LoadNow(scene);
    }

    /// <summary>
    /// Runs one frame: clocks, input dispatch, Start and Update, routines, tweens, LateUpdate,
    /// then deferred destroys and a pending scene load. <paramref name="realtime"/> is the host's
    /// realtime since start-up; without it the realtime clock advances by the delta.
    /// </summary>
    public void Step(float deltaTime, double? realtime = null)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(World));
        if (!(deltaTime >= 0) || float.IsInfinity(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "delta time must be a finite number of seconds, 0 or more");
        current = this;
        inFrame = true;
        try
        {
            Clock.Advance(deltaTime, realtime);                 // 1. clocks
            Input.BeginFrame();
            DispatchPointerEvents();                           // 2. input
            DispatchText();                                    //    typed text and keys to the focused field
            InputDispatched?.Invoke();
            RunStarts();                                       // 3. Start, then Update
            RunUpdates();
            Routines.Tick();                                   // 4. routines and delayed calls
            Tweens.Tick(deltaTime);                            // 5. tweens
            RunLateUpdates();                                  // 6. late update
            EndOfFrame();                                      // 7. destroys, scene load
        }
        finally
        {
            Input.EndFrame();
            inFrame = false;
        }
    }

    private bool inFrame;

    /// <summary>
    /// Raised every frame right after the pointer events were dispatched, before Start and Update: the point in the
    /// frame where a player's actions take effect, so a recorder sees them and a replay performs them there.
    /// </summary>
    public event Action? InputDispatched;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool IsInFrame => inFrame;

    private void EndOfFrame()
    {
        ProcessDestroys();
        if (Scenes.HasPending) Scenes.LoadPendingNow();
        CompactUpdateLists();
        Services.Preferences.Flush();
    }
}
