/*
 * Checks a two-by-three sheet built in memory for its extents, its bounds checks and its search
 * for table markers.
 */
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class SheetDataTests
{
    private static readonly SheetData sheet = new("S", new string?[,]
    {
        { null, "[A]", "[A]" },
        { "[B]", "x", null },
    });

    [Fact]
    public void ExtentsComeFromTheGrid() => Assert.Equal((2, 3), (sheet.Rows, sheet.Columns));

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 0)]
    [InlineData(0, 3)]
    public void CellOutsideTheGridIsAnIndexOutOfRangeError(int row, int column) =>
        Assert.Throws<IndexOutOfRangeException>(() => sheet[row, column]);

    [Fact]
    public void FindTableTakesTheFirstMarkerRowByRow()
    {
        // The marker [A] stands at both (0, 1) and (0, 2); the search returns the leftmost.
        Assert.Equal((0, 1), (sheet.FindTable("A")!.RowStart, sheet.FindTable("A")!.ColumnStart));
        Assert.Null(sheet.FindTable("C"));
    }
}
