using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>With a mouse a held piece sits at the pointer by default; a finger keeps the lift above it; a stored choice wins.</summary>
public sealed class PointerLiftTests
{
    [Theory]
    [InlineData(true, null, 4)]    // a mouse: the piece's middle cell is where the pointer is
    [InlineData(false, null, 1)]   // a finger: the piece rises 230 units (almost three rows) above it
    [InlineData(true, false, 1)]   // the player chose the lift
    [InlineData(false, true, 4)]   // the player chose "at the pointer"
    public void ThePieceLandsWhereThePointerIsLetGoUnlessLifted(bool mouse, bool? storedClose, int landingRow)
    {
        using var game = new GameSceneFixture(shapes: ["X"], prepare: host =>
        {
            host.Services.PointerIsMouse = mouse;
            if (storedClose is { } close) Vars.Set(GameSettings.LIFT_CLOSE, close);
        });
        game.StepToFirstDeal();
        game.PickUp(0);
        var cell = game.Host.WorldToScreen(game.Board.SlotPosition(4, 4));
        game.Host.PointerMove(cell);
        game.StepSeconds(0.2f);
        // At the pointer the system's cursor is hidden while the piece is held, so it never covers the pivot cell.
        Assert.Equal(landingRow == 4, game.World.Input.CursorHidden);
        game.Host.PointerUp(cell);
        game.StepSeconds(0.5f);
        Assert.True(game.Board[landingRow, 4].IsFilled, $"the piece did not land in row {landingRow}");
        Assert.False(game.World.Input.CursorHidden);
    }
}
