/*
 * Checks both answers of the pause popup as GameUI receives them: Restart loads a new scene with a
 * fresh context, Resume leaves the scene alone.
 */
using BlockPuzzle.Tests.Support;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class GameLoopTests
{
    [Fact]
    public void EveryGameStartsFromAFreshContextAfterARestart()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        // Both values are moved off their defaults, so the checks after the restart can't pass by
        // accident.
        game.Context.RewardedCount = 2;
        game.Context.IsGameOver = true;
        var loop = Engine.SceneObject.FindObjectOfType<GameLoop>()!;
        Assert.Same(game.Context, loop.GameContext);

        game.UI.RestartGame(PausePopup.ButtonType.Restart);
        game.Step(2);

        Assert.Equal(0, game.Context.RewardedCount);
        Assert.False(game.Context.IsGameOver);
        Assert.All(game.UI.Previews, p => Assert.Equal("0/3", p.AdsInfo.Count!.Text));
        // The new game waits its one second again before dealing.
        Assert.All(game.UI.Previews, p => Assert.Null(p.BlockSetData));
        game.StepToFirstDeal();
    }

    [Fact]
    public void RestartWithResumeChangesNothing()
    {
        using var game = new GameSceneFixture();
        var ui = game.UI;
        game.UI.RestartGame(PausePopup.ButtonType.Resume);
        // The same two steps complete a reload in the restart test, so an unchanged UI object
        // means none began.
        game.Step(2);
        Assert.Same(ui, game.UI);
    }
}
