/*
 * Checks that a measured frame time is limited to 0 to 0.1 s, with NaN taken as 0, and is replaced
 * by 1/60 s after a pause.
 */
using Desktop.Window;

namespace Desktop.Tests.Window;

public class FrameTimingTests
{
    [Theory]
    [InlineData(1f / 60, 1f / 60)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.5f, 0.1f)]       // a stall or a window drag
    [InlineData(30f, 0.1f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void DeltaIsClampedToAFinitePositiveStep(float measured, float expected)
    {
        Assert.Equal(expected, FrameTiming.Delta(measured, firstAfterPause: false), 6);
    }

    [Fact]
    public void FirstFrameAfterMinimiseTakesOneNominalFrame()
    {
        // The 12.5 s is ignored here, not cut to 0.1.
        Assert.Equal(1f / 60, FrameTiming.Delta(12.5f, firstAfterPause: true), 6);
    }
}
