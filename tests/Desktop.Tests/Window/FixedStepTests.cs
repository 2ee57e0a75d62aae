/*
 * Checks the conversion of uneven window frame times into whole game frames of 1/60 s. One
 * FixedStep carries the time left over from call to call, so each test keeps a single instance for
 * its whole run.
 */
using Desktop.Window;

namespace Desktop.Tests.Window;

public class FixedStepTests
{
    // Over ten seconds of window frames the game runs ten seconds of 1/60 s frames, whatever the window's rate.
    [Theory]
    [InlineData(1f / 60f, 1, 1)]
    [InlineData(1f / 144f, 0, 1)]
    [InlineData(1f / 30f, 2, 2)]
    [InlineData(1f / 50f, 1, 2)]
    public void TheGameRunsWholeFramesThatKeepToTheWindowsTime(float windowFrame, int fewest, int most)
    {
        var step = new FixedStep();
        int windowFrames = (int)Math.Round(10f / windowFrame), total = 0;
        var counts = new HashSet<int>();
        for (int i = 0; i < windowFrames; i++)
        {
            int n = step.FramesFor(windowFrame, 60);
            counts.Add(n);
            total += n;
        }
        // One frame of slack allows for float rounding. At 1/50 s, 500 window frames must yield
        // about 600 game frames, so some calls return 2.
        Assert.InRange(total, 599, 601);
        Assert.Equal(1f / 60f, step.Step);
        Assert.Equal(fewest, counts.Min());
        Assert.Equal(most, counts.Max());
    }

    [Fact]
    public void AJitteryWindowAtTheTargetRateRunsOneFrameEachTime()
    {
        var step = new FixedStep();
        // The times alternate between about 14.2 and 19.2 ms; neither may give 0 or 2 frames.
        for (int i = 0; i < 600; i++) Assert.Equal(1, step.FramesFor(1f / 60f + (i % 2 == 0 ? -0.0025f : 0.0025f), 60));
    }

    [Fact]
    public void ALongStallRunsAtMostSixFramesAndOwesNothingAfterwards()
    {
        var step = new FixedStep();
        Assert.Equal(FixedStep.MaxFrames, step.FramesFor(FrameTiming.MaxDelta * 3, 60));
        // The rest of the stall is dropped: a normal frame gives 1 again, and no time gives 0.
        Assert.Equal(1, step.FramesFor(1f / 60f, 60));
        Assert.Equal(0, step.FramesFor(0f, 60));
    }
}
