namespace Engine;

/// <summary>The clocks a host feeds: game time, delta, smoothed delta, realtime and frame count.</summary>
public sealed class Clock
{
    private bool first = true;

    /// <summary>Seconds of game time since the world started, as a double for exact comparisons.</summary>
    public double ElapsedExact { get; private set; }
    public float Elapsed => (float)ElapsedExact;
    public float Delta { get; private set; }
    /// <summary>An exponential average of recent deltas.</summary>
    public float SmoothDelta { get; private set; }
    /// <summary>Seconds of real time since start-up (runs on while the game is paused).</summary>
    public double Realtime { get; private set; }
    public int FrameCount { get; private set; }
    /// <summary>The frame rate the host aims for; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(float dt, double? realtime)
    {
        FrameCount++;
        Delta = dt;
        ElapsedExact += dt;
        SmoothDelta = first ? dt : SmoothDelta + (dt - SmoothDelta) * 0.2f;
        first = false;
        Realtime = realtime ?? Realtime + dt;
    }

    /// <summary>Moves realtime on without a frame (a host that was suspended, or a test).</summary>
    public void AdvanceRealtime(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "realtime never goes back");
        Realtime += seconds;
    }
}
