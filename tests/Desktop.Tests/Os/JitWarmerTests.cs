using Desktop.Os;

namespace Desktop.Tests.Os;

public sealed class JitWarmerTests
{
    [Fact]
    public void TheFrameworkIsCompiledAheadAndATestBuildIsNot()
    {
        Assert.True(JitWarmer.CompiledAhead(typeof(object).Assembly));         // the shared framework ships ReadyToRun code
        Assert.False(JitWarmer.CompiledAhead(typeof(JitWarmer).Assembly));     // a plain build is IL only: it is warmed
    }
}
