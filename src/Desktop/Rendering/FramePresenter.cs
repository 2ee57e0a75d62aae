using Desktop.Window;

namespace Desktop.Rendering;

/// <summary>Where presented frames go: the window, or a test's record of what was shown.</summary>
public interface IFrameOutput
{
    /// <summary>Draws <paramref name="list"/> and shows it. Unless <paramref name="whole"/>, the window still shows the
    /// list shown before, so only what changed since needs to be drawn and shown.</summary>
    void Show(DisplayList list, bool whole);

    /// <summary>A frame that shows nothing new: the window keeps its picture (input events are still read).</summary>
    void Keep();

    /// <summary>A frame while the window is minimised: nothing to draw, but the window system is served.</summary>
    void Blank();
}

/// <summary>Why the presenter showed a frame, or <see cref="None"/> when it kept the last one.</summary>
public enum PresentReason
{
    None,
    /// <summary>Nothing was shown yet, or the window was restored and may have lost its picture.</summary>
    First,
    /// <summary>The caller asked: a screenshot, a resize, the overlay, the last frame of a run.</summary>
    Forced,
    /// <summary>A layer that must show at once changed.</summary>
    Changed,
    /// <summary>Only lagging layers changed, and the shortest of their refresh intervals has passed.</summary>
    LagDue,
    /// <summary>Nothing changed for <see cref="FramePresenter.RefreshAtLeastEvery"/> seconds: a window uncovered on a
    /// desktop without compositing has lost its pixels (left out while <see cref="FramePresenter.RefreshAtRest"/> is off).</summary>
    Refresh,
}

/// <summary>
/// Decides when a frame is shown and paces the loop. The host builds each frame into <see cref="Next"/>;
/// <see cref="Present"/> compares it with the list on screen and replays it only when the picture would
/// change (lagging layers after their refresh interval), when asked, and at least once a second. The list
/// shown is kept for the next comparison; the two lists swap, so nothing is copied or allocated.
/// </summary>
public sealed class FramePresenter
{
    /// <summary>Seconds after which an unchanged picture is shown again anyway.</summary>
    public const double RefreshAtLeastEvery = 1.0;

    /// <summary>
    /// Whether an unchanged picture is shown again every <see cref="RefreshAtLeastEvery"/> seconds (the default). Off
    /// (reduced motion), a picture at rest is shown once and then kept until something changes or the host asks.
    /// </summary>
    public bool RefreshAtRest { get; set; } = true;

    private readonly IFrameOutput output;
    private readonly FramePacer pacer = new();
    private DisplayList next = new(), shown = new();
    private bool mustShow = true;
    private double shownAt, lagShownAt;
    private int shownThisSecond, framesThisSecond;
    private double secondStart;

    public FramePresenter(IFrameOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        this.output = output;
    }

    /// <summary>The list to build this frame's picture into.</summary>
    public DisplayList Next => next;

    /// <summary>The list on screen.</summary>
    public DisplayList Shown => shown;

    public PresentReason LastReason { get; private set; }

    /// <summary>Frames shown in the last whole second of real time.</summary>
    public int ShownPerSecond { get; private set; }

    public long ShownFrames { get; private set; }

    public long KeptFrames { get; private set; }

    /// <summary>Frames run (shown or kept) in the last whole second of real time.</summary>
    public int FramesPerSecond { get; private set; }

    /// <summary>Seconds between the last two calls of <see cref="FrameSeconds"/>.</summary>
    public float FrameSeconds() => pacer.FrameSeconds();

    /// <summary>Shows <see cref="Next"/> when it should be shown (see the class); returns whether it was.</summary>
    /// <param name="now">Real time in seconds.</param>
    /// <param name="force">Show it whatever changed.</param>
    public bool Present(double now, bool force)
    {
        var reason = Decide(now, force);
        LastReason = reason;
        if (now - secondStart >= 1.0)
        {
            ShownPerSecond = shownThisSecond;
            FramesPerSecond = framesThisSecond;
            shownThisSecond = framesThisSecond = 0;
            secondStart = now;
        }
        framesThisSecond++;
        if (reason == PresentReason.None)
        {
            KeptFrames++;
            output.Keep();
            return false;
        }
        // A first frame, a forced one (a resize, a screenshot) and the refresh of a window that may have lost its
        // pixels are drawn and shown whole.
        output.Show(next, whole: reason is PresentReason.First or PresentReason.Forced or PresentReason.Refresh);
        ShownFrames++;
        shownThisSecond++;
        (shown, next) = (next, shown);
        shownAt = now;
        mustShow = false;
        return true;
    }

    private PresentReason Decide(double now, bool force)
    {
        if (mustShow) { lagShownAt = now; return PresentReason.First; }
        var difference = next.CompareWith(shown, out float lag);
        bool lagging = difference == ListDifference.LaggingOnly;
        // The lag clock restarts whenever changed lagging layers reach the screen.
        if (force) { if (lagging) lagShownAt = now; return PresentReason.Forced; }
        if (difference == ListDifference.Changed) { lagShownAt = now; return PresentReason.Changed; }
        if (lagging && now - lagShownAt >= lag) { lagShownAt = now; return PresentReason.LagDue; }
        if (RefreshAtRest && now - shownAt >= RefreshAtLeastEvery) { if (lagging) lagShownAt = now; return PresentReason.Refresh; }
        return PresentReason.None;
    }

    /// <summary>A frame of a minimised window: shows nothing, and the first frame after it is shown in full.</summary>
    public void Minimised()
    {
        mustShow = true;
        output.Blank();
    }

    /// <summary>Waits until the next frame is due at <paramref name="fps"/> frames per second, or until input arrives.</summary>
    public void Pace(int fps) => pacer.Wait(fps);
}
