/*
 * Checks the choice of the window's first size: a requested size comes first, then a remembered
 * one limited to the monitor, then 90 % of the monitor in the layout's aspect.
 */
using Desktop.Window;

namespace Desktop.Tests.Window;

public class WindowPlacementTests
{
    [Fact]
    public void FirstWindowTakesNinetyPercentOfTheMonitorHeightInPortraitAspect()
    {
        var (w, h) = WindowPlacement.FirstSize(null, null, null, null, 1920, 1080, 720, 1280);
        Assert.Equal(972, h);
        Assert.Equal(547, w);   // 972 * 720 / 1280 = 546.75
    }

    [Fact]
    public void RequestedSizeWins()
    {
        Assert.Equal((405, 720), WindowPlacement.FirstSize(405, 720, 600, 900, 1920, 1080, 720, 1280));
    }

    [Fact]
    public void RememberedSizeIsUsedButShrunkToTheMonitor()
    {
        Assert.Equal((600, 900), WindowPlacement.FirstSize(null, null, 600, 900, 1920, 1080, 720, 1280));
        // Width and height are limited separately, so the remembered aspect is not kept.
        Assert.Equal((1280, 1024), WindowPlacement.FirstSize(null, null, 3000, 4000, 1280, 1024, 720, 1280));
    }

    [Fact]
    public void NarrowMonitorFitsTheWidthInstead()
    {
        // 90 % of the height, 1800, would need a width of 1012. The width is used instead: 400 *
        // 0.9 = 360, and 360 * 1280 / 720 = 640.
        var (w, h) = WindowPlacement.FirstSize(null, null, null, null, 400, 2000, 720, 1280);
        Assert.Equal(360, w);
        Assert.Equal(640, h);
    }

    [Fact]
    public void MissingMonitorStillGivesAUsableSize()
    {
        var (w, h) = WindowPlacement.FirstSize(null, null, null, null, 0, 0, 720, 1280);
        Assert.True(w >= 180 && h >= 320);
    }
}
