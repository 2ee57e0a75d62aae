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

    /// <summary>Game frames a window frame with input runs at least: the one that takes it, and the one in which what it
    /// started first shows (tweens made in a frame start moving in the next).</summary>
    public const int InputFrames = 2;

    private float carried;

    /// <summary>The length of the game frames of the last <see cref="FramesFor"/>, in seconds.</summary>
    public float Step { get; private set; } = 1f / FrameTiming.TargetFps;

    /// <summary>Game frames of 1/<paramref name="fps"/> s due after a window frame of <paramref name="delta"/> seconds.
    /// With <paramref name="input"/> (a press or release arrived for this window frame) at least <see cref="InputFrames"/>
    /// run, so the input is answered now: frames not yet due are borrowed from the next window frames (which then run
    /// fewer), never more than those two at a time.</summary>
    public int FramesFor(float delta, int fps, bool input = false)
    {
        Step = 1f / (fps > 0 ? fps : FrameTiming.TargetFps);
        carried += Math.Max(delta, 0f);
        int frames = 0;
        while (carried >= Step * 0.5f && frames < MaxFrames)
        {
            carried -= Step;
            frames++;
        }
        // The frame that takes the input and the next, in which what it started (a tween, a popup) first moves.
        if (input && carried >= -Step * 0.5f)
            while (frames < InputFrames)
            {
                carried -= Step;
                frames++;
            }
        // Time that does not fit in the most frames a window frame may run is dropped, not owed.
        if (frames == MaxFrames && carried > 0f) carried = 0f;
        return frames;
    }
}
