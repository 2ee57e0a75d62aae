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

    private static readonly (int, int, int, int)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, -200, 1280, 1024)];

    [Theory]
    [InlineData(100, 50, true)]          // on the first monitor
    [InlineData(2000, -150, true)]       // on the second, which stands higher
    [InlineData(1850, 10, true)]         // 70 of the title bar on the first and the rest on the second
    [InlineData(1850, 900, false)]       // 70 on the first, and the second ends higher up
    [InlineData(1800, 900, true)]        // most of it off the first monitor's corner, but its top edge shows
    [InlineData(100, 1060, false)]       // its top edge 20 from the bottom: too little to grab
    [InlineData(-500, 100, true)]        // 100 of a 600 wide window show: enough to grab
    [InlineData(-520, 100, false)]       // 80 show: too little
    [InlineData(3300, 0, false)]         // where a third monitor was
    [InlineData(100, -40, false)]        // the title bar above every monitor
    public void ARememberedPlaceIsUsedOnlyWhereAMonitorShowsEnoughOfTheTitleBar(int x, int y, bool kept)
    {
        var place = WindowPlacement.RememberedPosition(x, y, 600, 900, TwoMonitors);
        Assert.Equal(kept ? (x, y) : null, place);
    }

    [Fact]
    public void NoRememberedPlaceOrNoMonitorGivesNone()
    {
        Assert.Null(WindowPlacement.RememberedPosition(null, null, 600, 900, TwoMonitors));
        Assert.Null(WindowPlacement.RememberedPosition(100, 100, 600, 900, []));
    }
}
