using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// Keeps the frame loop at the wanted rate by waiting for each frame's due time, and measures the time
/// between frames. The host paces itself because frames without changes present nothing, so Raylib's own
/// frame limiter (inside EndDrawing) would not run for them.
/// </summary>
public sealed partial class FramePacer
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

    /// <summary>Waits until the next frame is due at <paramref name="fps"/> frames per second, or until input arrives
    /// (see <see cref="InputWait"/>): the next frame then runs at once and the one that was due is not run. A loop that
    /// fell behind by more than a frame starts counting again from now rather than rushing to catch up. Returns whether
    /// input cut the wait short.</summary>
    public bool Wait(int fps)
    {
        if (fps <= 0) return false;
        double period = 1.0 / fps, now = Now;
        due += period;
        if (due < now - period) due = now;
        return due > now && InputWait.Wait(due - now);
    }

    /// <summary>
    /// Sleeps <paramref name="seconds"/>. On Linux the thread sleeps the whole time (the kernel wakes it a few
    /// microseconds late at most); Raylib's wait sleeps most of it and then spins on the clock for the last
    /// twentieth, which kept a core busy for about a millisecond of every frame.
    /// </summary>
    public static void Sleep(double seconds)
    {
        if (!(seconds > 0)) return;
        if (!OperatingSystem.IsLinux())
        {
            Raylib.WaitTime(seconds);
            return;
        }
        long ns = (long)(seconds * 1e9);
        var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        // Interrupted by a signal: sleep on for what is left.
        while (NanoSleep(in request, out var left) != 0 && Marshal.GetLastPInvokeError() == EINTR) request = left;
    }

    private const int EINTR = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static partial int NanoSleep(in TimeSpec request, out TimeSpec remaining);
}
