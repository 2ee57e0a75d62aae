using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>Enter, with no Tab first, presses a popup's main button.</summary>
public sealed class PopupEnterTests
{
    private static readonly string[] Full = Enumerable.Repeat("XXXXXXXX", 8).ToArray();

    private static void Enter(GameSceneFixture game)
    {
        game.Host.PressKey(Key.Enter);
        game.StepSeconds(0.5f);
    }

    [Fact]
    public void EnterResumesThePausedGame()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var ui = game.UI;
        game.UI.OnClickPause();
        game.StepSeconds(0.4f);
        Enter(game);
        Assert.Null(SceneObject.FindObjectOfType<PausePopup>());
        Assert.Same(ui, game.UI);
    }

    [Fact]
    public void EnterTurnsTheHowToCards()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var cards = PopupManager.Instance.Open<HowToPlayPopup>();
        game.StepSeconds(0.4f);
        Enter(game);
        Assert.Equal(1, cards.Card);
        Enter(game);
        Enter(game);   // GOT IT on the last card
        Assert.Null(SceneObject.FindObjectOfType<HowToPlayPopup>());
    }

    [Fact]
    public void EnterAtGameOverPlaysAgain()
    {
        using var game = new GameSceneFixture(shapes: ["X", "XXXXX"]);
        game.StepToFirstDeal();
        game.FillBoard(Full);
        game.UI.CheckRemovable(false);
        var ui = game.UI;
        Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<MsgPopup>() is not null, 600));
        game.StepSeconds(0.4f);
        Enter(game);
        game.Step(2);
        Assert.NotSame(ui, game.UI);
    }

    [Fact]
    public void EnterAnswersTheRestartQuestionWithCancel()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        game.UI.OnAddScore(5);
        var ui = game.UI;
        game.UI.OnClickPause();
        game.StepSeconds(0.4f);
        SceneObject.FindObjectOfType<PausePopup>()!.OnClickRestart();
        game.StepSeconds(0.4f);
        Enter(game);
        Assert.Null(SceneObject.FindObjectOfType<MsgPopup>());
        Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());
        Assert.Same(ui, game.UI);
    }
}
