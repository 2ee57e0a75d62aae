/*
 * Builds a small but complete xlsx package in memory: a zip holding the content types, the
 * relationships, one workbook with a single sheet, a style sheet, the shared strings and the
 * cells. Create writes the fixed parts first, then fills the string table and the sheet side by
 * side, because each cell refers to its text by position in that table. Column turns a column
 * number into letters, and Add stores one part as UTF-8.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Bench.Workbook;

/// <summary>Writes an xlsx workbook of rows x columns shared-string cells with System.IO.Compression, independent of the loader.</summary>
public static class BenchWorkbook
{
    /// <summary>
    /// Expects at least one row and one column; with zero columns the dimension reference would
    /// have no column letters. Each text contains its row and column, so no two cells share a
    /// string and the table grows with the cell count.
    /// </summary>
    public static byte[] Create(int rows, int columns)
    {
        var buffer = new MemoryStream();
        // The archive must be disposed before the buffer is read, because the zip's central
        // directory is written on dispose; leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "[Content_Types].xml",
                "<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?><Types xmlns=\"http://schemas.openxmlformats.org/package/2006/content-types\">"
                + "<Default Extension=\"rels\" ContentType=\"application/vnd.openxmlformats-package.relationships+xml\"/><Default Extension=\"xml\" ContentType=\"application/xml\"/>"
                + "<Override PartName=\"/xl/workbook.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.sheet.main+xml\"/>"
                + "<Override PartName=\"/xl/worksheets/sheet1.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.worksheet+xml\"/>"
                + "<Override PartName=\"/xl/sharedStrings.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.sharedStrings+xml\"/>"
                + "<Override PartName=\"/xl/styles.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.styles+xml\"/></Types>");
            Add(zip, "_rels/.rels",
                "<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?><Relationships xmlns=\"http://schemas.openxmlformats.org/package/2006/relationships\">"
                + "<Relationship Id=\"rId1\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/officeDocument\" Target=\"xl/workbook.xml\"/></Relationships>");
            Add(zip, "xl/workbook.xml",
                "<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?><workbook xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\" xmlns:r=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships\">"
                + "<sheets><sheet name=\"Data\" sheetId=\"1\" r:id=\"rId1\"/></sheets></workbook>");
            // The ids and targets here must agree with the r:id in workbook.xml and with the part
            // names passed to Add.
            Add(zip, "xl/_rels/workbook.xml.rels",
                "<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?><Relationships xmlns=\"http://schemas.openxmlformats.org/package/2006/relationships\">"
                + "<Relationship Id=\"rId1\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/worksheet\" Target=\"worksheets/sheet1.xml\"/>"
                + "<Relationship Id=\"rId2\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/sharedStrings\" Target=\"sharedStrings.xml\"/>"
                + "<Relationship Id=\"rId3\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/styles\" Target=\"styles.xml\"/></Relationships>");
            Add(zip, "xl/styles.xml",
                "<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?><styleSheet xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\">"
                + "<cellXfs count=\"1\"><xf numFmtId=\"0\" fontId=\"0\" fillId=\"0\" borderId=\"0\" xfId=\"0\"/></cellXfs></styleSheet>");

            // Both documents grow in the same loop, but a zip being created can have only one
            // entry open for writing at a time, so they are held as text and added afterwards.
            var sst = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>");
            sst.Append(CultureInfo.InvariantCulture, $"<sst xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\" count=\"{rows * columns}\" uniqueCount=\"{rows * columns}\">");
            var sheet = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?><worksheet xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\">");
            // For 2 rows and 3 columns this gives A1:C2.
            sheet.Append(CultureInfo.InvariantCulture, $"<dimension ref=\"A1:{Column(columns - 1)}{rows}\"/><sheetData>");
            // Position of the next string in the table. It must advance once per appended si
            // element, in the same order: with 3 columns, the cell at r = 1, c = 2 is C2 and
            // points to string 5.
            int index = 0;
            for (int r = 0; r < rows; r++)
            {
                sheet.Append(CultureInfo.InvariantCulture, $"<row r=\"{r + 1}\" spans=\"1:{columns}\">");
                for (int c = 0; c < columns; c++)
                {
                    sst.Append(CultureInfo.InvariantCulture, $"<si><t>value {r} {c}</t></si>");
                    sheet.Append(CultureInfo.InvariantCulture, $"<c r=\"{Column(c)}{r + 1}\" t=\"s\"><v>{index++}</v></c>");
                }
                sheet.Append("</row>");
            }
            sst.Append("</sst>");
            sheet.Append("</sheetData></worksheet>");
            Add(zip, "xl/sharedStrings.xml", sst.ToString());
            Add(zip, "xl/worksheets/sheet1.xml", sheet.ToString());
        }
        return buffer.ToArray();
    }

    private static string Column(int index)
    {
        string name = "";
        // Letters have no zero digit, hence the shift by one before each division: index 0 gives
        // A, 25 gives Z, and 27 starts at c = 28, yields B, continues with c = 1, yields A, and
        // ends as AB.
        for (int c = index + 1; c > 0; c = (c - 1) / 26) name = (char)('A' + (c - 1) % 26) + name;
        return name;
    }

    private static void Add(ZipArchive zip, string name, string text)
    {
        ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        // A fixed time keeps the clock out of the bytes, and it has to be set before the entry is
        // opened for writing.
        entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using Stream stream = entry.Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
