namespace Desktop.Window;

/// <summary>Turns the measured time of a frame into the game's delta time.</summary>
public static class FrameTiming
{
    /// <summary>The frame rate the engine asks for.</summary>
    public const int TargetFps = 60;

    /// <summary>Longest step the game takes in one frame; a stall, a window drag or a restore never jumps further.</summary>
    public const float MaxDelta = 0.1f;

    /// <summary>
    /// The delta for a frame that took <paramref name="measured"/> seconds: clamped to
    /// [0, <see cref="MaxDelta"/>], and one nominal frame right after the game was paused (minimised),
    /// since the measured time then covers the pause.
    /// </summary>
    public static float Delta(float measured, bool firstAfterPause)
    {
        if (firstAfterPause) return 1f / TargetFps;
        if (!(measured > 0f)) return 0f;          // also NaN
        return Math.Min(measured, MaxDelta);
    }
}
