using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>The executable's answers that need no window.</summary>
public class ProgramTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void HelpListsTheOptionsAndExitsWithZero()
    {
        var (code, output, _) = DesktopProcess.Run(null, Timeout, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot PATH", output);
        Assert.Contains("--ads on|off", output);
    }

    [Fact]
    public void VersionNamesTheGame()
    {
        var (code, output, _) = DesktopProcess.Run(null, Timeout, "--version");
        Assert.Equal(0, code);
        Assert.StartsWith("Vellomar Block Puzzle ", output);
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--frames: 'ten' is not a whole number", "--frames", "ten")]
    public void BadOptionPrintsTheReasonAndTheUsageAndExitsWithTwo(string reason, params string[] args)
    {
        var (code, output, error) = DesktopProcess.Run(null, Timeout, args);
        Assert.Equal(2, code);
        Assert.Contains(reason, error);
        Assert.Contains("Usage:", error);
        Assert.Equal("", output);
    }

    [Fact]
    public void NoDisplayIsAClearMessageAndExitCodeOneNotACrash()
    {
        var (code, _, error) = DesktopProcess.Run(null, Timeout, "--frames", "5");
        Assert.Equal(1, code);
        Assert.Equal("cannot open a window: no display; set DISPLAY or run under xvfb-run", error.Trim());
    }
}
