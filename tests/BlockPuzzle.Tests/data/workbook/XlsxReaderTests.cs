/*
 * Checks what ExcelReader makes of workbook fixtures, which Open loads by file name and Sheet
 * narrows to one named sheet. Cells are read as sheet[row, column], counted from zero, and come
 * back as text, or null where there is none. The text of numbers and dates depends on the current
 * culture, so tests that compare it hold a CultureScope from before the workbook is opened until
 * they end. Failure tests only construct the reader, because bad input is reported there, and they
 * check both the exception type and the part, sheet or cell its message names.
 */
using System.Globalization;
using System.Xml;
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class XlsxReaderTests
{
    private static ExcelReader Open(string fixture) => new(WorkbookFixtures.Load(fixture));

    /// <summary>
    /// Single makes the test fail if the name is missing or occurs twice.
    /// </summary>
    private static SheetData Sheet(string fixture, string name) => Open(fixture).Sheets.Single(s => s.Name == name);

    [Fact]
    public void SheetsComeInWorkbookOrderWithTheirNames()
    {
        Assert.Equal(["Notes", "Shop"], Open("table-items.xlsx").Sheets.Select(s => s.Name));
    }

    [Fact]
    public void SharedStringsJoinRichTextRunsAndLeaveOutPhoneticRuns()
    {
        // The escape-like text _x0041_ must stay as written instead of turning into "A", and a
        // cell of three spaces must keep them.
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
        // Fixes the decimal separator and date patterns, so that literals such as "1.5" hold on a
        // machine with other settings.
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
        // Expected dates are formatted at run time, since culture data can differ between systems.
        // A date at midnight uses the short pattern "d"; one with a time, as in the next line,
        // uses "G".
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
        // All 17 digits are expected without an exponent, whereas a double's default ToString
        // would give 1.2345678901234568E+16.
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
        // Only the decimal separator follows the culture; no group separators are added, even for
        // a number above a million.
        Assert.Equal("1234567,125", sheet[6, 1]);
        Assert.Equal("23.12.2025", sheet[4, 0]);
    }

    [Fact]
    public void DatesOfA1904WorkbookCountFromJanuaryThe2nd1904()
    {
        using var culture = new CultureScope("en-US");
        SheetData sheet = Sheet("reader-date1904.xlsx", "S");
        // The first cell must read as 1 January 1904 itself, while the second stays the plain
        // number "0".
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
        // With no dimension declared, the size comes from the content: a cell at row 1, column 2
        // is enough for 2 rows and 3 columns, and the places before it read as null.
        Assert.Equal((2, 3), (noDimension.Rows, noDimension.Columns));
        Assert.Equal("c2", noDimension[1, 2]);
        Assert.Null(noDimension[0, 0]);

        SheetData empty = reader.Sheets[1];
        // A declared dimension alone is enough to yield a sheet: it has one column but no rows, as
        // none are listed.
        Assert.Equal((0, 1), (empty.Rows, empty.Columns));

        // A dimension narrower than the cells is widened to hold them.
        SheetData narrow = reader.Sheets[2];
        Assert.Equal((1, 3), (narrow.Rows, narrow.Columns));
        Assert.Equal("a1", narrow[0, 0]);
        Assert.Equal("beyond", narrow[0, 2]);

        // The grid is anchored at A1 whatever the dimension's first cell; a listed empty row counts.
        SheetData wide = reader.Sheets[3];
        Assert.Equal((4, 5), (wide.Rows, wide.Columns));
        Assert.Equal("a1", wide[0, 0]);
    }

    [Fact]
    public void PartsAreFoundThroughTheRelationshipsAndChartSheetsYieldNoSheet()
    {
        // Single also proves that the chart sheet left no entry behind.
        SheetData sheet = Open("reader-parts-elsewhere.xlsx").Sheets.Single();
        Assert.Equal("Cells", sheet.Name);
        Assert.Equal("found through relationships", sheet[0, 0]);
    }

    [Fact]
    public void CellWithoutAReferenceTakesTheNextColumn()
    {
        SheetData sheet = Sheet("reader-cells-without-reference.xlsx", "S");
        Assert.Equal((2, 5), (sheet.Rows, sheet.Columns));
        // The null at column 2 shows that cells are not simply packed to the left: "d" sits at
        // column 3 and "e" directly after it. The count starts again at column 0 in the next row.
        Assert.Equal(["a", "b", null, "d", "e"], Enumerable.Range(0, 5).Select(c => sheet[0, c]));
        Assert.Equal("a2", sheet[1, 0]);
    }

    [Theory]
    [InlineData("reader-dtd-entity-bomb.xlsx", "xl/workbook.xml")]
    [InlineData("reader-external-entity.xlsx", "xl/sharedStrings.xml")]
    public void PartCarryingADtdFailsWithTheXmlReadersErrorNamingThePart(string fixture, string part)
    {
        // Assert.Throws accepts only this exact type, not a derived one. The two fixtures carry
        // their DTD in different parts, so the refusal is checked for the workbook and for the
        // shared strings.
        var e = Assert.Throws<XmlException>(() => Open(fixture));
        Assert.Contains("DTD", e.Message);
        Assert.Contains(part, e.Message);
    }

    [Fact]
    public void DimensionBeyondTheGridLimitIsRefusedBeforeAllocating()
    {
        // An attempt to allocate the grid that ran out of memory would raise another exception
        // type and fail here.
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
        // A hundred zero bytes contain no end record signature. The type is ArgumentException
        // here, unlike the InvalidDataException for a readable archive with bad content.
        var e = Assert.Throws<ArgumentException>(() => new ExcelReader(new byte[100]));
        Assert.StartsWith("Invalid zip file (no end of central directory record", e.Message);
    }

    [Fact]
    public void ZipWithoutAWorkbookPartNamesTheMissingPart()
    {
        // The archive itself is valid, so the failure has to come from looking up the workbook
        // part.
        byte[] zip = new ZipWriter().Add("readme.txt", "not a workbook").ToArray();
        var e = Assert.Throws<InvalidDataException>(() => new ExcelReader(zip));
        Assert.Contains("xl/workbook.xml", e.Message);
    }

    [Fact]
    public void WorkbookWrittenByLibreOfficeCalcIsRead()
    {
        // Made by make-libreoffice-fixtures.sh: every entry has zero sizes in its local header (data descriptors).
        using var culture = new CultureScope("en-US");
        ExcelReader reader = Open("libreoffice-calc.xlsx");
        Assert.Equal(["Shop", "Dates"], reader.Sheets.Select(s => s.Name));
        // The path is sheet name, then table name. The header row supplies the column names and is
        // not counted in Rows, so GetValue(1, c), row first, reads the second item.
        Table items = reader.FindTable("Shop/Items")!;
        Assert.Equal((4, 2), (items.Columns, items.Rows));
        Assert.Equal(["Id", "Name", "Price", "InStock"], Enumerable.Range(0, 4).Select(items.GetColumnName));
        Assert.Equal(["2", "Shield", "21", "0"], Enumerable.Range(0, 4).Select(c => items.GetValue(1, c)));
        Assert.Equal("10.5", items.GetValue(0, 2));
        SheetData dates = reader.Sheets[1];
        // 1 March 1900 is serial 61, the first day on which workbook serials and .NET's OLE dates
        // agree.
        Assert.Equal(new DateTime(1900, 3, 1).ToString("d", CultureInfo.CurrentCulture), dates[0, 0]);
        Assert.Equal(new DateTime(2025, 12, 23).ToString("d", CultureInfo.CurrentCulture), dates[0, 1]);
    }

    [Fact]
    public void PartNamesWrittenWithBackslashesAreFound() => Assert.Equal("found", Sheet("reader-backslash-names.xlsx", "S")[0, 0]);

    [Fact]
    public void SheetWithAnEmptyRelationshipIdIsSkipped()
    {
        ExcelReader reader = Open("reader-very-hidden-empty-id.xlsx");
        // Comparing the whole list shows that the skipped sheet leaves no placeholder, so S has
        // index 0.
        Assert.Equal(["S"], reader.Sheets.Select(s => s.Name));
        Assert.Equal("shown", reader.Sheets[0][0, 0]);
    }

    [Fact]
    public void CellReferenceNotInA1FormTakesTheNextColumn()
    {
        SheetData sheet = Sheet("reader-non-a1-references.xlsx", "S");
        Assert.Equal((1, 7), (sheet.Rows, sheet.Columns));
        // "f" at column 5 follows an empty column 4, so the fixture mixes cells that merely
        // continue with a jump ahead.
        Assert.Equal(["a", "b", "c", "d", null, "f", "g"], Enumerable.Range(0, 7).Select(c => sheet[0, c]));
    }

    [Fact]
    public void IsoTimeWithoutADateReadsAsTheSameTimeOfASerialNumberNotAsToday()
    {
        using var culture = new CultureScope("en-US");
        SheetData sheet = Sheet("reader-iso-times.xlsx", "S");
        // OLE day zero is 30 December 1899. A time alone is expected on that day, as a serial
        // number below 1 would be, so the result does not depend on the day the test runs.
        DateTime day0 = DateTime.FromOADate(0);
        Assert.Equal((day0 + new TimeSpan(12, 30, 0)).ToString("G", CultureInfo.CurrentCulture), sheet[0, 0]);
        Assert.Equal((day0 + new TimeSpan(8, 15, 0)).ToString("G", CultureInfo.CurrentCulture), sheet[0, 1]);
        // The "G" pattern shows whole seconds and cuts the fraction, so the half second must not
        // round up to midnight of the next day.
        Assert.Equal((day0 + new TimeSpan(0, 23, 59, 59, 500)).ToString("G", CultureInfo.CurrentCulture), sheet[0, 2]);
        Assert.Equal(new DateTime(2025, 12, 23, 12, 30, 0).ToString("G", CultureInfo.CurrentCulture), sheet[0, 3]);
        Assert.Equal(new DateTime(2025, 12, 23).ToString("d", CultureInfo.CurrentCulture), sheet[0, 4]);
        // The same time of day written as a serial number with a date-time format.
        Assert.Equal(sheet[0, 0], sheet[0, 5]);
    }

    [Theory]
    [InlineData("reader-iso-times-only.xlsx")]
    [InlineData("reader-iso-times-only-strict.xlsx")]
    public void IsoTimeOnlyInAnyFormReadsAsThatTimeOfDayZero(string fixture)
    {
        using var culture = new CultureScope("en-US");
        SheetData sheet = Sheet(fixture, "S");
        DateTime day0 = DateTime.FromOADate(0);
        // Each value is paired with its source text, so a failure shows which notation was
        // misread. Column i holds entry i of TimesOnly. Midnight has no time part and is therefore
        // expected in the short "d" pattern, the others in "G".
        Assert.Equal(
            WorkbookFixtures.TimesOnly.Select(t => (t.Text, (string?)(day0 + t.Time).ToString(t.Time == TimeSpan.Zero ? "d" : "G", CultureInfo.CurrentCulture))),
            WorkbookFixtures.TimesOnly.Select((t, i) => (t.Text, sheet[0, i])));
    }

    /// <summary>
    /// The expected texts are literals because DateTime cannot represent 29 February 1900, which
    /// the 1900 system counts as serial 60. Serial 59 is 28 February, 60.5 is noon on the extra day
    /// and 61 is 1 March.
    /// </summary>
    [Theory]
    [InlineData("en-US", new[] { "1/1/1900", "1/2/1900", "2/28/1900", "2/29/1900", "2/29/1900 12:00:00 PM", "3/1/1900", "1/1/1900 6:00:00 AM", "12/23/2025" })]
    [InlineData("de-DE", new[] { "01.01.1900", "02.01.1900", "28.02.1900", "29.02.1900", "29.02.1900 12:00:00", "01.03.1900", "01.01.1900 06:00:00", "23.12.2025" })]
    public void SerialDatesFollowThe1900LeapYearConvention(string cultureName, string[] expected)
    {
        using var culture = new CultureScope(cultureName);
        SheetData sheet = Sheet("reader-early-serials.xlsx", "S");
        // Some cultures put a narrow no-break space before AM and PM.
        Assert.Equal(expected, Enumerable.Range(0, 8).Select(c => sheet[0, c]!.Replace('\u202F', ' ')));
    }

    [Fact]
    public void SheetAlteredAfterItsCrcWasComputedIsAnErrorNamingThePart()
    {
        // The prefix stops before the checksum values, so the test does not depend on the
        // fixture's exact bytes, only on the part, the method and the kind of error.
        var e = Assert.Throws<InvalidDataException>(() => Open("reader-crc-altered-sheet.xlsx"));
        Assert.StartsWith("Invalid zip file (entry 'xl/worksheets/sheet1.xml', method 8 (deflate): CRC-32 of the data is ", e.Message);
    }
}
