/*
 * Checks that the static ad timers in G are set together at their first use; G is reset around
 * each test because the values outlive it.
 */
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Game;

public sealed class GTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public GTests() => G.Reset();

    public void Dispose()
    {
        G.Reset();
        host.Dispose();
    }

    [Fact]
    public void TimersAreSetTogetherAtTheirFirstUseNotAtStartUp()
    {
        host.AdvanceRealtime(100);
        G.RewardAdAvailableTime = 500f; // a write is a first use too
        // 130 is the clock's 100 plus 30; a value computed again after the second advance would be
        // 180.
        Assert.Equal(130f, G.InterstitialAdAvailableTime);
        Assert.Equal(500f, G.RewardAdAvailableTime);
        Assert.Equal(60f, G.InterstitialAdResetTime);
        Assert.Equal(60f, G.RewardAdResetTime);
        host.AdvanceRealtime(50);
        Assert.Equal(130f, G.InterstitialAdAvailableTime);
    }
}
