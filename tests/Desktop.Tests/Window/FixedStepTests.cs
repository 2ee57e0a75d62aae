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

    [Fact]
    public void InputBetweenFramesRunsTwoFramesAtOnceThatTheNextWindowFramesDoNotRunAgain()
    {
        var step = new FixedStep();
        Assert.Equal(1, step.FramesFor(1f / 60f, 60));
        Assert.Equal(0, step.FramesFor(0.004f, 60));                // woken early by nothing: nothing is due
        Assert.Equal(2, step.FramesFor(0.001f, 60, input: true));   // a key press: the frame that takes it and the one that shows it
        Assert.Equal(0, step.FramesFor(0.002f, 60, input: true));   // another at once waits: two frames are borrowed at a time
        Assert.Equal(0, step.FramesFor(1f / 60f - 0.007f, 60));     // the frames borrowed are given back
        Assert.Equal(0, step.FramesFor(1f / 60f, 60));
        Assert.Equal(1, step.FramesFor(1f / 60f, 60));
    }

    // Input at any moment of a window frame's wait moves frames earlier, but over ten seconds the game runs the same time.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    public void InputAtAnyMomentKeepsTheGameToTheWindowsTime(float windowFrame)
    {
        var step = new FixedStep();
        var random = new Random(3);
        int total = 0;
        float elapsed = 0f;
        while (elapsed < 10f)
        {
            // Half the window frames are cut short by input somewhere in their wait.
            bool input = random.Next(2) == 0;
            float delta = input ? windowFrame * (float)random.NextDouble() : windowFrame;
            elapsed += delta;
            total += step.FramesFor(delta, 60, input);
        }
        Assert.InRange(total, (int)(elapsed * 60) - 1, (int)(elapsed * 60) + 3);
    }
}
