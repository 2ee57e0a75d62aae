/*
 * Checks how a 720 by 1280 layout is scaled and centred in a window of another shape, and how
 * positions map between the two. The smaller of the width and height ratios sets the scale, and
 * the space left over is split evenly into two bars.
 */
using System.Numerics;
using Desktop.Window;

namespace Desktop.Tests.Window;

public class LetterboxTests
{
    [Fact]
    public void WideWindowGetsBarsLeftAndRight()
    {
        // The height decides: 1024 / 1280 = 0.8, below 1280 / 720. The drawn width is 720 * 0.8 =
        // 576, leaving 352 on each side.
        var b = new Letterbox(720, 1280, 1280, 1024);
        Assert.Equal(0.8f, b.Scale, 5);
        Assert.Equal((1280 - 576) / 2f, b.OffsetX, 3);
        Assert.Equal(0f, b.OffsetY, 3);
    }

    [Fact]
    public void TallWindowGetsBarsAboveAndBelow()
    {
        // Here the width decides: 360 / 720 = 0.5, so 640 of the 1000 rows are drawn.
        var b = new Letterbox(720, 1280, 360, 1000);
        Assert.Equal(0.5f, b.Scale, 5);
        Assert.Equal(0f, b.OffsetX, 3);
        Assert.Equal((1000 - 640) / 2f, b.OffsetY, 3);
    }

    [Theory]
    [InlineData(1280, 1024, 0, 0)]
    [InlineData(1280, 1024, 720, 1280)]
    [InlineData(405, 900, 360, 640)]
    [InlineData(405, 720, 17.5f, 1100.25f)]
    public void WindowAndScreenPositionsMapBothWays(float ww, float wh, float sx, float sy)
    {
        var b = new Letterbox(720, 1280, ww, wh);
        var window = b.ScreenToWindow(new Vector2(sx, sy));
        var back = b.WindowToScreen(window);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void LayoutCornersLandOnTheDrawnArea()
    {
        var b = new Letterbox(720, 1280, 1280, 1024);
        Assert.Equal(new Vector2(352, 0), b.ScreenToWindow(Vector2.Zero));
        // The right edge is 352 + 576 = 928.
        Assert.Equal(new Vector2(928, 1024), b.ScreenToWindow(new Vector2(720, 1280)));
        Assert.True(b.Contains(new Vector2(640, 512)));
        Assert.False(b.Contains(new Vector2(100, 512)));   // in the left bar
    }

    [Fact]
    public void ZeroSizedWindowDoesNotDivideByZero()
    {
        var b = new Letterbox(720, 1280, 0, 0);
        Assert.True(float.IsFinite(b.Scale) && b.Scale > 0);
        // A zero scale would make this inverse mapping divide by zero.
        Assert.True(float.IsFinite(b.WindowToScreen(new Vector2(5, 5)).X));
    }
}
