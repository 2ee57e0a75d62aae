using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>Restart and DAILY in the pause popup ask once before a game with moves is thrown away.</summary>
public sealed class RestartConfirmationTests
{
    private static void Click(PausePopup popup, PausePopup.ButtonType which)
    {
        if (which == PausePopup.ButtonType.Daily) popup.OnClickDaily();
        else popup.RestartButton!.Click();
    }

    private static PausePopup Pause(GameSceneFixture game)
    {
        game.UI.OnClickPause();
        game.StepSeconds(0.4f);
        return SceneObject.FindObjectOfType<PausePopup>()!;
    }

    [Theory]
    [InlineData(PausePopup.ButtonType.Restart, "RESTART")]
    [InlineData(PausePopup.ButtonType.Daily, "DAILY")]
    public void AGameWithMovesAsksFirstAndEscOrCancelKeepsIt(PausePopup.ButtonType which, string confirm)
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        game.UI.OnAddScore(1_234);
        var ui = game.UI;
        var popup = Pause(game);

        Click(popup, which);
        game.StepSeconds(0.4f);
        var question = SceneObject.FindObjectOfType<MsgPopup>()!;
        Assert.NotNull(question);
        Assert.Equal("This game ends:\nscore 1,234", question.MsgText!.Text);
        Assert.Equal(confirm, question.OkButton!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("CANCEL", question.NoButton!.GetComponentInChildren<Label>()!.Text);

        // Esc answers nothing: the question goes, the pause popup and the game stay.
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.5f);
        Assert.Null(SceneObject.FindObjectOfType<MsgPopup>());
        Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());
        Assert.Same(ui, game.UI);

        // CANCEL likewise; its Tab focus comes first, so Tab and Enter never end the game.
        Click(popup, which);
        game.StepSeconds(0.4f);
        question = SceneObject.FindObjectOfType<MsgPopup>()!;
        game.Host.PressKey(Key.Tab);
        game.Step();
        Assert.Same(question.NoButton, question.KeyFocus!.SceneObject);
        game.Host.PressKey(Key.Enter);
        game.StepSeconds(1f);
        Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());
        Assert.Same(ui, game.UI);
        Assert.Equal(1_234, game.UI.Score);

        // Confirmed, the design's flow follows: the pause popup closes and a new game (or today's) starts.
        Click(popup, which);
        game.StepSeconds(0.4f);
        SceneObject.FindObjectOfType<MsgPopup>()!.OnClickOk();
        Assert.True(game.Host.RunUntil(() => game.World.Scenes.LoadCount >= 2, 120));
        game.Step(2);
        Assert.NotSame(ui, game.UI);
        Assert.Equal(0, game.UI.Score);
        Assert.Equal(which == PausePopup.ButtonType.Daily, Daily.Of(game.World).IsDailyGame);
    }

    [Fact]
    public void AGameWithoutMovesRestartsAtOnce()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        Pause(game).RestartButton!.Click();
        Assert.True(game.Host.RunUntil(() => game.World.Scenes.LoadCount >= 2, 60));
        Assert.Null(SceneObject.FindObjectOfType<MsgPopup>());
    }
}
