using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>
/// A discard press is answered by the game's model before any advertisement runs, and after an advertisement the
/// slot's button is usable exactly when the slot may discard its piece: no advertisement is watched for nothing.
/// </summary>
public sealed class DiscardPressTests : IDisposable
{
    private const string ONE = "X";
    private const string LINE5 = "XXXXX";
    private const string COLUMN5 = "X\nX\nX\nX\nX";

    // Single holes everywhere but row 0, which lacks only its last cell: the one-cell piece dropped there clears it,
    // and then the row of five fits where nothing of five cells fitted before.
    private static readonly string[] OneHoleFromAClear =
    [
        "XXXXXXX.",
        ".X.X.X.X",
        "X.X.X.X.",
        ".X.X.X.X",
        "X.X.X.X.",
        ".X.X.X.X",
        "X.X.X.X.",
        ".X.X.X.X",
    ];

    private readonly GameSceneFixture game = new(shapes: [ONE, LINE5, COLUMN5]);

    public DiscardPressTests()
    {
        game.Host.Ads.RewardedReady = true;
        game.StepToFirstDeal();
        game.FillBoard(OneHoleFromAClear);
        game.UI.SetPreview(0, game.Catalogue[1]);
        game.UI.SetPreview(1, game.Catalogue[2]);
        game.UI.SetPreview(2, game.Catalogue[0]);
        game.UI.CheckRemovable(false);
        Assert.False(game.Preview(0).IsRemovable);
        Assert.True(game.Preview(2).IsRemovable);
    }

    public void Dispose() => game.Dispose();

    // Runs frames until the slot's periodic check has just shown its control: the next check is half a second away.
    private void StepToTheControlShown()
    {
        var ads = game.Preview(0).AdsInfo;
        game.Host.RunUntil(() => !ads.Root!.ActiveSelf, 40);
        Assert.True(game.Host.RunUntil(() => ads.Root!.ActiveSelf, 40), "the discard control was never shown");
    }

    [Fact]
    public void APressOnAPieceThatFitsAgainIsRefusedWithNoAdvertisement()
    {
        StepToTheControlShown();
        // The one-cell piece clears row 0: the row of five fits again, and its button is still up until the next check.
        game.Drop(2, 0, 7);
        Assert.True(game.Host.RunUntil(() => game.Preview(0).IsRemovable, 30));
        var ads = game.Preview(0).AdsInfo;
        Assert.True(ads.Root!.ActiveInHierarchy && ads.Button!.Interactable, "the check ran before the press could be made");
        int refusals = game.Sounds(RefusalCue.SOUND);

        game.Tap(ads.Button!.Transform);

        Assert.Equal(0, game.Host.Ads.RewardedShown);
        Assert.False(ads.IsPlaying);
        Assert.Equal(refusals + 1, game.Sounds(RefusalCue.SOUND));
        Assert.Equal(RefusalCue.PIECE_FITS_NOW, game.UI.Refusal!.Message);
        // The control follows the model at once: the piece stays, no discard is used, the button is not offered.
        Assert.NotNull(game.Preview(0).BlockSetData);
        Assert.Equal(0, game.Context.RewardedCount);
        Assert.False(ads.Button.Interactable);
        Assert.False(ads.Root.ActiveSelf);

        // A second press is no more an advertisement than the first.
        game.Tap(ads.Button.Transform);
        Assert.Equal(0, game.Host.Ads.RewardedShown);
    }

    [Fact]
    public void APieceThatComesToFitWhileItsAdvertisementRunsStaysAndThePlayerIsTold()
    {
        StepToTheControlShown();
        var ads = game.Preview(0).AdsInfo;
        game.Tap(ads.Button!.Transform);
        Assert.True(game.Host.Ads.IsShowingRewarded);

        // Something the advertisement does not stop changes the board: the row of five fits again.
        game.FillBoard(["........"]);
        game.UI.CheckRemovable(false);
        Assert.True(game.Preview(0).IsRemovable);
        int refusals = game.Sounds(RefusalCue.SOUND);
        game.Host.Ads.CompleteRewarded();

        Assert.NotNull(game.Preview(0).BlockSetData);
        Assert.Equal(0, game.Context.RewardedCount);
        Assert.Equal(0, game.UI.Model.DiscardsUsed);
        Assert.Equal(refusals + 1, game.Sounds(RefusalCue.SOUND));
        Assert.Equal(RefusalCue.DISCARD_NOT_NEEDED, game.UI.Refusal!.Message);
        Assert.False(ads.IsPlaying);
        Assert.False(ads.Button.Interactable);
        Assert.False(ads.Root!.ActiveSelf);

        game.Tap(ads.Button.Transform);
        Assert.Equal(1, game.Host.Ads.RewardedShown);
    }

    [Fact]
    public void APressOnAnotherSlotAfterTheLastDiscardIsRefusedWithNoAdvertisement()
    {
        game.Context.RewardedCount = Const.MAX_REWARDED_COUNT - 1;
        StepToTheControlShown();
        game.Tap(game.Preview(0).AdsInfo.Button!.Transform);
        game.Host.Ads.CompleteRewarded();
        Assert.Equal(Const.MAX_REWARDED_COUNT, game.Context.RewardedCount);
        // The other greyed piece's button is still up until its next check.
        var ads = game.Preview(1).AdsInfo;
        Assert.True(ads.Root!.ActiveInHierarchy && ads.Button!.Interactable, "the check ran before the press could be made");

        game.Tap(ads.Button!.Transform);

        Assert.Equal(1, game.Host.Ads.RewardedShown);
        Assert.Equal(RefusalCue.NO_DISCARDS_LEFT, game.UI.Refusal!.Message);
        Assert.NotNull(game.Preview(1).BlockSetData);
        Assert.Equal(Const.MAX_REWARDED_COUNT, game.Context.RewardedCount);
        Assert.False(ads.Button.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterAnAdvertisementOfAPieceStillGreyedTheButtonFollowsWhatTheSlotMayDo(bool watched)
    {
        StepToTheControlShown();
        var ads = game.Preview(0).AdsInfo;
        game.Tap(ads.Button!.Transform);
        if (watched) game.Host.Ads.CompleteRewarded();
        else game.Host.Ads.SkipRewarded();

        // Watched: the piece is gone and nothing is left to discard. Skipped: the piece stays and may still go.
        Assert.Equal(watched, game.Preview(0).BlockSetData is null);
        Assert.Equal(watched ? 1 : 0, game.Context.RewardedCount);
        Assert.Equal(!watched, ads.Button.Interactable);
        Assert.Equal(!watched, ads.Root!.ActiveSelf);
        Assert.Null(game.UI.Refusal!.Message);
    }
}
