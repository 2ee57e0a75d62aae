namespace Engine;

/// <summary>
/// A versioned handle to a running tween, with chainable settings. A handle kept after its tween
/// ended does nothing, so it never changes a later tween that reuses the slot.
/// </summary>
public readonly struct Tween
{
    private readonly TweenSystem? system;
    private readonly int id;
    private readonly int version;

    internal Tween(TweenSystem system, int id, int version)
    {
        this.system = system;
        this.id = id;
        this.version = version;
    }

    internal int Id => id;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => system is not null && system.IsLive(id, version);

    public Tween SetEase(Ease ease)
    {
        if (IsActive) system!.State(id).Ease = ease == Ease.Default ? system.DefaultEase : ease;
        return this;
    }

    /// <summary>Waits this many seconds of game time before the tween starts (and reads its start value).</summary>
    public Tween SetDelay(float seconds)
    {
        if (IsActive) system!.State(id).DelayLeft = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times in all (-1: endlessly), restarting or going back and forth.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (IsActive)
        {
            ref var s = ref system!.State(id);
            s.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>Rounds written positions to whole units.</summary>
    public Tween SetSnapping(bool snapping)
    {
        if (IsActive) system!.State(id).Snapping = snapping;
        return this;
    }

    /// <summary>Runs when the tween starts, after its delay.</summary>
    public Tween OnStart(Action callback)
    {
        if (IsActive) system!.State(id).OnStart = callback;
        return this;
    }

    /// <summary>Runs after every step that wrote a value.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (IsActive) system!.State(id).OnUpdate = callback;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action callback)
    {
        if (IsActive) system!.State(id).OnComplete = callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive) system!.Kill(id, complete);
    }
}
