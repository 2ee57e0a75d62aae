/*
 * Checks how Ads reports the outcome of rewarded and interstitial requests to a callback, and that
 * its event handlers are gone from the service afterwards. xUnit makes a new instance for each
 * test, so the host and the results list start fresh, while Ads is static and has to be reset
 * around each test. A test sets readiness on the host's service or puts its own service in place,
 * makes a request, triggers the end of the advertisement and then compares results and handler
 * counts.
 */
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class AdsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<bool> results = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when Ads is reset.
    /// </summary>
    public AdsTests() => Ads.Reset();

    public void Dispose()
    {
        Ads.Reset();
        host.Dispose();
    }

    [Fact]
    public void NothingReadyReportsFalseBeforeReturningAndRegistersNothing()
    {
        Ads.RewardedAd(results.Add);
        Ads.InterstitialAd(results.Add);
        Assert.Equal([false, false], results);
        Assert.Equal((0, 0, 0), host.Ads.HandlerCounts);
        Ads.RewardedAd(null); // without a callback too
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RewardedAdvertisementReportsOnceWhetherItWasWatchedToTheEnd(bool watched)
    {
        host.Ads.RewardedReady = true;
        Assert.True(Ads.IsRewardedAdReady);
        Ads.RewardedAd(results.Add);
        // Still empty here: the answer has to wait for the service's event, not for the request to
        // return.
        Assert.Empty(results);
        Assert.Equal(1, host.Ads.RewardedShown);
        if (watched) host.Ads.CompleteRewarded(); else host.Ads.SkipRewarded();
        Assert.Equal([watched], results);
        Assert.Equal((0, 0, 0), host.Ads.HandlerCounts);
    }

    // A service that stays ready while showing, so a second request can be made while one waits.
    private sealed class AlwaysReady : IAdvertising
    {
        public bool IsInitialized => true;
        public bool IsRewardedReady() => true;
        public bool IsInterstitialReady() => true;
        public void ShowRewarded() { }
        public void ShowInterstitial() { }
        public void ShowBanner() { }
        public void DestroyBanner() { }
        public event Action<string, string>? RewardedCompleted;
        public event Action<string, string>? RewardedSkipped;
        public event Action<string, string>? InterstitialCompleted;
        public void Complete() => RewardedCompleted?.Invoke("n", "p");
        /// <summary>
        /// An event without subscribers is null, hence the fallback to 0 for each of the three.
        /// </summary>
        public int Handlers => (RewardedCompleted?.GetInvocationList().Length ?? 0) + (RewardedSkipped?.GetInvocationList().Length ?? 0)
            + (InterstitialCompleted?.GetInvocationList().Length ?? 0);
    }

    [Fact]
    public void SecondRequestWhileOneWaitsReplacesTheFirstRequester()
    {
        var service = new AlwaysReady();
        host.World.Services.Advertising = service;
        var first = new List<bool>();
        Ads.RewardedAd(first.Add);
        Ads.RewardedAd(results.Add);
        // Two requests leave four handlers attached, so the single completion below has to answer
        // the later requester once and also detach all four.
        Assert.Equal(4, service.Handlers);
        service.Complete();
        Assert.Empty(first);
        Assert.Equal([true], results);
        Assert.Equal(0, service.Handlers);
    }

    [Fact]
    public void CallbackMayAskForTheNextAdvertisementAtOnce()
    {
        host.Ads.RewardedReady = true;
        // The second request is made from inside the first callback. If Ads cleared its waiting
        // callback only after calling it, that request would be lost and results would hold one
        // entry instead of two.
        Ads.RewardedAd(ok =>
        {
            results.Add(ok);
            Ads.RewardedAd(results.Add);
        });
        host.Ads.CompleteRewarded();
        host.Ads.CompleteRewarded();
        Assert.Equal([true, true], results);
        Assert.Equal((0, 0, 0), host.Ads.HandlerCounts);
    }

    [Fact]
    public void InterstitialReportsTrueWhenItCloses()
    {
        host.Ads.InterstitialReady = true;
        Assert.True(Ads.IsInterstitialAdReady);
        Ads.InterstitialAd(results.Add);
        Assert.Empty(results);
        host.Ads.CloseInterstitial();
        Assert.Equal([true], results);
        Assert.Equal((0, 0, 0), host.Ads.HandlerCounts);
    }
}
