/*
 * Reads workbooks made by ClosedXML, by the Open XML SDK and by other zip writers, and compares
 * the resulting grids or records with what was put in. ReadBack does the round trip for ClosedXML,
 * entirely in memory. The reader gives cells as text in the current culture, so tests that depend
 * on number or date formats open a CultureScope before they build and read the workbook.
 */
using System.Globalization;
using ClosedXML.Excel;
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

/// <summary>Workbooks written by ClosedXML, an independent writer, read back cell by cell.</summary>
public sealed class IndependentWriterTests
{
    private static ExcelReader ReadBack(XLWorkbook workbook)
    {
        var buffer = new MemoryStream();
        workbook.SaveAs(buffer);
        return new ExcelReader(buffer.ToArray());
    }

    [Fact]
    public void TextNumbersBooleansAndDatesReadBackCellByCell()
    {
        // Fixes the decimal point, so that "-1.25" and "0.1" hold on any machine; the using
        // restores the previous culture when the test ends.
        using var culture = new CultureScope("en-US");
        using var workbook = new XLWorkbook();
        IXLWorksheet first = workbook.AddWorksheet("Values");
        first.Cell("A1").Value = "text";
        first.Cell("B1").Value = "  padded  ";
        first.Cell("C1").Value = "ünïcödé 名前 <&>";
        first.Cell("A2").Value = 42;
        first.Cell("B2").Value = -1.25;
        first.Cell("C2").Value = 0.1;
        first.Cell("A3").Value = true;
        first.Cell("B3").Value = false;
        first.Cell("A4").Value = new DateTime(2024, 2, 29);
        first.Cell("B4").Value = new DateTime(2024, 2, 29, 13, 45, 10);
        // The only cell in row 6 and in column D, so it alone stretches the grid to 6 rows by 4
        // columns.
        first.Cell("D6").Value = "far corner";
        // Two runs with different formatting in one cell; the reader must join them into "rich
        // text".
        first.Cell("C5").RichText.AddText("rich ").SetBold();
        first.Cell("C5").RichText.AddText("text");
        IXLWorksheet second = workbook.AddWorksheet("Second Sheet");
        second.Cell("B2").Value = "second";

        ExcelReader reader = ReadBack(workbook);
        Assert.Equal(["Values", "Second Sheet"], reader.Sheets.Select(s => s.Name));
        SheetData sheet = reader.Sheets[0];
        Assert.Equal((6, 4), (sheet.Rows, sheet.Columns));
        // Cells never written are null, not empty text. A date at midnight is expected in the
        // short date pattern, one with a time in the general pattern.
        var expected = new string?[,]
        {
            { "text", "  padded  ", "ünïcödé 名前 <&>", null },
            { "42", "-1.25", "0.1", null },
            { "True", "False", null, null },
            { new DateTime(2024, 2, 29).ToString("d", CultureInfo.CurrentCulture), new DateTime(2024, 2, 29, 13, 45, 10).ToString("G", CultureInfo.CurrentCulture), null, null },
            { null, null, "rich text", null },
            { null, null, null, "far corner" },
        };
        Assert.Equal(expected, sheet.Data);
        // The indexer takes row then column, both from zero, so B2 is [1, 1].
        Assert.Equal("second", reader.Sheets[1][1, 1]);
    }

    [Fact]
    public void TableWrittenByClosedXmlMapsToRecords()
    {
        using var workbook = new XLWorkbook();
        IXLWorksheet sheet = workbook.AddWorksheet("Data");
        // The table starts away from A1 on purpose: marker in B2, names in row 3, data from row 4.
        sheet.Cell("B2").Value = "[Items]";
        sheet.Cell("B3").Value = "Id";
        sheet.Cell("C3").Value = "Name";
        sheet.Cell("D3").Value = "Price";
        for (int i = 0; i < 50; i++)
        {
            // ClosedXML counts rows and columns from 1, so i = 0 writes to B4 and i = 49 to B53.
            sheet.Cell(4 + i, 2).Value = i;
            sheet.Cell(4 + i, 3).Value = "item " + i;
            sheet.Cell(4 + i, 4).Value = i * 0.5;
        }

        List<ExcelReaderMappingTests.Priced> items = ReadBack(workbook).ReadList<ExcelReaderMappingTests.Priced>("Data/Items")!;
        Assert.Equal(50, items.Count);
        Assert.Equal((49, "item 49", 24.5), (items[49].Id, items[49].Name, items[49].Price));
    }

    [Fact]
    public void DecimalCommaCultureReadsNumbersBackIntoTheirFields()
    {
        using var culture = new CultureScope("de-DE");
        using var workbook = new XLWorkbook();
        IXLWorksheet sheet = workbook.AddWorksheet("S");
        sheet.Cell("A1").Value = "[Items]";
        sheet.Cell("A2").Value = "Id";
        sheet.Cell("B2").Value = "Price";
        sheet.Cell("A3").Value = 1;
        sheet.Cell("B3").Value = 1234.5;

        ExcelReader reader = ReadBack(workbook);
        // The grid holds the number with a decimal comma, so conversion to a field must use the
        // same culture. Parsed by invariant rules, the comma would count as a group separator and
        // give 12345.
        Assert.Equal("1234,5", reader.FindTable("Items")!.GetValue(0, 1));
        Assert.Equal(1234.5, reader.ReadList<ExcelReaderMappingTests.Priced>("Items")![0].Price);
        Assert.Equal(1234.5f, reader.ReadValue<float>("Items", "Price"));
    }

    [Fact]
    public void WorkbookWrittenByTheOpenXmlSdkWithoutReferencesOrDimensionReadsBack()
    {
        using var culture = new CultureScope("en-US");
        var buffer = new MemoryStream();
        // The block must close before buffer.ToArray below, since disposing the document completes
        // the package in the stream.
        using (var document = DocumentFormat.OpenXml.Packaging.SpreadsheetDocument.Create(buffer, DocumentFormat.OpenXml.SpreadsheetDocumentType.Workbook))
        {
            var workbookPart = document.AddWorkbookPart();
            workbookPart.Workbook = new DocumentFormat.OpenXml.Spreadsheet.Workbook();
            var worksheetPart = workbookPart.AddNewPart<DocumentFormat.OpenXml.Packaging.WorksheetPart>();
            var data = new DocumentFormat.OpenXml.Spreadsheet.SheetData();
            worksheetPart.Worksheet = new DocumentFormat.OpenXml.Spreadsheet.Worksheet(data);
            var row = new DocumentFormat.OpenXml.Spreadsheet.Row();
            // Neither the row nor its cells carry a reference, so the reader has to place them by
            // order: the first row, columns A to C.
            row.Append(
                new DocumentFormat.OpenXml.Spreadsheet.Cell
                {
                    DataType = DocumentFormat.OpenXml.Spreadsheet.CellValues.InlineString,
                    InlineString = new DocumentFormat.OpenXml.Spreadsheet.InlineString(new DocumentFormat.OpenXml.Spreadsheet.Text("sdk")),
                },
                new DocumentFormat.OpenXml.Spreadsheet.Cell { CellValue = new DocumentFormat.OpenXml.Spreadsheet.CellValue("2.5") },
                new DocumentFormat.OpenXml.Spreadsheet.Cell
                {
                    DataType = DocumentFormat.OpenXml.Spreadsheet.CellValues.Boolean,
                    CellValue = new DocumentFormat.OpenXml.Spreadsheet.CellValue("1"),
                });
            data.Append(row);
            var sheets = workbookPart.Workbook.AppendChild(new DocumentFormat.OpenXml.Spreadsheet.Sheets());
            // The sheet entry finds its worksheet part through the relationship id, so the part
            // must be added before this.
            sheets.Append(new DocumentFormat.OpenXml.Spreadsheet.Sheet
            {
                Id = workbookPart.GetIdOfPart(worksheetPart),
                SheetId = 1,
                Name = "Sdk",
            });
        }

        SheetData sheet = new ExcelReader(buffer.ToArray()).Sheets.Single();
        Assert.Equal("Sdk", sheet.Name);
        // The stored boolean "1" reads as "True", while the untyped "2.5" stays a number's text.
        Assert.Equal(new string?[,] { { "sdk", "2.5", "True" } }, sheet.Data);
    }

    [Theory]
    [InlineData("infozip-workbook.xlsx")]
    [InlineData("python-workbook.xlsx")]
    public void WorkbookRepackedByOtherZipWritersReadsTheSame(string fixture)
    {
        var original = new ExcelReader(WorkbookFixtures.Load("table-items.xlsx"));
        var repacked = new ExcelReader(WorkbookFixtures.Load(fixture));
        // Comparing the names first also proves that both lists have the same length, so the index
        // in the loop below is valid for both.
        Assert.Equal(original.Sheets.Select(s => s.Name), repacked.Sheets.Select(s => s.Name));
        for (int i = 0; i < original.Sheets.Count; i++) Assert.Equal(original.Sheets[i].Data, repacked.Sheets[i].Data);
    }
}
