using System.Globalization;
using System.Xml;
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class XlsxReaderTests
{
    private static ExcelReader Open(string fixture) => new(WorkbookFixtures.Load(fixture));

    private static SheetData Sheet(string fixture, string name) => Open(fixture).Sheets.Single(s => s.Name == name);

    [Fact]
    public void SheetsComeInWorkbookOrderWithTheirNames()
    {
        Assert.Equal(["Notes", "Shop"], Open("table-items.xlsx").Sheets.Select(s => s.Name));
    }

    [Fact]
    public void SharedStringsJoinRichTextRunsAndLeaveOutPhoneticRuns()
    {
        SheetData sheet = Sheet("reader-rich-text.xlsx", "S");
        Assert.Equal("plain", sheet[0, 0]);
        Assert.Equal("bold and plain", sheet[0, 1]);
        Assert.Equal("漢字", sheet[0, 2]);
        Assert.Equal("line\rbreak and _x0041_ kept", sheet[0, 3]);
        Assert.Equal("   ", sheet[0, 4]);
    }

    [Fact]
    public void CellTypesBecomeTheirTexts()
    {
        using var culture = new CultureScope("en-US");
        SheetData sheet = Sheet("reader-cell-types.xlsx", "S");
        Assert.Equal((13, 2), (sheet.Rows, sheet.Columns));
        Assert.Equal("inline", sheet[0, 0]);
        Assert.Equal("inruns", sheet[0, 1]);
        Assert.Equal("xy", sheet[1, 0]);
        Assert.Equal("2", sheet[1, 1]);
        Assert.Equal(bool.TrueString, sheet[2, 0]);
        Assert.Equal(bool.FalseString, sheet[2, 1]);
        Assert.Equal("#DIV/0!", sheet[3, 0]);
        Assert.Null(sheet[3, 1]);
        Assert.Equal(new DateTime(2025, 12, 23).ToString("d", CultureInfo.CurrentCulture), sheet[4, 0]);
        Assert.Equal(new DateTime(2025, 12, 23, 12, 0, 0).ToString("G", CultureInfo.CurrentCulture), sheet[4, 1]);
        Assert.Equal("1.5", sheet[5, 0]);
        Assert.Equal("-42", sheet[5, 1]);
        Assert.Equal("0.001", sheet[6, 0]);
        Assert.Equal("1234567.125", sheet[6, 1]);
        Assert.Equal("7", sheet[7, 0]);
        Assert.Equal("0.1", sheet[7, 1]);
        Assert.Equal(new DateTime(2025, 12, 23).ToString("d", CultureInfo.CurrentCulture), sheet[8, 0]);
        Assert.Null(sheet[8, 1]);
        Assert.Null(sheet[9, 0]);
        Assert.Null(sheet[9, 1]);
        // A style index beyond the styles part is a plain number.
        Assert.Equal("46014", sheet[10, 0]);
        Assert.Equal("12345678901234568", sheet[11, 0]);
        Assert.Null(sheet[12, 0]);
        Assert.Equal("12", sheet[12, 1]);
    }

    [Fact]
    public void NumbersAndDatesUseTheCurrentCultureFormat()
    {
        using var culture = new CultureScope("de-DE");
        SheetData sheet = Sheet("reader-cell-types.xlsx", "S");
        Assert.Equal("1,5", sheet[5, 0]);
        Assert.Equal("1234567,125", sheet[6, 1]);
        Assert.Equal("23.12.2025", sheet[4, 0]);
    }

    [Fact]
    public void DatesOfA1904WorkbookCountFromJanuaryThe2nd1904()
    {
        using var culture = new CultureScope("en-US");
        SheetData sheet = Sheet("reader-date1904.xlsx", "S");
        Assert.Equal(new DateTime(1904, 1, 1).ToString("d", CultureInfo.CurrentCulture), sheet[0, 0]);
        Assert.Equal("0", sheet[0, 1]);
    }

    [Fact]
    public void GridSizeFollowsTheDeclaredDimensionAndTheListedRows()
    {
        ExcelReader reader = Open("reader-dimensions.xlsx");
        // A sheet with neither a dimension nor cells yields no sheet.
        Assert.Equal(["NoDimension", "EmptyDeclared", "Narrow", "Wide"], reader.Sheets.Select(s => s.Name));

        SheetData noDimension = reader.Sheets[0];
        Assert.Equal((2, 3), (noDimension.Rows, noDimension.Columns));
        Assert.Equal("c2", noDimension[1, 2]);
        Assert.Null(noDimension[0, 0]);

        SheetData empty = reader.Sheets[1];
        Assert.Equal((0, 1), (empty.Rows, empty.Columns));

        SheetData narrow = reader.Sheets[2];
        Assert.Equal((1, 2), (narrow.Rows, narrow.Columns));
        Assert.Equal("a1", narrow[0, 0]);

        // The grid is anchored at A1 whatever the dimension's first cell; a listed empty row counts.
        SheetData wide = reader.Sheets[3];
        Assert.Equal((4, 5), (wide.Rows, wide.Columns));
        Assert.Equal("a1", wide[0, 0]);
    }

    [Fact]
    public void PartsAreFoundThroughTheRelationshipsAndChartSheetsYieldNoSheet()
    {
        SheetData sheet = Open("reader-parts-elsewhere.xlsx").Sheets.Single();
        Assert.Equal("Cells", sheet.Name);
        Assert.Equal("found through relationships", sheet[0, 0]);
    }

    [Fact]
    public void CellWithoutAReferenceTakesTheNextColumn()
    {
        SheetData sheet = Sheet("reader-cells-without-reference.xlsx", "S");
        Assert.Equal((2, 5), (sheet.Rows, sheet.Columns));
        Assert.Equal(["a", "b", null, "d", "e"], Enumerable.Range(0, 5).Select(c => sheet[0, c]));
        Assert.Equal("a2", sheet[1, 0]);
    }

    [Theory]
    [InlineData("reader-dtd-entity-bomb.xlsx", "xl/workbook.xml")]
    [InlineData("reader-external-entity.xlsx", "xl/sharedStrings.xml")]
    public void PartCarryingADtdFailsWithTheXmlReadersErrorNamingThePart(string fixture, string part)
    {
        var e = Assert.Throws<XmlException>(() => Open(fixture));
        Assert.Contains("DTD", e.Message);
        Assert.Contains(part, e.Message);
    }

    [Fact]
    public void DimensionBeyondTheGridLimitIsRefusedBeforeAllocating()
    {
        var e = Assert.Throws<InvalidDataException>(() => Open("reader-huge-dimension.xlsx"));
        Assert.Contains("sheet 'S'", e.Message);
    }

    [Fact]
    public void SharedStringIndexBeyondTheTableNamesTheCell()
    {
        var e = Assert.Throws<InvalidDataException>(() => Open("reader-bad-shared-string-index.xlsx"));
        Assert.Contains("A1", e.Message);
        Assert.Contains("xl/worksheets/sheet1.xml", e.Message);
    }

    [Fact]
    public void BytesThatAreNotAZipFailWithTheZipError()
    {
        var e = Assert.Throws<ArgumentException>(() => new ExcelReader(new byte[100]));
        Assert.Equal("Invalid zip file", e.Message);
    }

    [Fact]
    public void ZipWithoutAWorkbookPartNamesTheMissingPart()
    {
        byte[] zip = new ZipWriter().Add("readme.txt", "not a workbook").ToArray();
        var e = Assert.Throws<InvalidDataException>(() => new ExcelReader(zip));
        Assert.Contains("xl/workbook.xml", e.Message);
    }
}
