/*
 * Checks the bot's bit-board arithmetic, where a board is a ulong with cell (r, c) at bit r * 8 +
 * c and a set bit is a filled cell. Text pictures become masks through FromPicture, go through
 * Place, Fall or CompleteLines, and are compared with a result worked out by hand. BoardFeatures
 * is tested the same way, and its quick tests are also held against the general rectangle search
 * on random boards.
 */
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using Xunit;

namespace BlockPuzzle.Tests.Model;

public sealed class BoardMaskTests
{
    /// <summary>
    /// The formula 20n - 10 holds from one line up: three lines give 60 - 10 = 50. Zero lines is a
    /// case of its own and must give 0, not -10, or a plain placement would lose points.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 10)]
    [InlineData(2, 30)]
    [InlineData(3, 50)]
    [InlineData(6, 110)]
    public void ClearanceOfNLinesScoresTwentyNMinusTen(int lines, int points) => Assert.Equal(points, BoardMask.LinePoints(lines));

    [Fact]
    public void PlacementThatCompletesARowAndAColumnClearsFifteenCellsAndScoresCellsPlusThirty()
    {
        ulong board = BoardMask.FromPicture(
            "XXXXXXX.",
            ".......X",
            ".......X",
            ".......X",
            ".......X",
            ".......X",
            ".......X",
            ".......X");
        // Cell (0, 7) is the last gap of both row 0 and column 7, so 8 + 8 - 1 = 15 cells go and
        // the board ends empty.
        ulong cells = BoardMask.Bit(0, 7);
        int points = BoardMask.Place(ref board, cells, out int lines);
        Assert.Equal(2, lines);
        Assert.Equal(1 + 30, points);
        Assert.Equal(0UL, board);
    }

    [Fact]
    public void PlacementWithoutALineOnlyAddsItsCells()
    {
        // Rows left out of a picture are empty, so this one string is row 0 of an otherwise free
        // board.
        ulong board = BoardMask.FromPicture("XXXXXX..");
        int points = BoardMask.Place(ref board, BoardMask.Bit(0, 6), out int lines);
        Assert.Equal((1, 0), (points, lines));
        Assert.Equal(BoardMask.FromPicture("XXXXXXX."), board);
    }

    [Theory]
    [InlineData(FallDirection.Left, "X.XX.X..", "XXXX....")]
    [InlineData(FallDirection.Right, ".X.X...X", ".....XXX")]
    public void SidewaysFallCompactsEachRowTowardsItsSide(FallDirection direction, string row, string expected)
    {
        ulong fallen = BoardMask.Fall(BoardMask.FromPicture(row), direction, out int points, out _);
        Assert.Equal(BoardMask.FromPicture(expected), fallen);
        Assert.Equal(0, points);
    }

    [Fact]
    public void DownFallMovesACellFromTheTopRowToTheBottomRow()
    {
        ulong fallen = BoardMask.Fall(BoardMask.Bit(0, 3), FallDirection.Down, out _, out _);
        Assert.Equal(BoardMask.Bit(7, 3), fallen);
        Assert.Equal(BoardMask.Bit(0, 3), BoardMask.Fall(BoardMask.Bit(7, 3), FallDirection.Up, out _, out _));
    }

    [Fact]
    public void FallThatFillsTheBottomRowClearsItScoresTenAndFallsAgain()
    {
        // Every column holds a cell; column 0 holds two, so it refills the bottom slot after the clear.
        ulong board = BoardMask.FromPicture(
            "X.X.X.X.",
            ".X.X.X.X",
            "X.......");
        // Row 7 fills and the extra cell rests at (6, 0); clearing row 7 lets it drop to (7, 0),
        // the one cell left.
        ulong fallen = BoardMask.Fall(board, FallDirection.Down, out int points, out int lines);
        Assert.Equal((10, 1), (points, lines));
        Assert.Equal(BoardMask.Bit(7, 0), fallen);
    }

    [Fact]
    public void QuickRectangleTestsAgreeWithTheGeneralOneOnRandomBoards()
    {
        var random = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            ulong board = 0;
            // Draws may repeat, so this is an upper bound on the filled cells. At most 63 are
            // drawn, so a full board never comes up in the loop and is tested after it.
            int cells = random.Next(64);
            for (int k = 0; k < cells; k++) board |= 1UL << random.Next(64);
            Assert.Equal(BoardFeatures.FreeRectangles(board, 3, 3) != 0, BoardFeatures.HasFreeSquare3(board));
            Assert.Equal(BoardFeatures.FreeRectangles(board, 2, 2) != 0, BoardFeatures.HasFreeSquare2(board));
            Assert.Equal(BoardFeatures.FreeRectangles(board, 1, 5) != 0, BoardFeatures.HasFreeRow5(board));
            Assert.Equal(BoardFeatures.FreeRectangles(board, 5, 1) != 0, BoardFeatures.HasFreeColumn5(board));
            // The line test against a plain count of every row and column.
            ulong expected = 0;
            int lines = 0;
            for (int r = 0; r < 8; r++)
                if (((board >> (r * 8)) & 0xFF) == 0xFF) { expected |= 0xFFUL << (r * 8); lines++; }
            for (int c = 0; c < 8; c++)
                if ((board & (BoardMask.Column0 << c)) == BoardMask.Column0 << c) { expected |= BoardMask.Column0 << c; lines++; }
            // Where a complete row and column cross, the mask holds the cell once while the count
            // takes both lines.
            Assert.Equal(expected, BoardMask.CompleteLines(board, out int n));
            Assert.Equal(lines, n);
        }
        Assert.Equal(BoardMask.Full, BoardMask.CompleteLines(BoardMask.Full, out int all));
        Assert.Equal(16, all);
    }

    [Fact]
    public void FeaturesCountIsolatedCellsTransitionsAndFreeRectangles()
    {
        ulong board = BoardMask.FromPicture(
            "X.X.....",
            "XXX.....");
        // (0, 1) is free but shut in by (0, 0), (0, 2), (1, 1) and the top edge.
        Assert.Equal(BoardMask.Bit(0, 1), BoardFeatures.IsolatedCells(board));
        // Across: row 0 has 3 changes, row 1 one; down: (0,1)-(1,1) and the row-1/row-2 edge of the three cells.
        Assert.Equal(3 + 1 + 1 + 3, BoardFeatures.Transitions(board));
        Assert.Equal(0UL, BoardFeatures.FreeRectangles(BoardMask.Full, 1, 1));
        // A result bit marks the top-left cell of a free rectangle, sized as rows by columns, so
        // an 8 x 8 one can only start at (0, 0).
        Assert.Equal(BoardMask.Bit(0, 0), BoardFeatures.FreeRectangles(0, 8, 8));
        ulong squares = BoardFeatures.FreeRectangles(board, 3, 3);
        Assert.False(BoardMask.IsFilled(squares, 0, 0));
        Assert.True(BoardMask.IsFilled(squares, 0, 3));
        Assert.True(BoardMask.IsFilled(squares, 5, 5));
        Assert.False(BoardMask.IsFilled(squares, 0, 6)); // would reach past column 7
    }
}
