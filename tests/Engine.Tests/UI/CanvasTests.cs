/*
 * Checks the two drawing hints of a canvas, RenderScale and RefreshInterval: their defaults, the
 * values their setters refuse and their survival when the scene object is copied.
 */
using Engine;
using Xunit;

namespace Engine.Tests.UI;

public class CanvasTests
{
    [Fact]
    public void DrawingHintsDefaultToFullResolutionRedrawnAtOnce()
    {
        using var host = new HeadlessHost(1);
        var canvas = Ui.Canvas("Canvas");
        Assert.Equal(1f, canvas.RenderScale);
        Assert.Equal(0f, canvas.RefreshInterval);
    }

    /// <summary>
    /// The allowed range excludes 0 and includes 1, the default. A refused value throws, names the
    /// property in the message and leaves the old scale in place.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(1.01f)]
    [InlineData(float.NaN)]
    public void RenderScaleOutsideZeroToOneIsRefused(float scale)
    {
        using var host = new HeadlessHost(1);
        var canvas = Ui.Canvas("Canvas");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => canvas.RenderScale = scale);
        Assert.Contains(nameof(Canvas.RenderScale), e.Message);
        Assert.Equal(1f, canvas.RenderScale);
    }

    /// <summary>
    /// Zero is valid here, being the default, so the first refused row lies just below it.
    /// </summary>
    [Theory]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    public void NegativeRefreshIntervalIsRefused(float seconds)
    {
        using var host = new HeadlessHost(1);
        var canvas = Ui.Canvas("Canvas");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => canvas.RefreshInterval = seconds);
        Assert.Contains(nameof(Canvas.RefreshInterval), e.Message);
    }

    [Fact]
    public void CopiesOfACanvasKeepItsDrawingHints()
    {
        using var host = new HeadlessHost(1);
        var canvas = Ui.Canvas("Canvas");
        // Both values differ from the defaults of 1 and 0, so a copy that merely started fresh
        // would fail.
        canvas.RenderScale = 0.25f;
        canvas.RefreshInterval = 0.1f;
        var copy = SceneObject.Instantiate(canvas.SceneObject, null).GetComponentRequired<Canvas>();
        Assert.Equal(0.25f, copy.RenderScale);
        Assert.Equal(0.1f, copy.RefreshInterval);
    }
}
