using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>The game with the advertising stand-in that draws its advertisements in the window.</summary>
public sealed class AdvertisementStandInTests
{
    // The stand-in's first advertisements are ready 3 s after start-up, whatever its load time after one is shown.
    private static GameSceneFixture Game(double loadTime) => new(prepare: host =>
        host.Services.Advertising = new StandInAdvertising(host.World) { LoadTime = loadTime });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EscDuringAnAdvertisementIsItsSkipAndOpensNoPausePopup(bool rewarded)
    {
        using var game = Game(loadTime: 0);
        game.StepToFirstDeal();
        game.StepSeconds(2.1f);
        var answers = new List<bool>();
        if (rewarded) Ads.RewardedAd(answers.Add);
        else Ads.InterstitialAd(answers.Add);
        game.Step();
        Assert.NotNull(SceneObject.Find(StandInAdvertising.PanelName));

        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.5f);
        Assert.Null(SceneObject.Find(StandInAdvertising.PanelName));
        Assert.Null(SceneObject.FindObjectOfType<PausePopup>());
        // Skipped: no reward for a rewarded one; an interstitial is simply over.
        Assert.Equal([!rewarded], answers);

        // Keys of the game wait while an advertisement shows: a tray key picks nothing up behind it.
        if (rewarded) Ads.RewardedAd(answers.Add);
        else Ads.InterstitialAd(answers.Add);
        game.Host.PressKey(Key.Alpha1);
        game.Step(2);
        Assert.False(game.Preview(0).IsDragging);
    }

    [Fact]
    public void AfterASkippedAdvertisementTheSlotSaysTheNextOneIsLoadingUntilItIs()
    {
        using var game = Game(loadTime: 2);
        game.StepToFirstDeal();
        var preview = game.Preview(0);
        preview.IsRemovable = false;   // as if it fit nowhere
        game.StepSeconds(2.6f);
        var ads = preview.AdsInfo;
        Assert.True(ads.Root!.ActiveInHierarchy);
        Assert.False(ads.Loading!.ActiveSelf);

        ads.Button!.Click();
        game.Step();
        ((StandInAdvertising)game.World.Services.Advertising).Skip();
        game.StepSeconds(0.6f);
        Assert.False(ads.Root.ActiveInHierarchy);
        Assert.True(ads.Loading.ActiveSelf);
        Assert.Equal(GameSceneLayout.ADS_LOADING, ads.Loading.GetComponent<Label>()!.Text);

        game.StepSeconds(2f);
        Assert.True(ads.Root.ActiveInHierarchy);
        Assert.False(ads.Loading.ActiveSelf);
    }
}
