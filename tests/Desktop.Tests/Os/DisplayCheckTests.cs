/*
 * Checks DisplayCheck.WhyNoWindow, which returns null when a window can be opened and otherwise
 * the message for the user; the environment is passed in as a lookup, so no real variable is read
 * or changed.
 */
using Desktop.Os;

namespace Desktop.Tests.Os;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", null, false)]
    [InlineData(null, "wayland-0", false)]   // the Linux build of Raylib draws through X11 only
    [InlineData(":99", null, true)]
    public void LinuxNeedsAnX11Display(string? display, string? wayland, bool canOpen)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        string? why = DisplayCheck.WhyNoWindow(k => env.GetValueOrDefault(k), isLinuxOrBsd: true);
        if (canOpen) Assert.Null(why);
        else Assert.Equal("cannot open a window: no display; set DISPLAY or run under xvfb-run", why);
    }

    [Fact]
    public void OtherSystemsAlwaysHaveADisplay()
    {
        // Every lookup gives null here, so the null result must come from the isLinuxOrBsd flag.
        Assert.Null(DisplayCheck.WhyNoWindow(_ => null, isLinuxOrBsd: false));
    }
}
