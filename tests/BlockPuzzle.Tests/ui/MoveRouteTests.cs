using BlockPuzzle.Model;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>Every input makes the same move: the pointer's drop, the keys' drop and a move handed to the game.</summary>
public sealed class MoveRouteTests
{
    public enum Route { Pointer, Keys, Perform }

    private const string ONE = "X", SQUARE = "XX\nXX";

    private static void Press(GameSceneFixture game, Key key)
    {
        game.Host.PressKey(key);
        game.Step(2);
    }

    private static void DropWith(Route route, GameSceneFixture game, int slot, int row, int column)
    {
        switch (route)
        {
            case Route.Pointer:
                game.Drop(slot, row, column);
                break;
            case Route.Keys:
                Press(game, Key.Alpha1 + slot);
                while (game.UI.KeyboardCell.Row < row) Press(game, Key.Down);
                while (game.UI.KeyboardCell.Row > row) Press(game, Key.Up);
                while (game.UI.KeyboardCell.Column < column) Press(game, Key.Right);
                while (game.UI.KeyboardCell.Column > column) Press(game, Key.Left);
                Press(game, Key.Enter);
                break;
            default:
                Assert.True(game.UI.Perform(Move.Place(slot, row, column)));
                break;
        }
    }

    [Theory]
    [InlineData(Route.Pointer)]
    [InlineData(Route.Keys)]
    [InlineData(Route.Perform)]
    public void EachRouteMakesOnePlaceMoveAndTheSameDrop(Route route)
    {
        using var game = new GameSceneFixture(shapes: [ONE, SQUARE]);
        game.StepToFirstDeal();
        int slot = Enumerable.Range(0, 3).First(i => game.Preview(i).BlockSetData!.HCount == 2);
        var moves = new List<Move>();
        game.UI.MoveApplied += (m, r) => { if (r.Accepted) moves.Add(m); };
        var pointerBefore = game.Host.World.Input.PointerPosition;

        DropWith(route, game, slot, 5, 2);
        game.StepSeconds(0.3f);

        Assert.Equal([Move.Place(slot, 5, 2)], moves);
        // A 2 x 2 piece's pivot is its bottom-right cell.
        Assert.Equal(BoardMask.FromPicture("", "", "", "", ".XX", ".XX"), game.UI.Model.Board);
        Assert.True(game.Board[4, 1].IsFilled && game.Board[5, 2].IsFilled);
        Assert.Null(game.Preview(slot).BlockSetData);
        Assert.Equal(4, game.UI.Score);
        Assert.Equal(1, game.Sounds("Fill"));
        if (route != Route.Pointer) Assert.Equal(pointerBefore, game.Host.World.Input.PointerPosition);   // no pointer made up
    }

    [Fact]
    public void AMoveTheRulesRefuseIsNotMadeByAnyRoute()
    {
        using var game = new GameSceneFixture(shapes: [ONE, SQUARE]);
        game.StepToFirstDeal();
        game.FillBoard("", "", "", "", "..X");
        int slot = Enumerable.Range(0, 3).First(i => game.Preview(i).BlockSetData!.HCount == 2);
        ulong before = game.UI.Model.Board;

        Assert.False(game.UI.Perform(Move.Place(slot, 5, 2)));   // would cover the filled cell (4, 2)
        Assert.False(game.UI.Perform(Move.Place(slot, 0, 0)));   // would reach outside the board
        Assert.False(game.UI.Perform(Move.UseGravity));          // locked
        Assert.False(game.UI.Perform(Move.Discard(slot)));       // it fits
        game.StepSeconds(0.3f);

        Assert.Equal(before, game.UI.Model.Board);
        Assert.NotNull(game.Preview(slot).BlockSetData);
        Assert.Equal(0, game.UI.Score);
        Assert.Equal(0, game.Sounds("Fill"));
    }
}
