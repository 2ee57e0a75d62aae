/*
 * Checks how a held piece meets the 8 x 8 board: where it shows focus, which of its cells are
 * marked as blocked, which lines it would complete, and what a drop or a refusal leaves behind.
 * The drag tests set up the board, put a piece in a tray slot with Give, then call PickUp,
 * MovePivotTo and often Release, in that order, and Step lets the animation after a release run
 * out. The remaining tests question the board directly, about whether a shape fits anywhere, which
 * lines are complete and when a placement may be written.
 */
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Game;

public sealed class BoardPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// board, tray or event list carries over from one case to the next.
    /// </summary>
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void PlacementOverlappingOneFilledCellShowsNoFocusAndIsRefused()
    {
        game.Fill(4, 4);
        game.Give(0, "XX\nXX");
        game.PickUp(0);
        game.MovePivotTo(0, 5, 4); // would cover rows 4-5, columns 3-4
        Assert.Empty(game.FocusedCells());
        Assert.False(game.Board.CanFill());

        game.Release();
        game.Step(12);
        Assert.Equal([(4, 4)], game.Cells(b => b.IsFilled));
        // The whole event list is compared, so a refused drop must raise no score, filled count or
        // tray check between selecting and deselecting.
        Assert.Equal(["PreviewSelected Preview1", "PreviewDeselected Preview1"], game.Events);
        Assert.Equal(0, game.Sounds("Fill"));
        Assert.Equal(1, game.Sounds("Return"));
        // The slot still holds its shape, so the player can try the same piece again.
        Assert.NotNull(game.Preview(0).BlockSetData);
    }

    // The held 2 x 2 piece's own cells (row, column of the piece) that keep it off where its pivot is held.
    public static TheoryData<int, int, (int, int)[]> BlockedPlaces => new()
    {
        // Over the filled cell (4, 4): the one of its cells that lies on it.
        { 5, 4, [(0, 1)] },
        // Hanging off the top left corner: the three cells off the board.
        { 0, 0, [(0, 0), (0, 1), (1, 0)] },
        // Off the left edge by a column.
        { 2, 0, [(0, 0), (1, 0)] },
    };

    private List<(int, int)> BlockedPieceCells()
    {
        var list = new List<(int, int)>();
        var cells = game.Preview(0).Blocks;
        // Scans row by row, and the expected lists are written in the same order because
        // Assert.Equal compares sequences position by position.
        for (int r = 0; r < Const.PREVIEW_MAX_VCOUNT; r++)
            for (int c = 0; c < Const.PREVIEW_MAX_HCOUNT; c++)
                if (cells[r, c].IsBlocked) list.Add((r, c));
        return list;
    }

    [Theory]
    [MemberData(nameof(BlockedPlaces))]
    public void APieceThatCannotLieWhereItIsHeldMarksItsCellsThatKeepItOff(int row, int column, (int, int)[] blocked)
    {
        game.Fill(4, 4);
        game.Give(0, "XX\nXX");
        game.PickUp(0);
        // The pivot of a 2 x 2 piece is its cell (1, 1), so the piece starts one row up and one
        // column left of it. Pivot (5, 4) puts piece cell (0, 1) on board cell (4, 4); pivot (0,
        // 0) starts the piece at (-1, -1), leaving just its cell (1, 1) on the board.
        game.MovePivotTo(0, row, column);
        Assert.Empty(game.FocusedCells());
        Assert.Equal(blocked, BlockedPieceCells());
        // Where it fits, nothing is marked; let go, nothing is marked.
        game.MovePivotTo(0, 2, 2);
        Assert.Empty(BlockedPieceCells());
        Assert.Equal(4, game.FocusedCells().Count);
        // Goes back to the blocked spot first, so that Release has marks to take away.
        game.MovePivotTo(0, row, column);
        game.Release();
        Assert.Empty(BlockedPieceCells());
    }

    [Fact]
    public void FocusedEmptyCellShowsTheDraggedSpriteFaintlyAndVanishesWhenTheFocusMoves()
    {
        game.Give(0, "X");
        var sprite = game.Preview(0).CurrentSprite;
        game.PickUp(0);
        game.MovePivotTo(0, 2, 2);
        var cell = game.Board[2, 2];
        Assert.Same(sprite, cell.BlockImage.Sprite);
        Assert.Equal(0.3f, cell.BlockImage.Color.A, 5);

        game.MovePivotTo(0, 2, 3);
        // The cell is still empty, so losing the focus must bring it back to fully transparent,
        // not merely to another faint shade.
        Assert.Equal(0f, cell.BlockImage.Color.A);
        Assert.Equal(0.3f, game.Board[2, 3].BlockImage.Color.A, 5);
    }

    public static TheoryData<string[], string, int, int, int> Announcements => new()
    {
        // A row: all eight of its cells, the piece's own included.
        { ["", "", "XXX..XXX"], "XX", 2, 4, 8 },
        // A row and a column: 15 covers, the crossing once.
        { ["...X", "...X", "XXX.XXXX", "...X", "...X", "...X", "...X", "...X"], "X", 2, 3, 15 },
        // Two rows and a column.
        { ["X.XXXXXX", "X.XXXXXX", ".", ".", ".", ".X", ".X", ".X"], "X\nX\nX\nX\nX", 2, 1, 8 + 8 + 6 },
        { ["XXXXX...."], "XX", 0, 6, 0 },
    };

    /// <summary>
    /// The expected count is the union of the completed lines. In the third case the piece fills
    /// column 1 of rows 0 to 4, completing rows 0 and 1 (16 cells) and column 1, which adds only
    /// its 6 cells outside those rows: 22. In the last case the piece covers columns 5 and 6,
    /// column 7 stays empty and nothing is covered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Announcements))]
    public void LinesThePieceWouldCompleteAreCoveredInItsSprite(string[] board, string shape, int row, int column, int covers)
    {
        game.FillBoard(board);
        game.Give(0, shape);
        var sprite = game.Preview(0).CurrentSprite;
        game.PickUp(0);
        game.MovePivotTo(0, row, column);
        var covered = game.CoveredCells();
        Assert.Equal(covers, covered.Count);
        // Assert.All passes on an empty list, so for the case without covers the count above is
        // the real check.
        Assert.All(covered, rc => Assert.Same(sprite, game.Board[rc.Item1, rc.Item2].CoverImage!.Sprite));
    }

    public static TheoryData<int, int, int[]> CoverMoves => new()
    {
        // From completing row 2 to a spot that completes nothing.
        { 5, 4, [] },
        // From completing row 2 to completing row 6 instead.
        { 6, 4, [6] },
        // Back onto the same row from a neighbouring spot that completes it too.
        { 2, 5, [] },
    };

    [Theory]
    [MemberData(nameof(CoverMoves))]
    public void CoversFollowTheLinesTheCurrentSpotCompletes(int row, int column, int[] coveredRows)
    {
        // Rows 2 and 6 each miss two cells: the 1 x 2 piece completes row 2 with its pivot on (2, 4)
        // and row 6 with its pivot on (6, 4); (2, 5) overlaps row 2's filled cell (2, 5).
        game.FillBoard("", "", "XXX..XXX", "", "", "", "XXX..XXX");
        game.Give(0, "XX");
        game.PickUp(0);
        game.MovePivotTo(0, 2, 4);
        Assert.Equal(8, game.CoveredCells().Count);

        // With the pivot on (2, 5) the piece spans columns 4 and 5. Column 5 is already filled, so
        // the piece does not fit and row 2 must lose its covers.
        game.MovePivotTo(0, row, column);
        var expected = coveredRows.SelectMany(r => Enumerable.Range(0, 8).Select(c => (r, c))).ToList();
        Assert.Equal(expected, game.CoveredCells());
    }

    [Fact]
    public void RefusedDropTakesTheCoversAwayWithTheFocus()
    {
        game.FillBoard("", "", "XXX..XXX");
        game.Give(0, "XX");
        game.PickUp(0);
        game.MovePivotTo(0, 2, 4);
        Assert.Equal(8, game.CoveredCells().Count);
        // The piece does not move after this, so the focus and covers were worked out for a board
        // that has since changed; Release has to test the cells again.
        game.Fill(2, 3); // the spot is taken while the piece is held
        game.Release();
        Assert.Empty(game.CoveredCells());
        Assert.Empty(game.FocusedCells());
        // Goes over the whole board, because a cover must also let go of its sprite and not just
        // be hidden.
        Assert.All(game.Cells(_ => true), rc => Assert.Null(game.Board[rc.Item1, rc.Item2].CoverImage!.Sprite));
    }

    [Fact]
    public void CompletedLinesListRowsThenColumnsWithTheCrossingInItsRow()
    {
        game.FillBoard("...X", "XXXXXXXX", "...X", "...X", "...X", "...X", "...X", "...X");
        int count = 0;
        var cells = game.Board.GetCompletedLines(ref count);
        // Row 1 and column 3 are complete. They share cell (1, 3), which is listed once, hence 8 +
        // 7 = 15 cells.
        Assert.Equal(2, count);
        Assert.Equal(15, cells.Count);
        for (int c = 0; c < 8; c++) Assert.Same(game.Board[1, c], cells[c]);
        // Row 1 is left out because its crossing cell was already listed at index 3; the column's
        // remaining cells follow from index 8, so cells[9] is board cell (2, 3).
        int[] columnRows = [0, 2, 3, 4, 5, 6, 7];
        for (int i = 0; i < columnRows.Length; i++) Assert.Same(game.Board[columnRows[i], 3], cells[8 + i]);
    }

    private static BlockSet.BlockSetData Solid(int rows, int columns)
    {
        var data = new bool[rows, columns];
        for (int r = 0; r < rows; r++) for (int c = 0; c < columns; c++) data[r, c] = true;
        // The constructor takes the column count before the row count, while the data array is
        // indexed row first. Swapping them would go unnoticed for square shapes.
        return new BlockSet.BlockSetData(columns, rows, data);
    }

    /// <summary>
    /// An 8 x 8 shape has exactly one possible position. A side of 9 has none, even when the other
    /// side is 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(5, 5, true)]
    [InlineData(8, 8, true)]
    [InlineData(1, 9, false)]
    [InlineData(9, 1, false)]
    public void EveryShapeUpToTheBoardSizeFitsAnEmptyBoard(int rows, int columns, bool fits) =>
        Assert.Equal(fits, game.Board.IsRemovable(Solid(rows, columns)));

    [Fact]
    public void OnlyFilledCellsDecideWhetherAShapeFits()
    {
        for (int r = 0; r < 8; r++) for (int c = 0; c < 8; c++) game.Fill(r, c);
        // The two holes are opposite corners, so a single cell fits but no two free cells are
        // neighbours.
        game.Board[0, 0].IsFilled = false;
        game.Board[7, 7].IsFilled = false;
        Assert.True(game.Board.IsRemovable(Solid(1, 1)));
        Assert.False(game.Board.IsRemovable(Solid(1, 2)));
        Assert.False(game.Board.IsRemovable(Solid(2, 1)));

        game.Board[7, 6].IsFilled = false;
        game.Board[7, 6].IsFocused = true; // focused cells count as empty
        Assert.True(game.Board.IsRemovable(Solid(1, 2)));
    }

    [Fact]
    public void FitTestAgreesWithACellByCellSearchOnRandomBoards()
    {
        var shapes = new List<BlockSet.BlockSetData>();
        foreach (var asset in Engine.Resources.LoadAll<Engine.TextAsset>("BlockSet")) shapes.Add(BlockSet.Parse(asset.Text, asset.Path));
        // A shape with a gap and an empty second row. That row still counts towards its height, so
        // the shape cannot be placed with its top on row 7.
        shapes.Add(new BlockSet.BlockSetData(3, 2, new[,] { { true, false, true }, { false, false, false } }));
        // The fixed seed gives the same boards on each run, so a failure can be repeated.
        var rng = new Random(12345);
        for (int round = 0; round < 200; round++)
        {
            // A fresh density per round spreads the boards from nearly empty to nearly full, so
            // both answers get exercised.
            double density = rng.NextDouble();
            for (int r = 0; r < 8; r++) for (int c = 0; c < 8; c++) game.Board[r, c].IsFilled = rng.NextDouble() < density;
            foreach (var shape in shapes) Assert.Equal(FitsCellByCell(shape), game.Board.IsRemovable(shape));
        }
    }

    /// <summary>
    /// The plain reference answer: tries each top left corner that keeps the shape's full height
    /// and width on the board, and accepts the first where no set cell of the shape meets a filled
    /// one. A shape 2 rows high is tried with its top on rows 0 to 6.
    /// </summary>
    private bool FitsCellByCell(BlockSet.BlockSetData shape)
    {
        for (int top = 0; top + shape.VCount <= 8; top++)
            for (int left = 0; left + shape.HCount <= 8; left++)
            {
                bool free = true;
                for (int r = 0; r < shape.VCount && free; r++)
                    for (int c = 0; c < shape.HCount && free; c++)
                        if (shape.Data[r, c] && game.Board[top + r, left + c].IsFilled) free = false;
                if (free) return true;
            }
        return false;
    }

    [Fact]
    public void CallerErrorsAreReportedClearly()
    {
        // Nothing was given to slot 2, so there is no shape to test. The message must name the
        // slot, which counts from one: index 2 is Preview3.
        var empty = Assert.Throws<InvalidOperationException>(() => game.Board.IsRemovable(game.Preview(2)));
        Assert.Contains("Board.IsRemovable", empty.Message);
        Assert.Contains("Preview3", empty.Message);

        // FilledBlocks needs a successful CanFill for the spot where the piece is now; here
        // CanFill has not been called at all.
        var unchecked_ = Assert.Throws<InvalidOperationException>(() => game.Board.FilledBlocks());
        Assert.Contains("Board.FilledBlocks", unchecked_.Message);

        game.Give(0, "XX\nXX");
        game.PickUp(0);
        game.MovePivotTo(0, 0, 0);
        Assert.False(game.Board.CanFill());
        // A CanFill that answered false gives no approval either.
        Assert.Throws<InvalidOperationException>(() => game.Board.FilledBlocks());

        game.MovePivotTo(0, 1, 1);
        Assert.True(game.Board.CanFill());
        game.MovePivotTo(0, 3, 3); // the approval was for another cell
        Assert.Throws<InvalidOperationException>(() => game.Board.FilledBlocks());
    }

    [Fact]
    public void SparesFlyFromTheTrayCellsAndAreUsedInRotation()
    {
        var board = game.Board;
        // Copied to an array because using a spare changes the order of ExtraBlocks.
        var firstOrder = board.ExtraBlocks.ToArray();
        int children = board.Transform.ChildCount;

        game.Give(0, "XXXXX\nXXXXX\nXXXXX\nXXXXX\nXXXXX");
        var trayCell = game.Preview(0).Blocks[0, 0].Transform.Position;
        game.PickUp(0);
        game.MovePivotTo(0, 2, 2);
        // Read just before Release, since the first spare must start from where the piece is held
        // at that moment.
        trayCell = game.Preview(0).Blocks[0, 0].Transform.Position;
        game.Release();
        // All 25 spares are in flight; the first one started where the tray showed the piece's first cell.
        Assert.All(firstOrder, s => Assert.True(s.SceneObject.ActiveSelf));
        Assert.Equal(trayCell, firstOrder[0].Transform.Position);
        // A used spare goes to the back of the list; after all 25 have been used once, the order
        // is back where it began.
        Assert.Equal(firstOrder, board.ExtraBlocks);
        game.Step(6);
        Assert.All(firstOrder, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.Equal(25, game.Cells(b => b.IsFilled).Count);
        game.Step(6);

        game.Give(1, "X");
        game.PickUp(1);
        game.MovePivotTo(1, 7, 7);
        game.Release();
        Assert.True(firstOrder[0].SceneObject.ActiveSelf);
        Assert.False(firstOrder[1].SceneObject.ActiveSelf);
        // One cell takes one spare, the front one, which then moves to the end.
        Assert.Same(firstOrder[0], board.ExtraBlocks[^1]);
        // The same child count shows that both drops reused the existing spares and left no extra
        // objects under the board.
        Assert.Equal(children, board.Transform.ChildCount);
    }
}
