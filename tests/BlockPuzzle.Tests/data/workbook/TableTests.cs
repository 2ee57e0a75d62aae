/*
 * Pins down where a table begins and ends once its bracketed marker is found. The column names
 * stand in the row below the marker and run to the first gap; the data rows follow until one is
 * empty under those columns or the sheet ends. Open and Find fetch the tables from fixture
 * workbooks, while the last test builds its grid in memory.
 */
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class TableTests
{
    private static ExcelReader Open(string fixture) => new(WorkbookFixtures.Load(fixture));

    private static Table Find(string fixture, string path) => Open(fixture).FindTable(path)!;

    [Fact]
    public void TableBelowItsMarkerHasItsColumnsAndRows()
    {
        Table table = Find("table-items.xlsx", "Items");
        Assert.Equal("Items", table.Name);
        Assert.Equal((3, 3), (table.Columns, table.Rows));
        // The marker stands in C5, which is row 4 and column 2 counted from zero.
        Assert.Equal((4, 2), (table.RowStart, table.ColumnStart));
        // GetValue counts from the first data row, so (0, 1) is D7, whereas the indexer below
        // counts from the marker cell.
        Assert.Equal("Sword", table.GetValue(0, 1));
        Assert.Equal("Price", table.GetColumnName(2));
        Assert.Equal("[Items]", table[0, 0]);
        Assert.Equal(2, table.FindColumnIndex("Price"));
        Assert.Equal(-1, table.FindColumnIndex("price"));
        Assert.Equal(-1, table.FindColumnIndex("Missing"));
    }

    [Fact]
    public void MarkerInAnotherCaseOrWithASpaceMarksNothing() => Assert.Null(Open("table-marker-variants.xlsx").FindTable("Items"));

    [Fact]
    public void GapInTheColumnNamesEndsTheColumns()
    {
        Table table = Find("table-column-gap.xlsx", "Gap");
        // C2 is empty, so the name in D2 is not reached.
        Assert.Equal((2, 1), (table.Columns, table.Rows));
        Assert.Equal(-1, table.FindColumnIndex("Later"));
    }

    [Fact]
    public void RowEmptyUnderEveryColumnEndsTheTable()
    {
        // Rows 3 to 5 hold values (one of them only in the second column, one with an empty cell);
        // row 6 holds a value only right of the columns, which ends the table before row 8.
        Table table = Find("table-row-ends.xlsx", "Holes");
        Assert.Equal(3, table.Rows);
        Assert.Null(table.GetValue(1, 0));
        Assert.Null(table.GetValue(2, 1));
    }

    [Fact]
    public void StackedTablesNeedAnEmptyRowBetweenThem()
    {
        ExcelReader reader = Open("table-stacked.xlsx");
        Table upper = reader.FindTable("Upper")!;
        // No empty row comes before row 7, so rows 3 to 6 all count as data, the marker and column
        // name of Lower among them.
        Assert.Equal(4, upper.Rows);
        Assert.Equal("[Lower]", upper.GetValue(1, 0));
        Assert.Equal(1, reader.FindTable("Lower")!.Rows);
        Assert.Equal(1, reader.FindTable("Apart")!.Rows);
    }

    [Theory]
    [InlineData("table-marker-last-row.xlsx", "Last")]
    // The stacked fixture's marker "[Below]" stands in its last row too, before the right edge.
    [InlineData("table-stacked.xlsx", "Below")]
    public void MarkerInTheLastRowHasNoColumnsAndNoRows(string fixture, string name)
    {
        Table table = Open(fixture).FindTable(name)!;
        Assert.Equal((0, 0), (table.Columns, table.Rows));
    }

    [Fact]
    public void TableWhoseDataReachesTheLastRowEndsThere() => Assert.Equal(2, Find("table-at-bottom-edge.xlsx", "Edge").Rows);

    [Fact]
    public void MarkerWithNothingBelowHasNoColumnsAndNoRows()
    {
        Table table = Find("table-empty-marker.xlsx", "Empty");
        // The text in B2 is no column name, because A2, right below the marker, is empty.
        Assert.Equal((0, 0), (table.Columns, table.Rows));
    }

    [Fact]
    public void TableConstructedOverAGridComputesItsSize()
    {
        var sheet = new SheetData("Grid", new string?[,]
        {
            { "[T]", "x" },
            { "A", "B" },
            { "1", null },
            { null, null },
        });
        var table = new Table("T", sheet, 0, 0);
        // The row with "1" counts although its second cell is null; the row of nulls ends the
        // table.
        Assert.Equal((2, 1), (table.Columns, table.Rows));
        Assert.Same(sheet, table.Sheet);
    }
}
