using System.Globalization;

namespace Desktop.Rendering;

/// <summary>Per-frame costs the host measures: bytes allocated in the frame and in drawing, and draw calls.</summary>
public sealed class FrameStats
{
    /// <summary>Frames at the start that are left out of the steady-state figures (first uploads, JIT), by default.</summary>
    public const int DefaultWarmUpFrames = 60;

    public FrameStats(int warmUpFrames = DefaultWarmUpFrames) => WarmUpFrames = Math.Max(0, warmUpFrames);

    /// <summary>Frames at the start that are left out of the steady-state figures.</summary>
    public int WarmUpFrames { get; }

    public int Frames { get; private set; }
    public long LastFrameBytes { get; private set; }
    public long SteadyFrameBytes { get; private set; }
    public long SteadyMaxFrameBytes { get; private set; }
    public long SteadyDrawBytes { get; private set; }
    public int MaxDrawCalls { get; private set; }

    /// <summary>Steady frames that were drawn; the others showed no change and presented nothing.</summary>
    public int SteadyDrawnFrames { get; private set; }

    /// <summary>Seconds from the start of the process to the end of the first drawn frame.</summary>
    public double FirstFrameSeconds { get; set; }

    /// <summary>Milliseconds of work (input, game step, drawing) summed over the steady frames.</summary>
    public double SteadyWorkMilliseconds { get; private set; }

    /// <summary>Text runs drawn, and those drawn in Raylib's built-in font rather than the game's typeface.</summary>
    public long TextRuns { get; set; }
    public long BuiltInTextRuns { get; set; }

    public void Add(long frameBytes, long drawBytes, int drawCalls, double workMilliseconds)
    {
        Frames++;
        LastFrameBytes = frameBytes;
        MaxDrawCalls = Math.Max(MaxDrawCalls, drawCalls);
        if (Frames <= WarmUpFrames) return;
        if (drawCalls > 0) SteadyDrawnFrames++;
        SteadyFrameBytes += frameBytes;
        SteadyMaxFrameBytes = Math.Max(SteadyMaxFrameBytes, frameBytes);
        SteadyDrawBytes += drawBytes;
        SteadyWorkMilliseconds += workMilliseconds;
    }

    /// <summary>Writes the figures as "name value" lines to <paramref name="path"/> when one is given.</summary>
    public void WriteIfAsked(string? path, Action<string> warn)
    {
        if (string.IsNullOrEmpty(path)) return;
        var c = CultureInfo.InvariantCulture;
        string text =
            $"frames {Frames.ToString(c)}\n" +
            $"warm_up_frames {WarmUpFrames.ToString(c)}\n" +
            $"steady_frame_bytes_total {SteadyFrameBytes.ToString(c)}\n" +
            $"steady_frame_bytes_max {SteadyMaxFrameBytes.ToString(c)}\n" +
            $"steady_draw_bytes_total {SteadyDrawBytes.ToString(c)}\n" +
            $"draw_calls_max {MaxDrawCalls.ToString(c)}\n" +
            $"steady_drawn_frames {SteadyDrawnFrames.ToString(c)}\n" +
            $"steady_work_ms_mean {(Frames > WarmUpFrames ? SteadyWorkMilliseconds / (Frames - WarmUpFrames) : 0).ToString("0.000", c)}\n" +
            $"first_frame_seconds {FirstFrameSeconds.ToString("0.000", c)}\n" +
            $"text_runs {TextRuns.ToString(c)}\n" +
            $"text_runs_builtin {BuiltInTextRuns.ToString(c)}\n";
        try
        {
            File.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"frame statistics not written to '{path}': {e.Message}");
        }
    }
}
