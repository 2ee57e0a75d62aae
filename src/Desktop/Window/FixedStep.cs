namespace Desktop.Window;

/// <summary>
/// Turns the window's varying frame times into whole game frames of one fixed length (1 / the target frame rate):
/// the time of each window frame is added up and as many fixed frames are run as are due, the rest carried to the
/// next window frame. A frame is run once half of it is due, so at the target rate every window frame runs exactly
/// one game frame; a faster window runs none in some, a slower one two in some. The game's clock keeps to real time
/// in whole frames, and a recording of a window game has a single frame time, as a headless one does.
/// </summary>
public sealed class FixedStep
{
    /// <summary>Game frames one window frame runs at most (the longest delta, <see cref="FrameTiming.MaxDelta"/>, is 6 of 1/60 s).</summary>
    public const int MaxFrames = 6;

    private float carried;

    /// <summary>The length of the game frames of the last <see cref="FramesFor"/>, in seconds.</summary>
    public float Step { get; private set; } = 1f / FrameTiming.TargetFps;

    /// <summary>Game frames of 1/<paramref name="fps"/> s due after a window frame of <paramref name="delta"/> seconds.</summary>
    public int FramesFor(float delta, int fps)
    {
        Step = 1f / (fps > 0 ? fps : FrameTiming.TargetFps);
        carried += Math.Max(delta, 0f);
        int frames = 0;
        while (carried >= Step * 0.5f && frames < MaxFrames)
        {
            carried -= Step;
            frames++;
        }
        // Time that does not fit in the most frames a window frame may run is dropped, not owed.
        if (frames == MaxFrames && carried > 0f) carried = 0f;
        return frames;
    }
}
