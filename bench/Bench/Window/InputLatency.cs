using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Bench.Harness;

namespace Bench.Window;

/// <summary>
/// Input to screen: the game in its window (on the display of DISPLAY, a fresh data folder) is sent key presses and
/// mouse presses and releases through the X server's test extension, each at a time taken right before it is
/// flushed to the server, and writes the wall-clock time of every frame it shows with the reason
/// (BLOCKPUZZLE_PRESENT_LOG). The latency of an event is the time to the first frame shown after it because the
/// picture changed (not because the drifting backdrop was due). The events are spaced so the animation each starts
/// is over before the next: Esc opens and closes the pause popup (the first one closes the first start's "How to play"),
/// a press on the middle tray slot lifts its piece and the release puts it back. Each event is printed on standard
/// error with its latency.
/// </summary>
public static partial class InputLatency
{
    private const double Goal = 1000.0 / 60;   // one frame period, in milliseconds

    public static int Run(string gameDll, int size, bool quick, TextWriter output)
    {
        var figures = Measure(gameDll, size, quick);
        FigureOutput.Write(figures, output);
        return 0;
    }

    private static List<Figure> Measure(string gameDll, int width, bool quick)
    {
        const string name = "window.input_to_screen_p99";
        int height = width * 16 / 9;
        string work = Directory.CreateTempSubdirectory("bench-input-").FullName;
        string log = Path.Combine(work, "present.log");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { gameDll, "--window", $"{width}x{height}", "--data-dir", Path.Combine(work, "data"), "--mute" }) info.ArgumentList.Add(a);
        info.Environment["BLOCKPUZZLE_PRESENT_LOG"] = log;
        using var game = Process.Start(info)!;
        var errors = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        var sent = new List<(long Ns, string What)>();
        string? problem = null;
        nint display = 0;
        try
        {
            Thread.Sleep(6000);   // the intro, the first deal and the first start's "How to play" (a loaded machine starts slowly)
            display = XOpenDisplay(null);
            if (display == 0) problem = "cannot open the X display";
            else if (FindWindow(game.Id) is not { } origin) problem = "the game's window was not found";
            else
            {
                int rounds = quick ? 4 : 12;
                // The middle tray slot: layout (0, -430) of the 720 x 1280 reference, y up from the centre.
                float scale = Math.Min(width / 720f, height / 1280f);
                int slotX = origin.X + (int)(width / 2f), slotY = origin.Y + (int)(height / 2f + 430f * scale);
                Motion(display, slotX, slotY - (int)(300 * scale));
                Thread.Sleep(500);
                void Escape()
                {
                    sent.Add((Key(display, press: true), "key Escape"));
                    Thread.Sleep(30);
                    Key(display, press: false);
                    Thread.Sleep(800);
                }
                Escape();   // closes the first start's "How to play"
                for (int i = 0; i < rounds; i++)
                {
                    Escape();   // the pause popup opens
                    Escape();   // and closes
                    // The pointer: move, rest, press, release, move away.
                    Motion(display, slotX, slotY);
                    Thread.Sleep(400);
                    sent.Add((Button(display, press: true), "press on the tray"));
                    Thread.Sleep(500);
                    sent.Add((Button(display, press: false), "release on the tray"));
                    Thread.Sleep(800);
                    Motion(display, slotX, slotY - (int)(300 * scale));
                    Thread.Sleep(400);
                }
            }
        }
        finally
        {
            if (display != 0) XCloseDisplay(display);
            if (!game.HasExited) Signal(game.Id);
            if (!game.WaitForExit(10_000)) game.Kill();
        }
        var figures = new List<Figure>();
        try
        {
            if (problem is null && !File.Exists(log)) problem = $"the game wrote no frame log (stderr: {errors.Result.Trim()})";
            if (problem is not null) return [Figure.Unavailable(name, "ms", "<=16.7", problem)];
            var shown = File.ReadAllLines(log).Select(l => l.Split(' ')).Where(p => p.Length == 2 && p[1] is "Changed" or "Forced" or "First")
                .Select(p => long.Parse(p[0], CultureInfo.InvariantCulture)).Order().ToArray();
            var latencies = new List<double>();
            int unanswered = 0;
            foreach (var (ns, what) in sent)
            {
                int at = Array.BinarySearch(shown, ns);
                if (at < 0) at = ~at;
                bool answered = at < shown.Length && shown[at] - ns <= 500_000_000;
                Console.Error.WriteLine(answered ? $"{what}: {(shown[at] - ns) / 1e6:0.0} ms" : $"{what}: no changed frame within 0.5 s");
                if (!answered) { unanswered++; continue; }
                latencies.Add((shown[at] - ns) / 1e6);
            }
            if (latencies.Count == 0) return [Figure.Unavailable(name, "ms", "<=16.7", "no event was answered by a changed frame")];
            latencies.Sort();
            double P(double q) => latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(q * latencies.Count) - 1)];
            string note = $"{latencies.Count} events ({sent.Count(s => s.What.StartsWith("key", StringComparison.Ordinal))} key presses, the rest mouse presses and releases) "
                + $"at {width}x{height}; median {P(0.5):0.0} ms, max {latencies[^1]:0.0} ms"
                + (unanswered > 0 ? $"; {unanswered} events got no changed frame within 0.5 s" : "")
                + "; from the event's flush to the X server to the end of the swap of the frame that shows it; load average "
                + File.ReadAllText("/proc/loadavg").Split(' ')[0] + $" on {Environment.ProcessorCount} cores at the end";
            figures.Add(Figure.AtMost(name, Math.Round(P(0.99), 1), "ms", Math.Round(Goal, 1), note));
            figures.Add(Figure.Report("window.input_to_screen_median", Math.Round(P(0.5), 1), "ms", null));
            return figures;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static long NowNs() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100;

    // The window's position on the screen, found by the process id xdotool reads from the window's properties.
    private static (int X, int Y)? FindWindow(int pid)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "search", "--sync", "--onlyvisible", "--name", "Vellomar", "getwindowgeometry", "--shell" }) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            int x = -1, y = -1;
            foreach (var line in text.Split('\n'))
            {
                if (line.StartsWith("X=", StringComparison.Ordinal)) x = int.Parse(line[2..], CultureInfo.InvariantCulture);
                if (line.StartsWith("Y=", StringComparison.Ordinal)) y = int.Parse(line[2..], CultureInfo.InvariantCulture);
            }
            if (x >= 0 && y >= 0) return (x, y);
            Thread.Sleep(250);
        }
        _ = pid;
        return null;
    }

    private static void Motion(nint display, int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
    }

    private static long Key(nint display, bool press)
    {
        uint code = XKeysymToKeycode(display, 0xff1b);   // XK_Escape
        XTestFakeKeyEvent(display, code, press ? 1 : 0, 0);
        long at = NowNs();
        XFlush(display);
        return at;
    }

    private static long Button(nint display, bool press)
    {
        XTestFakeButtonEvent(display, 1, press ? 1 : 0, 0);
        long at = NowNs();
        XFlush(display);
        return at;
    }

    private static void Signal(int pid) => _ = Kill(pid, 15);   // SIGTERM: the game stops as when its window closes

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
