/*
 * Follows a dropped piece from the release to the final reports. A drop first only focuses its
 * cells and switches input off; at 0.1 s the cells are filled and complete lines light up, and at
 * 0.2 s the lines are cleared, the reports go out and input returns. The tests step 6 and 12
 * frames to land on those two moments. The fixture's event list gives the order of the reports,
 * and later tests let a gravity fall end in the middle of a drop to check that the two do not
 * disturb each other.
 */
using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Game;

public sealed class BoardLinesTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void FourCellDropFillsAtPointOneScoresAndReportsAtPointTwo()
    {
        game.Give(0, "XX\nXX");
        // The row and column name the piece's pivot, which is the cell at half its height and
        // width: a 2 x 2 piece at (4, 4) covers rows and columns 3 to 4.
        game.Drop(0, 4, 4);
        // The drop frame: input off, "Fill", slot emptied, cells only focused.
        Assert.False(game.Context.IsInputEnabled);
        Assert.Equal(1, game.Sounds("Fill"));
        Assert.Null(game.Preview(0).BlockSetData);
        Assert.Equal(0, game.Sounds("Return"));
        Assert.Equal([(3, 3), (3, 4), (4, 3), (4, 4)], game.FocusedCells());
        Assert.Empty(game.Cells(b => b.IsFilled));

        // Five frames is one short of 0.1 s, so this pins the fill to the sixth frame and not
        // merely to some time before it.
        game.Step(5);
        Assert.Empty(game.Cells(b => b.IsFilled));
        Assert.DoesNotContain("AddScore 4", game.Events);
        game.Step(1); // 0.1 s
        Assert.Equal([(3, 3), (3, 4), (4, 3), (4, 4)], game.Cells(b => b.IsFilled));
        Assert.Equal("AddScore 4", game.Events[^1]);

        game.Step(5);
        Assert.False(game.Context.IsInputEnabled);
        game.Step(1); // 0.2 s
        Assert.True(game.Context.IsInputEnabled);
        Assert.Equal(["AddScore 4", "FilledBlockCount 4", "CheckPreviewBlocks"], game.Events[^3..]);
        Assert.Empty(game.FocusedCells());
        Assert.Equal(0, game.Sounds("Remove"));
        Assert.Equal(0, game.Host.Vibration.Count);
        Assert.Null(game.Board.CurrentPreview);
    }

    /// <summary>
    /// A cell shared by a row and a column is emptied once: one row and one column give 8 + 8 - 1 =
    /// 15, two rows and one column give 24 - 2 = 22.
    /// </summary>
    public static TheoryData<string[], string, int, int, int, int> Clearances => new()
    {
        // board, piece, pivot row and column, lines, cells emptied
        { ["", "", "", "XXXXX..."], "XXX", 3, 6, 1, 8 },
        { ["...X", "...X", "XXX.XXXX", "...X", "...X", "...X", "...X", "...X"], "X", 2, 3, 2, 15 },
        { ["X.XXXXXX", "X.XXXXXX", ".", ".", ".", ".X", ".X", ".X"], "X\nX\nX\nX\nX", 2, 1, 3, 22 },
    };

    [Theory]
    [MemberData(nameof(Clearances))]
    public void DropThatCompletesLinesGlowsThemThenClearsAndScoresTwentyPerLineLessTen(
        string[] board, string shape, int row, int column, int lines, int emptied)
    {
        game.FillBoard(board);
        // Counted before the drop, because the piece's own cells join the filled ones at 0.1 s.
        int before = game.Cells(b => b.IsFilled).Count;
        int cells = BlockSet.Parse(shape, "piece").Data.Cast<bool>().Count(x => x);
        var bg = game.Scene.BoardBG;
        var bgPosition = bg.LocalPosition;
        var boardPosition = game.Board.Transform.LocalPosition;
        game.Give(0, shape);
        game.Drop(0, row, column);
        game.Step(6); // 0.1 s: the lines light up
        var glowing = game.Cells(b => b.GlowImage!.Enabled);
        Assert.Equal(emptied, glowing.Count);
        // The glow is switched on fully transparent and needs three more frames to become opaque.
        Assert.Equal(0f, game.Board[glowing[0].Item1, glowing[0].Item2].GlowImage!.Color.A);
        game.Step(3);
        Assert.Equal(1f, game.Board[glowing[0].Item1, glowing[0].Item2].GlowImage!.Color.A);
        Assert.Equal(0, game.Sounds("Remove"));

        game.Step(3); // 0.2 s
        // In the second case 14 cells plus 1 dropped minus 15 cleared leaves 0; the other two
        // cases also end with an empty board.
        Assert.Equal(before + cells - emptied, game.Cells(b => b.IsFilled).Count);
        Assert.Empty(game.Cells(b => b.GlowImage!.Enabled));
        // The cells score before the lines, and FilledBlockCount reports the size of the dropped
        // piece, not what is left on the board.
        Assert.Equal([$"AddScore {cells}", $"AddScore {Board.LineScore(lines)}", $"FilledBlockCount {cells}", "CheckPreviewBlocks"],
            game.Events.Where(e => !e.StartsWith("Preview")));
        Assert.Equal(1, game.Sounds("Remove"));
        Assert.Equal(1, game.Host.Vibration.Count);
        // One line gives the short, weak vibration; two or more give the longer, stronger one and
        // also shake the board and its background.
        Assert.Equal(lines >= 2 ? (35L, 15) : (10L, 10), (game.Host.Vibration.LastMilliseconds, game.Host.Vibration.LastAmplitude));
        Assert.Equal(lines >= 2, Tweens.IsTweening(game.Board.Transform));
        Assert.Equal(lines >= 2, Tweens.IsTweening(bg));
        Assert.True(game.Context.IsInputEnabled);

        game.Step(31); // the shakes end where they began
        Assert.Equal(boardPosition, game.Board.Transform.LocalPosition);
        Assert.Equal(bgPosition, bg.LocalPosition);
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 30)]
    [InlineData(3, 50)]
    [InlineData(6, 110)]
    public void LinesClearedAtOnceScoreTwentyEachLessTen(int lines, int points) => Assert.Equal(points, Board.LineScore(lines));

    [Fact]
    public void RefusedDropReportsNothingAndPlaysNoFill()
    {
        game.Give(0, "XXX");
        // With the pivot in column 0 the three cells would cover columns -1 to 1, so the piece
        // does not fit on the board.
        game.Drop(0, 4, 0);
        // Twelve frames reach the moment at which an accepted drop would have reported, so missing
        // events mean a refusal and not a delay.
        game.Step(12);
        Assert.Equal(["PreviewSelected Preview1", "PreviewDeselected Preview1"], game.Events);
        Assert.Equal(0, game.Sounds("Fill"));
        Assert.True(game.Context.IsInputEnabled);
        Assert.Null(game.Board.CurrentPreview);
    }

    [Fact]
    public void InputIsOffFromTheDropUntilTheReportsSoNoSecondPieceCanBePickedUp()
    {
        game.Give(0, "X");
        game.Give(1, "X");
        game.Drop(0, 0, 0);
        // The drop has switched input off in this same frame, so the pick-up must have no effect.
        game.PickUp(1);
        Assert.False(game.Preview(1).IsDragging);
        Assert.DoesNotContain("PreviewSelected Preview2", game.Events);
        game.Release();
        game.Step(12);
        game.Drop(1, 0, 1);
        game.Step(12);
        Assert.Equal([(0, 0), (0, 1)], game.Cells(b => b.IsFilled));
    }

    // A gravity fall may end while a piece dropped meanwhile is still being placed; Fall with a direction
    // that moves nothing starts that settle at a chosen moment.
    [Fact]
    public void FallEndingDuringADropLeavesInputOffUntilTheDropIsDone()
    {
        game.Give(0, "X");
        game.Give(1, "X");
        game.Drop(0, 0, 0);
        game.Board.Fall((FallingType)4);
        // Two frames are enough for the settle to run, while the drop still needs ten more. If the
        // settle switched input on by itself, the second piece could be picked up too early.
        game.Step(2);
        Assert.False(game.Context.IsInputEnabled);
        game.PickUp(1);
        Assert.False(game.Preview(1).IsDragging);
        game.Release();
        game.Step(12);
        Assert.True(game.Context.IsInputEnabled);
        Assert.Equal([(0, 0)], game.Cells(b => b.IsFilled));
    }

    [Fact]
    public void LineOfADropIsScoredOnceWhenAFallEndsWhileItIsPlaced()
    {
        game.FillBoard("", "", "", "", "", "", "", "XXXXXXX.");
        game.Give(0, "X");
        game.Drop(0, 7, 7);
        game.Step(6); // 0.1 s: the cells are filled, the row is complete
        // The settle now meets a complete row that the drop will clear at 0.2 s. It must leave
        // that row alone, or the line would score 10 twice.
        game.Board.Fall((FallingType)4);
        game.Step(30);
        Assert.Empty(game.Cells(b => b.IsFilled));
        // Drop and fall each send their own CheckPreviewBlocks, hence two of them beside a single
        // line score.
        Assert.Equal(["AddScore 1", "AddScore 10", "FilledBlockCount 1", "CheckPreviewBlocks", "CheckPreviewBlocks"],
            game.Events.Where(e => !e.StartsWith("Preview")));
        Assert.Equal(1, game.Sounds("Remove"));
        Assert.True(game.Context.IsInputEnabled);
    }

    [Fact]
    public void ScriptedGameWithTheRealCatalogueAddsUpItsPoints()
    {
        var shapes = game.Context.BlockSet.BlockSetInfos;
        // The event list is not emptied between moves, so this is the running total of the whole
        // game.
        int Points() => game.Events.Where(e => e.StartsWith("AddScore ")).Sum(e => int.Parse(e["AddScore ".Length..]));
        // Puts a catalogue shape into the slot, marks it as placeable and drops it. The twelve
        // frames let the drop finish, since the next pick-up would be ignored while input is off.
        void Play(int slot, int shapeIndex, int row, int column)
        {
            game.Preview(slot).SetBlockSet(shapes[shapeIndex]);
            game.Preview(slot).IsRemovable = true;
            game.Drop(slot, row, column);
            game.Step(12);
        }
        Play(0, 7, 7, 2);   // five in a row: row 7, columns 0-4
        Play(1, 3, 7, 6);   // three more: row 7 is complete
        Assert.Equal(5 + 3 + 10, Points());
        Assert.Empty(game.Cells(b => b.IsFilled));

        Play(2, 10, 1, 1);  // the 3 x 3 square in the top-left corner
        Play(0, 7, 0, 5);   // columns 3-7 of row 0: row 0 complete
        // 18 carried over, 9 for the square, 5 for the bar and 10 for the row make 42.
        Assert.Equal(18 + 9 + 5 + 10, Points());
        Assert.Equal(["........", "XXX.....", "XXX.....", "........", "........", "........", "........", "........"], game.BoardPicture());
    }
}
