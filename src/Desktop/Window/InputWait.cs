using System.Runtime.InteropServices;

namespace Desktop.Window;

/// <summary>
/// Waits for a time or until the window system has input for the window, whichever comes first, so a key press or
/// a click that arrives while the loop waits for its next frame is answered at once instead of a frame later. It
/// watches the X connection the window's library opened; where that cannot be found (not X11, GLFW's functions
/// not reachable) it only sleeps.
/// </summary>
public static partial class InputWait
{
    private const short POLLIN = 1;
    private const int EINTR = 4;
    private const int QueuedAlready = 0;

    private static nint display;
    private static int fd = -1;

    /// <summary>True once the X connection is watched.</summary>
    public static bool IsWatching => fd >= 0;

    /// <summary>Why input does not cut a wait short, when it does not.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Finds the open window's X connection. Call once, after the window opened; false where only sleeping is possible.</summary>
    public static unsafe bool Install()
    {
        if (fd >= 0) return true;
        if (!OperatingSystem.IsLinux()) { Problem = "not on Linux"; return false; }
        var found = ElfSymbols.Find("libraylib.so", "InitWindow", ["glfwGetX11Display"], out string? why);
        if (found is null) { Problem = why; return false; }
        try
        {
            display = ((delegate* unmanaged[Cdecl]<nint>)found[0])();
            if (display == 0) { Problem = "the window is not on an X display"; return false; }
            fd = XConnectionNumber(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Problem = e.Message;
            return false;
        }
        return fd >= 0;
    }

    /// <summary>Waits <paramref name="seconds"/>, or less when input arrives meanwhile; returns true when it did.</summary>
    public static bool Wait(double seconds)
    {
        if (!(seconds > 0)) return false;
        if (fd < 0)
        {
            FramePacer.Sleep(seconds);
            return false;
        }
        // Events the connection has read already wait in its own queue, not on the socket.
        if (XEventsQueued(display, QueuedAlready) > 0) return true;
        long ns = (long)(seconds * 1e9);
        var timeout = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        var poll = new PollFd { Fd = fd, Events = POLLIN };
        int ready;
        long end = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
        while ((ready = PPoll(ref poll, 1, in timeout, 0)) < 0 && Marshal.GetLastPInvokeError() == EINTR)
        {
            // Interrupted by a signal: wait on for what is left.
            double left = (end - System.Diagnostics.Stopwatch.GetTimestamp()) / (double)System.Diagnostics.Stopwatch.Frequency;
            if (left <= 0) return false;
            ns = (long)(left * 1e9);
            timeout = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        }
        return ready > 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [LibraryImport("libc", EntryPoint = "ppoll", SetLastError = true)]
    private static partial int PPoll(ref PollFd fds, ulong count, in TimeSpec timeout, nint signalMask);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XEventsQueued(nint display, int mode);
}
