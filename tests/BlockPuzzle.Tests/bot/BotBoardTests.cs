/*
 * Pins down the rules of BotBoard, which holds an 8x8 board in one ulong: row r is the byte at bit
 * r * 8, and column c is Column0 shifted left by c. Boards are drawn with FromPicture, where X is
 * a filled cell and a picture with fewer than eight rows describes the top ones. Placing, falling
 * and scoring are checked on small hand-worked boards, the fast bit tests against slower general
 * ones on random boards.
 */
using BlockPuzzle.Bot;
using Xunit;

namespace BlockPuzzle.Tests.Bot;

public sealed class BotBoardTests
{
    /// <summary>
    /// Zero lines is a case of its own: the formula would give -10, but the score must be 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 10)]
    [InlineData(2, 30)]
    [InlineData(3, 50)]
    [InlineData(6, 110)]
    public void ClearanceOfNLinesScoresTwentyNMinusTen(int lines, int points) => Assert.Equal(points, BotBoard.LinePoints(lines));

    [Fact]
    public void PlacementThatCompletesARowAndAColumnClearsFifteenCellsAndScoresCellsPlusThirty()
    {
        ulong board = BotBoard.FromPicture(
            "XXXXXXX.",
            ".......X",
            ".......X",
            ".......X",
            ".......X",
            ".......X",
            ".......X",
            ".......X");
        // This one cell completes row 0 and column 7, which share it, so 8 + 8 - 1 = 15 cells go
        // and the board ends empty. The score is 1 for the cell plus 20 * 2 - 10 = 30.
        ulong cells = BotBoard.Bit(0, 7);
        int points = BotBoard.Place(ref board, cells, out int lines);
        Assert.Equal(2, lines);
        Assert.Equal(1 + 30, points);
        Assert.Equal(0UL, board);
    }

    [Fact]
    public void PlacementWithoutALineOnlyAddsItsCells()
    {
        ulong board = BotBoard.FromPicture("XXXXXX..");
        int points = BotBoard.Place(ref board, BotBoard.Bit(0, 6), out int lines);
        // Row 0 now has seven of its eight cells, so there is no bonus and nothing is cleared.
        Assert.Equal((1, 0), (points, lines));
        Assert.Equal(BotBoard.FromPicture("XXXXXXX."), board);
    }

    [Theory]
    [InlineData(FallingType.LEFT, "X.XX.X..", "XXXX....")]
    [InlineData(FallingType.RIGHT, ".X.X...X", ".....XXX")]
    public void SidewaysFallCompactsEachRowTowardsItsSide(FallingType direction, string row, string expected)
    {
        // Only the number of cells in the row matters: four going left fill columns 0 to 3, three
        // going right fill columns 5 to 7. Neither row is complete, so no points are due.
        ulong fallen = BotBoard.Fall(BotBoard.FromPicture(row), direction, out int points, out _);
        Assert.Equal(BotBoard.FromPicture(expected), fallen);
        Assert.Equal(0, points);
    }

    [Fact]
    public void DownFallMovesACellFromTheTopRowToTheBottomRow()
    {
        ulong fallen = BotBoard.Fall(BotBoard.Bit(0, 3), FallingType.DOWN, out _, out _);
        Assert.Equal(BotBoard.Bit(7, 3), fallen);
        Assert.Equal(BotBoard.Bit(0, 3), BotBoard.Fall(BotBoard.Bit(7, 3), FallingType.UP, out _, out _));
    }

    [Fact]
    public void FallThatFillsTheBottomRowClearsItScoresTenAndFallsAgain()
    {
        // Every column holds a cell; column 0 holds two, so it refills the bottom slot after the clear.
        ulong board = BotBoard.FromPicture(
            "X.X.X.X.",
            ".X.X.X.X",
            "X.......");
        // The first fall fills row 7 and leaves a second cell at (6, 0). Clearing one line gives
        // 20 * 1 - 10 = 10, then that cell drops to (7, 0).
        ulong fallen = BotBoard.Fall(board, FallingType.DOWN, out int points, out int lines);
        Assert.Equal((10, 1), (points, lines));
        Assert.Equal(BotBoard.Bit(7, 0), fallen);
    }

    [Fact]
    public void QuickRectangleTestsAgreeWithTheGeneralOneOnRandomBoards()
    {
        // The fixed seed makes a failure repeatable.
        var random = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            ulong board = 0;
            int cells = random.Next(64);
            // Draws may hit the same bit twice, so a board holds at most the drawn number of
            // cells.
            for (int k = 0; k < cells; k++) board |= 1UL << random.Next(64);
            // FreeRectangles takes height before width, so (1, 5) is the row test and (5, 1) the
            // column test.
            Assert.Equal(BotBoard.FreeRectangles(board, 3, 3) != 0, BotBoard.HasFreeSquare3(board));
            Assert.Equal(BotBoard.FreeRectangles(board, 2, 2) != 0, BotBoard.HasFreeSquare2(board));
            Assert.Equal(BotBoard.FreeRectangles(board, 1, 5) != 0, BotBoard.HasFreeRow5(board));
            Assert.Equal(BotBoard.FreeRectangles(board, 5, 1) != 0, BotBoard.HasFreeColumn5(board));
            // The line test against a plain count of every row and column.
            ulong expected = 0;
            int lines = 0;
            for (int r = 0; r < 8; r++)
                if (((board >> (r * 8)) & 0xFF) == 0xFF) { expected |= 0xFFUL << (r * 8); lines++; }
            for (int c = 0; c < 8; c++)
                if ((board & (BotBoard.Column0 << c)) == BotBoard.Column0 << c) { expected |= BotBoard.Column0 << c; lines++; }
            Assert.Equal(expected, BotBoard.CompleteLines(board, out int n));
            Assert.Equal(lines, n);
        }
        // At most 63 draws never fill the board, so the full one is checked here: 8 rows plus 8
        // columns make 16 lines.
        Assert.Equal(BotBoard.Full, BotBoard.CompleteLines(BotBoard.Full, out int all));
        Assert.Equal(16, all);
    }

    [Fact]
    public void FeaturesCountIsolatedCellsTransitionsAndFreeRectangles()
    {
        ulong board = BotBoard.FromPicture(
            "X.X.....",
            "XXX.....");
        // The empty cell (0, 1) has filled cells left, right and below; the board edge above it
        // does not count as an opening.
        Assert.Equal(BotBoard.Bit(0, 1), BotBoard.IsolatedCells(board));
        // Across: row 0 has 3 changes, row 1 one; down: (0,1)-(1,1) and the row-1/row-2 edge of the three cells.
        Assert.Equal(3 + 1 + 1 + 3, BotBoard.Transitions(board));
        Assert.Equal(0UL, BotBoard.FreeRectangles(BotBoard.Full, 1, 1));
        // A result bit marks the top-left corner of a free rectangle, and 8x8 fits only at (0, 0).
        Assert.Equal(BotBoard.Bit(0, 0), BotBoard.FreeRectangles(0, 8, 8));
        // A corner at (0, 3) uses the free columns 3 to 5, and (5, 5) is the last corner that
        // fits, ending at row 7 and column 7.
        ulong squares = BotBoard.FreeRectangles(board, 3, 3);
        Assert.False(BotBoard.IsFilled(squares, 0, 0));
        Assert.True(BotBoard.IsFilled(squares, 0, 3));
        Assert.True(BotBoard.IsFilled(squares, 5, 5));
        Assert.False(BotBoard.IsFilled(squares, 0, 6)); // would reach past column 7
    }
}
