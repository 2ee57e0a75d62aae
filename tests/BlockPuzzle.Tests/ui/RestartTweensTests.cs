using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>
/// A restart kills every running tween before the game scene loads again, also the tweens of objects that outlive
/// the scene (a persistent object's long tween stands for them here): by each way a game restarts.
/// </summary>
public sealed class RestartTweensTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "restart-tweens-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static readonly string[] Combed =
        ["........",
         "1.2.3.4.",
         "5.6.7.8.",
         "1.2.3.4.",
         "5.6.7.8.",
         "1.2.3.4.",
         "5.6.7.8.",
         "1.2.3.4."];

    // A game with points asks before Restart ends it.
    private static void ConfirmEnd(GameSceneFixture game)
    {
        Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<MsgPopup>() is not null, 60), "no question");
        SceneObject.FindObjectOfType<MsgPopup>()!.OnClickOk();
    }

    [Theory]
    [InlineData("pause popup")]
    [InlineData("score message")]
    [InlineData("interstitial")]
    public void ARestartKillsEveryRunningTween(string way)
    {
        // The score message comes at the end of a game that cannot go on: squares on a combed board.
        var saved = way == "score message"
            ? new SavedGame { Board = Combed, Tray = [(SavedGame.SQUARE2, 1), (SavedGame.SQUARE3, 2), (SavedGame.SQUARE2, 3)], Score = 30 }
            : new SavedGame { Score = 30 };
        using var game = saved.Continue(dir);
        game.StepSeconds(1.1f);
        var ui = game.UI;
        var keeper = new SceneObject("Keeper");
        SceneObject.DontDestroyOnLoad(keeper);
        bool completed = false;
        keeper.Transform.TweenScale(2f, 30f).OnComplete(() => completed = true);
        game.Step();
        Assert.True(game.World.Tweens.IsTweening(keeper.Transform));

        switch (way)
        {
            case "pause popup":
                Pause(game);
                SceneObject.FindObjectOfType<PausePopup>()!.RestartButton!.Click();
                ConfirmEnd(game);
                break;
            case "score message":
                Assert.True(game.Context.IsGameOver);
                Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<MsgPopup>() is not null, 600), "no score message");
                game.StepSeconds(0.4f);
                SceneObject.FindObjectOfType<MsgPopup>()!.CloseButton!.GetComponent<Button>()!.Click();
                break;
            default:
                game.Host.Ads.InterstitialReady = true;
                game.Host.AdvanceRealtime(G.InterstitialAdResetTime + 1);
                Pause(game);
                SceneObject.FindObjectOfType<PausePopup>()!.RestartButton!.Click();
                ConfirmEnd(game);
                Assert.True(game.Host.RunUntil(() => game.Host.Ads.IsShowingInterstitial, 60), "no interstitial");
                game.Host.Ads.CloseInterstitial();
                break;
        }
        Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<GameUI>() is { } now && now != ui, 120), "the game did not restart");

        Assert.False(game.World.Tweens.IsTweening(keeper.Transform));
        var scale = keeper.Transform.LocalScale;
        game.StepSeconds(31f);
        Assert.Equal(scale, keeper.Transform.LocalScale);
        Assert.False(completed);
        SceneObject.Destroy(keeper);
    }

    private static void Pause(GameSceneFixture game)
    {
        game.Tap((SceneObject.Find("PauseButton") ?? throw new InvalidOperationException("no pause button")).Transform);
        game.StepSeconds(0.35f);
    }
}
