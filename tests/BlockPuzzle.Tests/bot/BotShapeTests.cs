/*
 * Pins down how a BotShape parsed from a picture maps to cells of the 8 x 8 board. TryCover takes
 * the target cell of the shape's pivot and yields the covered cells as a bit mask, or false when
 * the box leaves the board. Placements must agree with TryCover, and the Cells helper turns masks
 * into readable text for comparison.
 */
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using Xunit;

namespace BlockPuzzle.Tests.Bot;

public sealed class BotShapeTests
{
    /// <summary>
    /// The pivot is at half the height and width, rounded down: for 2 x 2 it is (1, 1), so a target
    /// of (4, 4) puts the top left at (3, 3).
    /// </summary>
    [Theory]
    // shape, pivot row, pivot column, covered cells as (row, column) for a pivot on (4, 4)
    [InlineData("X", 4, 4, "4,4")]
    [InlineData("XX\nXX", 4, 4, "3,3 3,4 4,3 4,4")]
    [InlineData("XXX\nXXX\nXXX", 4, 4, "3,3 3,4 3,5 4,3 4,4 4,5 5,3 5,4 5,5")]
    [InlineData("XXXXX", 4, 4, "4,2 4,3 4,4 4,5 4,6")]
    [InlineData("X.\nXX", 4, 4, "3,3 4,3 4,4")]
    public void PivotCellLandsOnTheTargetCell(string picture, int row, int column, string expected)
    {
        var shape = BotShape.Parse(picture);
        Assert.True(shape.TryCover(row, column, out ulong cells));
        Assert.Equal(expected, Cells(cells));
    }

    [Theory]
    [InlineData("XX\nXX", 0, 4, false)]   // top would be -1
    [InlineData("XX\nXX", 4, 0, false)]   // left would be -1
    [InlineData("XXX\nXXX\nXXX", 6, 6, true)]
    [InlineData("XXX\nXXX\nXXX", 7, 6, false)]
    [InlineData("XXXXX", 3, 5, true)]     // right edge exactly on column 7
    [InlineData("XXXXX", 3, 6, false)]
    public void PlacementsOutsideTheBoardAreRefused(string picture, int row, int column, bool inside)
    {
        // A 3 x 3 square at row 6 covers rows 5 to 7; at row 7 it would need row 8.
        Assert.Equal(inside, BotShape.Parse(picture).TryCover(row, column, out _));
    }

    [Fact]
    public void PlacementsListEveryInsidePositionOnceWithItsPivotCell()
    {
        var square = BotShape.Parse("XXX\nXXX\nXXX");
        // A 3 x 3 box has 8 - 3 + 1 = 6 positions along each axis, hence 36.
        Assert.Equal(36, square.Placements.Length);
        foreach (var p in square.Placements)
        {
            Assert.True(square.TryCover(p.Row, p.Column, out ulong cells));
            Assert.Equal(cells, p.Cells);
        }
        Assert.Equal(64, BotShape.Parse("X").Placements.Length);
        // A box nine columns wide exceeds the board, so the list is empty and nothing throws.
        Assert.Equal(0, new BotShape(new bool[1, 9]).Placements.Length);
    }

    [Fact]
    public void EmptyRowsAndColumnsWidenTheBoxAndMoveThePivot()
    {
        var shape = BotShape.Parse("...\n.X.");
        Assert.Equal((2, 3, 1), (shape.VCount, shape.HCount, shape.CellCount));
        // Pivot (1, 1) is the only cell; the empty top row still has to lie inside the board.
        Assert.False(shape.TryCover(0, 4, out _));
        Assert.True(shape.TryCover(1, 4, out ulong cells));
        Assert.Equal("1,4", Cells(cells));
    }

    /// <summary>
    /// Lists cells row by row, then by column, so expected strings must use that order with single
    /// spaces.
    /// </summary>
    internal static string Cells(ulong board)
    {
        var list = new List<string>();
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                if (BoardMask.IsFilled(board, r, c)) list.Add($"{r},{c}");
        return string.Join(' ', list);
    }
}
