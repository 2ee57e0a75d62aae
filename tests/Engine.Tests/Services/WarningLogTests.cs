/*
 * Checks that WarningLog writes a repeated warning once, puts each warning on one line and
 * remembers a bounded number of them. Each test gives the log a StringWriter; Warn's result tells
 * whether the warning was written, and Lines turns the output into entries to compare.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Services;

public class WarningLogTests
{
    /// <summary>
    /// Dropping empty entries removes the one after the final line break.
    /// </summary>
    private static string[] Lines(StringWriter w) => w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void AWarningIsWrittenOnceAndOthersStillReachTheLog()
    {
        var w = new StringWriter();
        var log = new WarningLog(w);
        Assert.True(log.Warn("the replay 'a' could not be written: disk full"));
        Assert.False(log.Warn("the replay 'a' could not be written: disk full"));
        Assert.True(log.Warn("the replay 'b' could not be written: disk full"));
        Assert.Equal(["the replay 'a' could not be written: disk full", "the replay 'b' could not be written: disk full"], Lines(w));
    }

    [Theory]
    [InlineData("first\nsecond")]
    [InlineData("first\r\nsecond")]
    public void AWarningIsOneLine(string warning)
    {
        var w = new StringWriter();
        new WarningLog(w).Warn(warning);
        Assert.Equal(["first second"], Lines(w));
    }

    [Fact]
    public void TheRememberedWarningsAreBounded()
    {
        var w = new StringWriter();
        var log = new WarningLog(w);
        // The bound is inclusive, so REMEMBERED + 1 different warnings go in, one more than is
        // kept, and "warning 0" is pushed out.
        for (int i = 0; i <= WarningLog.REMEMBERED; i++) log.Warn("warning " + i);
        // The oldest was forgotten and is written again; the newest is still remembered.
        Assert.True(log.Warn("warning 0"));
        Assert.False(log.Warn("warning " + WarningLog.REMEMBERED));
    }
}
