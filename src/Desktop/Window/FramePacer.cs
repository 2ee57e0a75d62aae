using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// Keeps the frame loop at the wanted rate by waiting for each frame's due time, and measures the time
/// between frames. The host paces itself because frames without changes present nothing, so Raylib's own
/// frame limiter (inside EndDrawing) would not run for them.
/// </summary>
public sealed class FramePacer
{
    private readonly long start = Stopwatch.GetTimestamp();
    private double due;
    private double lastFrame = -1;

    private double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;

    /// <summary>Seconds since the previous call (0 at the first).</summary>
    public float FrameSeconds()
    {
        double now = Now;
        float seconds = lastFrame < 0 ? 0f : (float)(now - lastFrame);
        lastFrame = now;
        return seconds;
    }

    /// <summary>Waits until the next frame is due at <paramref name="fps"/> frames per second. A loop that
    /// fell behind by more than a frame starts counting again from now rather than rushing to catch up.</summary>
    public void Wait(int fps)
    {
        if (fps <= 0) return;
        double period = 1.0 / fps, now = Now;
        due += period;
        if (due < now - period) due = now;
        if (due > now) Raylib.WaitTime(due - now);
    }
}
