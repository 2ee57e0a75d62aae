/*
 * Drives StandInAdvertising through a headless host, with simulated time and input in place of a
 * real advertisement. Setup builds a scene that can take clicks and hangs the advertising on its
 * world; each test then steps the host past initialising and loading, shows something, and reads
 * the outcome from the events raised and from scene objects found by name. Time matters
 * throughout: initialising is over by 1.05 s, loading by 3.05 s, and a shown panel counts down
 * from 5.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Services;

public class StandInAdvertisingTests
{
    /// <summary>
    /// The caller owns the host and must dispose it, which each test does through a using variable,
    /// since a deconstructed tuple cannot be declared with using. The InputDispatcher on the canvas
    /// is what lets simulated pointer presses reach the panel's buttons.
    /// </summary>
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
        // Initialising and loading follow one another: at 1.05 s the first is done and no rewarded
        // advertisement is ready yet, and 2 s later it is. The other tests step 3.1 s at once to
        // get past both.
        host.StepSeconds(1.05f);
        Assert.True(ads.IsInitialized);
        Assert.False(ads.IsRewardedReady());
        host.StepSeconds(2f);
        Assert.True(ads.IsRewardedReady());
        var events = new List<string>();
        ads.RewardedCompleted += (_, _) => events.Add("completed");
        // Both outcomes go into one list, so the exact comparison below also proves that closing
        // after the countdown does not raise the skipped event.
        ads.RewardedSkipped += (_, _) => events.Add("skipped");
        ads.ShowRewarded();
        host.Step();
        Assert.NotNull(SceneObject.Find(StandInAdvertising.PanelName));
        Assert.False(ads.IsRewardedReady());
        // Just over the 5 s countdown, so that Close can be pressed.
        host.StepSeconds(5.1f);
        var close = SceneObject.Find("Close")!;
        var at = host.WorldToScreen(close.Transform.Position);
        // Press and release fall in separate frames, so each is handled by a step of its own.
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
        // Skip is called directly and the list is compared without another step, so the event has
        // to be raised within the call. A skipped interstitial still counts as completed.
        ads.Skip();
        Assert.Equal(["skipped", "interstitial"], events);
    }

    [Fact]
    public void SwitchedOffItIsNeverInitialisedNorReadyAndShowsNoBanner()
    {
        var (host, ads) = Setup(enabled: false);
        using var _ = host;
        // Far beyond the 3.05 s an enabled instance needs, so a late start cannot be mistaken for
        // none.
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
        // The reference screen is 1280 units high and centred on zero, so its bottom edge is at
        // -640 and the strip must sit lower than 90 units above it.
        Assert.True(strip.Transform.Position.Y < -550);
        ads.DestroyBanner();
        host.Step();
        Assert.False(ads.IsBannerShown);
        Assert.Null(SceneObject.Find("(Ads) Banner"));
    }

    /// <summary>
    /// Reads the label on a button's "Text" child, while Text below reads a label on the named
    /// object itself. A missing object throws and so fails the test.
    /// </summary>
    private static string Caption(string button) =>
        SceneObject.Find(button)!.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;

    private static string Text(string name) => SceneObject.Find(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void ARewardedAdvertisementIsAFramedCardThatSaysWhichButtonEarnsTheReward()
    {
        var (host, ads) = Setup();
        using var _ = host;
        host.StepSeconds(3.1f);
        ads.ShowRewarded();
        host.Step();
        Assert.Equal("Advertisement", SceneObject.Find("Tag")!.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.NotNull(SceneObject.Find("Picture")!.GetComponent<Image>()!.Sprite);
        Assert.Equal("Skip: no reward", Caption("Skip"));
        // The pattern is false for null too, so this holds whether Close is absent or merely
        // inactive.
        Assert.False(SceneObject.Find("Close") is { ActiveSelf: true });
        Assert.Equal("5", Text("Countdown"));
        Assert.Contains("Reward in 5 s", Text("Status"));
        // A little over 2.05 s of the 5 have gone, leaving under 2.95, which is shown as 3: the
        // countdown rounds up.
        host.StepSeconds(2.05f);
        Assert.Equal("3", Text("Countdown"));
        // The countdown's frames allocate nothing between its steps.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        host.StepSeconds(3f);
        Assert.Equal("Close", Caption("Close"));
        Assert.True(SceneObject.Find("Close")!.ActiveSelf);
        Assert.Equal("Reward earned: press Close to get it", Text("Status"));
        Assert.Equal("", Text("Countdown"));
        // Once earned, the reward cannot be thrown away: the skip is gone and Close stands alone in the middle.
        Assert.False(SceneObject.Find("Skip") is { ActiveSelf: true });
        Assert.Equal(0f, SceneObject.Find("Close")!.RectTransform.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(true, "skipped")]
    [InlineData(false, "interstitial")]
    public void TheBackKeyIsTheSkipOfTheAdvertisementShowing(bool rewarded, string expected)
    {
        var (host, ads) = Setup();
        using var _ = host;
        host.StepSeconds(3.1f);
        var events = new List<string>();
        ads.RewardedCompleted += (_, _) => events.Add("completed");
        ads.RewardedSkipped += (_, _) => events.Add("skipped");
        ads.InterstitialCompleted += (_, _) => events.Add("interstitial");
        if (rewarded) ads.ShowRewarded();
        else ads.ShowInterstitial();
        host.Step();
        host.PressKey(Key.Back);
        host.Step();
        Assert.Equal([expected], events);
        Assert.False(ads.IsShowing);
        // The event and IsShowing change at once, but the panel is looked for a frame later, when
        // its removal has taken effect.
        host.Step();
        Assert.Null(SceneObject.Find(StandInAdvertising.PanelName));
    }

    [Fact]
    public void AnInterstitialOffersAPlainSkip()
    {
        var (host, ads) = Setup();
        using var _ = host;
        host.StepSeconds(3.1f);
        ads.ShowInterstitial();
        host.Step();
        Assert.Equal("Skip", Caption("Skip"));
        Assert.Contains("Close in 5 s", Text("Status"));
        // The card lies inside the 720 x 1280 reference screen.
        Span<Vector3> corners = stackalloc Vector3[4];
        SceneObject.Find("Card")!.RectTransform.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right; half of 720 is 360 and half of
        // 1280 is 640.
        Assert.True(corners[0].X >= -360 && corners[2].X <= 360 && corners[0].Y >= -640 && corners[2].Y <= 640);
    }
}
