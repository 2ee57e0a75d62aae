using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Services;

public class StandInAdvertisingTests
{
    private static (HeadlessHost, StandInAdvertising) Setup(bool enabled = true)
    {
        var host = TestScene.Start(() => TestScene.Canvas().AddComponent<InputDispatcher>());
        var ads = new StandInAdvertising(host.World, enabled);
        host.Services.Advertising = ads;
        return (host, ads);
    }

    [Fact]
    public void InitialisesThenLoadsAndAPanelRunsToItsClose()
    {
        var (host, ads) = Setup();
        using var _ = host;
        Assert.False(ads.IsInitialized);
        host.StepSeconds(1.05f);
        Assert.True(ads.IsInitialized);
        Assert.False(ads.IsRewardedReady());
        host.StepSeconds(2f);
        Assert.True(ads.IsRewardedReady());
        var events = new List<string>();
        ads.RewardedCompleted += (_, _) => events.Add("completed");
        ads.RewardedSkipped += (_, _) => events.Add("skipped");
        ads.ShowRewarded();
        host.Step();
        Assert.NotNull(SceneObject.Find(StandInAdvertising.PanelName));
        Assert.False(ads.IsRewardedReady());
        host.StepSeconds(5.1f);
        var close = SceneObject.Find("Close")!;
        var at = host.WorldToScreen(close.Transform.Position);
        host.PointerDown(at); host.Step(); host.PointerUp(at); host.Step();
        Assert.Equal(["completed"], events);
        Assert.Null(SceneObject.Find(StandInAdvertising.PanelName));
        Assert.False(ads.IsRewardedReady()); // reloading
    }

    [Fact]
    public void SkipRaisesTheSkippedEventAndTheInterstitialClosesEitherWay()
    {
        var (host, ads) = Setup();
        using var _ = host;
        host.StepSeconds(3.1f);
        var events = new List<string>();
        ads.RewardedSkipped += (_, _) => events.Add("skipped");
        ads.InterstitialCompleted += (_, _) => events.Add("interstitial");
        ads.ShowRewarded();
        host.Step();
        var skip = host.WorldToScreen(SceneObject.Find("Skip")!.Transform.Position);
        host.PointerDown(skip); host.Step(); host.PointerUp(skip); host.Step();
        ads.ShowInterstitial();
        ads.Skip();
        Assert.Equal(["skipped", "interstitial"], events);
    }

    [Fact]
    public void SwitchedOffItIsNeverInitialisedNorReadyAndShowsNoBanner()
    {
        var (host, ads) = Setup(enabled: false);
        using var _ = host;
        host.StepSeconds(10f);
        Assert.False(ads.IsInitialized);
        Assert.False(ads.IsRewardedReady());
        Assert.False(ads.IsInterstitialReady());
        ads.ShowBanner();
        Assert.False(ads.IsBannerShown);
    }

    [Fact]
    public void BannerIsAStripAtTheBottomUntilDestroyed()
    {
        var (host, ads) = Setup();
        using var _ = host;
        ads.ShowBanner();
        Assert.True(ads.IsBannerShown);
        var strip = SceneObject.Find("Strip")!;
        Assert.True(strip.Transform.Position.Y < -550);
        ads.DestroyBanner();
        host.Step();
        Assert.False(ads.IsBannerShown);
        Assert.Null(SceneObject.Find("(Ads) Banner"));
    }
}
