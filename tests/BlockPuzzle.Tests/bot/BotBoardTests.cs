using BlockPuzzle.Bot;
using Xunit;

namespace BlockPuzzle.Tests.Bot;

public sealed class BotBoardTests
{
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
        Assert.Equal((1, 0), (points, lines));
        Assert.Equal(BotBoard.FromPicture("XXXXXXX."), board);
    }

    [Theory]
    [InlineData(FallingType.LEFT, "X.XX.X..", "XXXX....")]
    [InlineData(FallingType.RIGHT, ".X.X...X", ".....XXX")]
    public void SidewaysFallCompactsEachRowTowardsItsSide(FallingType direction, string row, string expected)
    {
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
        ulong fallen = BotBoard.Fall(board, FallingType.DOWN, out int points, out int lines);
        Assert.Equal((10, 1), (points, lines));
        Assert.Equal(BotBoard.Bit(7, 0), fallen);
    }

    [Fact]
    public void FeaturesCountIsolatedCellsTransitionsAndFreeRectangles()
    {
        ulong board = BotBoard.FromPicture(
            "X.X.....",
            "XXX.....");
        Assert.Equal(BotBoard.Bit(0, 1), BotBoard.IsolatedCells(board));
        // Across: row 0 has 3 changes, row 1 one; down: (0,1)-(1,1) and the row-1/row-2 edge of the three cells.
        Assert.Equal(3 + 1 + 1 + 3, BotBoard.Transitions(board));
        Assert.Equal(0UL, BotBoard.FreeRectangles(BotBoard.Full, 1, 1));
        Assert.Equal(BotBoard.Bit(0, 0), BotBoard.FreeRectangles(0, 8, 8));
        ulong squares = BotBoard.FreeRectangles(board, 3, 3);
        Assert.False(BotBoard.IsFilled(squares, 0, 0));
        Assert.True(BotBoard.IsFilled(squares, 0, 3));
        Assert.True(BotBoard.IsFilled(squares, 5, 5));
        Assert.False(BotBoard.IsFilled(squares, 0, 6)); // would reach past column 7
    }
}
