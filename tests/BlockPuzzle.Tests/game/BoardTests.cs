/*
 * Checks how the board is built and how it follows a dragged piece, from the cell under the pivot
 * to the drop. GameFixture loads the scene and turns pointer moves into frames; the tests then
 * compare PivotCell, the focused and filled cells, the sounds and the recorded notifications.
 * Several tests depend on the board recomputing its focus only when the cell under the pivot
 * changes, and on that cell being remembered from one drag to the next. The last test measures
 * that repeated dragging allocates no memory.
 */
using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Game;

public sealed class BoardTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void BuildingMakesSixtyFourCellsRowsGoingDownAndTwentyFiveHiddenSpares()
    {
        var board = game.Board;
        Assert.False(board.BlockTemplate.ActiveSelf);
        var origin = board[0, 0].Transform.Position;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
        {
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
            {
                // Cells lie 83 units apart and rows go down along negative Y, so cell (1, 2) is
                // expected at the origin plus (166, -83).
                var expected = origin + new Vector3(83f * c, -83f * r, 0f);
                Assert.Equal(expected, board[r, c].Transform.Position);
                Assert.Equal(expected, board.SlotPosition(r, c));
                Assert.False(board[r, c].IsFilled);
                Assert.Equal(0f, board[r, c].BlockImage.Color.A);
            }
        }
        Assert.Equal(25, board.ExtraBlocks.Count);
        Assert.All(board.ExtraBlocks, s =>
        {
            Assert.False(s.SceneObject.ActiveSelf);
            Assert.True(s.IsPreview);
            Assert.True(s.IsRemovable);
            Assert.False(s.CoverImage!.SceneObject.ActiveSelf);
        });
        // Template, 64 cells and 25 spares are the board's only children.
        Assert.Equal(1 + 64 + 25, board.Transform.ChildCount);
    }

    /// <summary>
    /// Values are the shape, the pivot's row and column, and the cells expected to be focused. The
    /// pivot stands at half the size, rounded down: four columns with the pivot on column 6 start
    /// at 6 - 4 / 2 = 4 and end at 7. A placement leaving the board gives an empty list. Expected
    /// cells are listed row by row, as FocusedCells returns them.
    /// </summary>
    public static TheoryData<string, int, int, (int, int)[]> Placements => new()
    {
        { "X", 3, 5, [(3, 5)] },
        { "XX\nXX", 4, 4, [(3, 3), (3, 4), (4, 3), (4, 4)] },
        { "XX\nXX", 0, 3, [] },                                  // top would be -1
        { "XX\nXX", 3, 0, [] },                                  // left would be -1
        { "XXX\nXXX\nXXX", 6, 6, [(5, 5), (5, 6), (5, 7), (6, 5), (6, 6), (6, 7), (7, 5), (7, 6), (7, 7)] },
        { "XXX\nXXX\nXXX", 7, 6, [] },                           // bottom row would be 8
        { "XXXXX", 2, 2, [(2, 0), (2, 1), (2, 2), (2, 3), (2, 4)] },
        { "XXXXX", 2, 1, [] },
        { "XXXX", 5, 6, [(5, 4), (5, 5), (5, 6), (5, 7)] },      // right edge exactly on column 7
        { "X\nX", 0, 0, [] },
        { "X.\nXX", 7, 1, [(6, 0), (7, 0), (7, 1)] },            // the pivot is the bottom-right place
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void PivotOverACellFocusesThePlacementAndTheDropFillsExactlyThat(string shape, int row, int column, (int, int)[] expected)
    {
        game.Give(0, shape);
        game.PickUp(0);
        game.MovePivotTo(0, row, column);
        // The pivot's cell is reported even if the piece around it does not fit, so PivotCell
        // alone does not say that a drop is allowed.
        Assert.Equal((row, column), game.Board.PivotCell);
        Assert.Equal(expected, game.FocusedCells());

        game.Release();
        game.Step(12);
        Assert.Equal(expected, game.Cells(b => b.IsFilled));
        // A drop ends in exactly one of the two sounds. None of these pieces completes a line on
        // the empty board, so the filled cells are still there to compare.
        Assert.Equal(expected.Length == 0 ? 1 : 0, game.Sounds("Return"));
        Assert.Equal(expected.Length == 0 ? 0 : 1, game.Sounds("Fill"));
    }

    [Fact]
    public void PivotOffTheBoardFindsNoCellAndTheDropIsRefused()
    {
        game.Give(0, "X");
        game.PickUp(0);
        game.MovePivotTo(0, 3, 3);
        Assert.Single(game.FocusedCells());

        // Cells are 83 units apart, so 200 units to the left is well outside column 0. The pivot's
        // cell becomes (-1, -1), and the focus shown on (3, 3) must go.
        game.MovePivotToWorld(0, game.Board.SlotPosition(0, 0) + new Vector3(-200f, 0f, 0f));
        Assert.Equal((-1, -1), game.Board.PivotCell);
        Assert.Empty(game.FocusedCells());
        game.Release();
        Assert.False(game.Board.CanFill());
        Assert.Equal(1, game.Sounds("Return"));
        Assert.DoesNotContain(game.Events, e => e.StartsWith("AddScore"));
    }

    [Fact]
    public void NothingIsRecomputedWhileThePointerRests()
    {
        game.Give(0, "X");
        game.PickUp(0);
        game.MovePivotTo(0, 3, 3);
        // The piece moves under the pivot's cell without the pointer moving (as during the lift tween).
        var preview = game.Preview(0);
        preview.ThisRT.Position += game.Board.SlotPosition(5, 5) - game.Board.SlotPosition(3, 3);
        // Three frames pass without a pointer event. The focus stays on (3, 3) although the piece
        // now lies two rows and two columns further, and the next pointer move brings it up to
        // date.
        game.Step(3);
        Assert.Equal([(3, 3)], game.FocusedCells());

        game.MovePivotTo(0, 5, 6);
        Assert.Equal([(5, 6)], game.FocusedCells());
    }

    /// <summary>
    /// The refused drop leaves (0, 0) remembered as the selected cell. When the next drag starts
    /// there, the board sees no change and draws no focus, but the drop makes its own check and
    /// still fills the cell.
    /// </summary>
    [Fact]
    public void NewPieceLandingOnTheLastSelectedCellShowsNoFocusButIsStillPlaced()
    {
        game.Give(0, "XX\nXX");
        game.PickUp(0);
        game.MovePivotTo(0, 0, 0);
        game.Release(); // refused: top and left would be -1
        Assert.Equal(1, game.Sounds("Return"));
        game.Step(6);

        game.Give(1, "X");
        // Pressed and moved within one frame: the first check already finds the cell of the last drag.
        game.PickUp(1, step: false);
        game.MovePivotTo(1, 0, 0);
        Assert.Empty(game.FocusedCells());
        game.Release();
        game.Step(6);
        Assert.Equal([(0, 0)], game.Cells(b => b.IsFilled));
    }

    [Fact]
    public void LineCompletedByADropWithoutFocusIsStillScored()
    {
        // Only (0, 0) is missing from row 0. The 2 by 2 piece is refused there, and the single
        // cell then completes the row without a focus having been shown.
        game.FillBoard(".XXXXXXX");
        game.Give(0, "XX\nXX");
        game.PickUp(0);
        game.MovePivotTo(0, 0, 0);
        game.Release(); // refused: top and left would be -1
        game.Step(6);

        game.Give(1, "X");
        // The first check of the new drag finds the cell of the last one, so nothing is focused.
        game.PickUp(1, step: false);
        game.MovePivotTo(1, 0, 0);
        Assert.Empty(game.FocusedCells());
        game.Release();
        game.Step(12);
        Assert.Empty(game.Cells(b => b.IsFilled));
        // The order matters here: the piece's point, the line's ten points, the filled count, then
        // the check of the tray. Notifications starting with Preview are dropped because both
        // drags raise them.
        Assert.Equal(["AddScore 1", "AddScore 10", "FilledBlockCount 1", "CheckPreviewBlocks"],
            game.Events.Where(e => !e.StartsWith("Preview")));
        Assert.Equal(1, game.Sounds("Remove"));
    }

    [Fact]
    public void DraggingFocusingRedrawingAndFitTestsAllocateNothing()
    {
        game.FillBoard("XXXXXX..", "X.......", "X.......", ".......X");
        var shape = game.Give(0, "XXX\nX..\nX..");
        game.PickUp(0);
        var board = game.Board;
        // A path that keeps changing the cell under the pivot, through placements that fit, overlap and complete lines.
        var path = new Vector3[24];
        // The pivot goes through (1, 1), (2, 6), (3, 5), (4, 4), (5, 3) and (6, 2) and starts
        // over, so the 3 by 3 box always stays on the board. The extra 0 to 2 units are too small
        // to change the cell.
        for (int i = 0; i < path.Length; i++) path[i] = board.SlotPosition(1 + i % 6, 1 + i * 5 % 6) + new Vector3(i % 3, 0f, 0f);
        bool fits = false;
        void Frames()
        {
            for (int i = 0; i < path.Length; i++) game.MovePivotToWorld(0, path[i]);
            fits = board.IsRemovable(game.Preview(0)) && board.IsRemovable(shape);
        }
        Frames(); // warm-up: pools and lists reach their sizes
        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it. The assertions wait until after the second reading because FocusedCells allocates a
        // list.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(fits);
        // The path ends with the pivot on (6, 2), over empty rows 5 to 7 and columns 1 to 3, so a
        // focus must be showing; this proves that the measured frames did real work.
        Assert.NotEmpty(game.FocusedCells());
        Assert.Equal(0, allocated);
    }
}
