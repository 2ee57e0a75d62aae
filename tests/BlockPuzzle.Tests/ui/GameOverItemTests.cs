using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>
/// Once the game is over the gravity item cannot be used: neither when its slider was full as the game ended, nor
/// when the last move's cells fill it after the end. The game is continued from a hand-made save.
/// </summary>
public sealed class GameOverItemTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "game-over-item-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // Rows 1 to 7 hold every other cell, row 0 is free: no square piece fits anywhere, and no line is complete.
    private static readonly string[] Combed =
        ["........",
         "1.2.3.4.",
         "5.6.7.8.",
         "1.2.3.4.",
         "5.6.7.8.",
         "1.2.3.4.",
         "5.6.7.8.",
         "1.2.3.4."];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheItemStaysLockedAndMovesNothingAfterTheGameEnds(bool lastMoveFillsTheSlider)
    {
        var saved = new SavedGame
        {
            Board = Combed,
            // Two squares that fit nowhere; in the second game also the one-cell piece, whose drop ends the game.
            Tray = [(SavedGame.SQUARE2, 1), (SavedGame.SQUARE3, 2), lastMoveFillsTheSlider ? (SavedGame.ONE, 3) : (SavedGame.SQUARE2, 3)],
            Score = 250,
            Slider = lastMoveFillsTheSlider ? Const.COUNT_FOR_ITEM_UNLOCK - 1 : Const.COUNT_FOR_ITEM_UNLOCK,
            Item = FallingType.LEFT,
        };
        using var game = saved.Continue(dir);
        var item = game.UI.ArrowItem.GetComponent<Button>()!;
        game.StepSeconds(1.1f);
        Assert.True(game.UI.IsResumed);
        if (lastMoveFillsTheSlider)
        {
            Assert.False(game.Context.IsGameOver);
            Assert.False(item.Interactable);
            game.Drop(2, 0, 1);
            Assert.True(game.Host.RunUntil(() => game.Context.IsGameOver, 60), "the drop did not end the game");
        }
        Assert.True(game.Context.IsGameOver);
        var board = SavedGame.BoardOnScreen(game);

        // Past the slider's fill, before the grey board's score message covers the screen.
        game.StepSeconds(0.4f);
        Assert.Equal(Const.COUNT_FOR_ITEM_UNLOCK, game.UI.Slider.Value);
        Assert.False(item.Interactable);
        game.Tap(item.Transform);
        game.Host.PressKey(Key.G);
        game.StepSeconds(0.5f);
        Assert.Equal(0, game.Board.FallingBlockCount);
        Assert.Equal(board, SavedGame.BoardOnScreen(game));
        Assert.False(item.Interactable);
    }
}
