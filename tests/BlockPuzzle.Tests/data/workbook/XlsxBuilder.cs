/*
 * Collects sheets as worksheet XML and turns them into the bytes of an xlsx archive for the
 * workbook tests. Sheet renders its grid at once and fills the shared string table as it goes,
 * while RawSheet stores the caller's XML untouched. ToArray then writes the package parts, linking
 * them by ids derived from positions in the sheet list, and sends them through PartWriter, which
 * applies the Strict, Backslashes and BadCrcPart settings. Properties take effect when ToArray
 * runs, so they may be set before or after the sheets are added, but not after that call.
 */
using System.Globalization;
using System.Security;
using System.Text;

namespace BlockPuzzle.Tests.Data.Workbook;

/// <summary>
/// Builds minimal xlsx workbooks from cell values: text as shared strings, numbers, booleans, dates (style 1,
/// built-in format 14). A sheet may instead be given as raw worksheet XML, for reader edge cases.
/// </summary>
public sealed class XlsxBuilder
{
    /// <summary>
    /// The xml is the inner content of the worksheet element. Position i decides the part name
    /// sheet{i+1}.xml, the sheetId and the relationship id rId{i+1}, so these stay in step only
    /// while the order is kept.
    /// </summary>
    private readonly List<(string name, string xml)> sheets = [];
    /// <summary>
    /// A string's position is the index written into cells. Rendered sheets already hold these
    /// indexes, so entries may be appended but not moved or removed.
    /// </summary>
    private readonly List<string> shared = [];
    private readonly Dictionary<string, int> sharedIndex = new(StringComparer.Ordinal);

    /// <summary>
    /// Replaces the whole shared strings part, XML declaration included; null writes the collected
    /// table. Cells keep the indexes they were given, so the replacement has to suit them.
    /// </summary>
    public string? SharedStringsXml { get; set; }

    /// <summary>
    /// Text put before the workbook element in place of Head, so it must bring its own XML
    /// declaration if one is wanted.
    /// </summary>
    public string? WorkbookPrologue { get; set; }

    /// <summary>Elements written before the sheet list of the workbook part, such as workbookPr.</summary>
    public string WorkbookProperties { get; set; } = "";

    /// <summary>Further sheet elements written after the built sheets' (their r:id as given).</summary>
    public string ExtraSheets { get; set; } = "";

    /// <summary>Writes entry names with "\" between folders, as some writers on Windows do.</summary>
    public bool Backslashes { get; set; }

    /// <summary>The part whose CRC-32 is written wrong (as if the part were altered afterwards).</summary>
    public string? BadCrcPart { get; set; }

    /// <summary>Writes the Strict Open XML namespaces and relationship types instead of the transitional ones.</summary>
    public bool Strict { get; set; }

    /// <summary>Further entries of the archive, written after the workbook's parts.</summary>
    public List<(string name, byte[] data)> ExtraParts { get; } = [];

    /// <summary>Adds a sheet from a grid anchored at A1; null cells are left out.</summary>
    public XlsxBuilder Sheet(string name, object?[,] grid, string? dimension = null)
    {
        var xml = new StringBuilder();
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        // A given dimension is written as it stands, even if it disagrees with the grid. Otherwise
        // a grid of 2 rows and 3 columns declares A1:C2, and one without rows or columns declares
        // nothing.
        if (dimension != null) xml.Append($"<dimension ref=\"{dimension}\"/>");
        else if (rows > 0 && cols > 0) xml.Append($"<dimension ref=\"A1:{Ref(rows - 1, cols - 1)}\"/>");
        xml.Append("<sheetData>");
        for (int r = 0; r < rows; r++)
        {
            // A row holding only nulls gets no row element, so row numbers may skip, yet the
            // default dimension still counts it.
            bool any = false;
            for (int c = 0; c < cols; c++) any |= grid[r, c] != null;
            if (!any) continue;
            xml.Append($"<row r=\"{r + 1}\">");
            for (int c = 0; c < cols; c++) AppendCell(xml, r, c, grid[r, c]);
            xml.Append("</row>");
        }
        xml.Append("</sheetData>");
        return RawSheet(name, xml.ToString());
    }

    /// <summary>Adds a sheet whose worksheet element holds <paramref name="inner"/> as written.</summary>
    public XlsxBuilder RawSheet(string name, string inner)
    {
        sheets.Add((name, inner));
        return this;
    }

    /// <summary>Places values into a grid of the given size: ("C5", "[Items]"), ...</summary>
    public static object?[,] Grid(int rows, int columns, params (string cell, object? value)[] cells)
    {
        var grid = new object?[rows, columns];
        foreach ((string cell, object? value) in cells)
        {
            // The parsed indexes count from zero: "C5" gives row 4, column 2. A reference that
            // parses but lies outside the grid fails on the array access below, and a cell named
            // twice keeps its last value.
            if (!ExcelToObject.Util.TryParseCellReference(cell, out int r, out int c)) throw new ArgumentException(cell);
            grid[r, c] = value;
        }
        return grid;
    }

    /// <summary>
    /// Leaves the collected sheets and strings unchanged, so the builder can be extended and
    /// written again.
    /// </summary>
    public byte[] ToArray()
    {
        var zip = new PartWriter(this);
        var types = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>"
            + "<Types xmlns=\"http://schemas.openxmlformats.org/package/2006/content-types\">"
            + "<Default Extension=\"rels\" ContentType=\"application/vnd.openxmlformats-package.relationships+xml\"/>"
            + "<Default Extension=\"xml\" ContentType=\"application/xml\"/>"
            + "<Override PartName=\"/xl/workbook.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.sheet.main+xml\"/>");
        for (int i = 0; i < sheets.Count; i++)
            types.Append($"<Override PartName=\"/xl/worksheets/sheet{i + 1}.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.worksheet+xml\"/>");
        types.Append("</Types>");
        zip.Add("[Content_Types].xml", types.ToString());
        zip.Add("_rels/.rels", Head + "<Relationships xmlns=\"http://schemas.openxmlformats.org/package/2006/relationships\">"
            + "<Relationship Id=\"rId1\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/officeDocument\" Target=\"xl/workbook.xml\"/>"
            + "</Relationships>");

        var workbook = new StringBuilder(WorkbookPrologue ?? Head);
        workbook.Append("<workbook xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\" xmlns:r=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships\">");
        workbook.Append(WorkbookProperties).Append("<sheets>");
        var rels = new StringBuilder(Head + "<Relationships xmlns=\"http://schemas.openxmlformats.org/package/2006/relationships\">");
        for (int i = 0; i < sheets.Count; i++)
        {
            // The name goes into an attribute and must be escaped. The r:id here and the Id in the
            // relationship below must match, as that pair leads from the sheet to its part.
            workbook.Append($"<sheet name=\"{SecurityElement.Escape(sheets[i].name)}\" sheetId=\"{i + 1}\" r:id=\"rId{i + 1}\"/>");
            rels.Append($"<Relationship Id=\"rId{i + 1}\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/worksheet\" Target=\"worksheets/sheet{i + 1}.xml\"/>");
        }
        // ExtraSheets entries get no relationship of their own. With two built sheets, rId1 and
        // rId2 are worksheets, rId3 the styles and rId4 the shared strings; other ids resolve to
        // nothing.
        workbook.Append(ExtraSheets).Append("</sheets></workbook>");
        rels.Append($"<Relationship Id=\"rId{sheets.Count + 1}\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/styles\" Target=\"styles.xml\"/>");
        rels.Append($"<Relationship Id=\"rId{sheets.Count + 2}\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/sharedStrings\" Target=\"sharedStrings.xml\"/>");
        rels.Append("</Relationships>");
        zip.Add("xl/workbook.xml", workbook.ToString());
        zip.Add("xl/_rels/workbook.xml.rels", rels.ToString());
        // A cell's s attribute is a zero-based index into cellXfs. AppendCell uses only index 1,
        // for dates; raw sheets can name the others, such as 2 for the custom date-time format.
        zip.Add("xl/styles.xml", Head + "<styleSheet xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\">"
            + "<numFmts count=\"1\"><numFmt numFmtId=\"164\" formatCode=\"yyyy\\-mm\\-dd\\ hh:mm\"/></numFmts>"
            + "<cellXfs count=\"4\"><xf numFmtId=\"0\"/><xf numFmtId=\"14\"/><xf numFmtId=\"164\"/><xf numFmtId=\"4\"/></cellXfs></styleSheet>");

        var sst = new StringBuilder(Head + $"<sst xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\" count=\"{shared.Count}\" uniqueCount=\"{shared.Count}\">");
        // Without xml:space, leading, trailing or blank-only text could be dropped by a consumer.
        foreach (string s in shared) sst.Append($"<si><t xml:space=\"preserve\">{SecurityElement.Escape(s)}</t></si>");
        sst.Append("</sst>");
        zip.Add("xl/sharedStrings.xml", SharedStringsXml ?? sst.ToString());
        for (int i = 0; i < sheets.Count; i++)
        {
            zip.Add($"xl/worksheets/sheet{i + 1}.xml", Head
                + "<worksheet xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\" xmlns:r=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships\">"
                + sheets[i].xml + "</worksheet>");
        }
        // These go in as bytes, so Strict does not rewrite them, though Backslashes and BadCrcPart
        // still apply.
        foreach ((string name, byte[] data) in ExtraParts) zip.Add(name, data);
        return zip.ToArray();
    }

    // Applies the builder's knobs to every part written.
    private sealed class PartWriter(XlsxBuilder builder)
    {
        private readonly ZipWriter zip = new();

        public void Add(string name, string text) =>
            Add(name, Encoding.UTF8.GetBytes(builder.Strict ? ToStrict(text) : text));

        // Strict files keep the package's own namespaces and change the spreadsheet and relationship ones.
        private static string ToStrict(string text) => text
            .Replace("http://schemas.openxmlformats.org/spreadsheetml/2006/main", "http://purl.oclc.org/ooxml/spreadsheetml/main")
            .Replace("http://schemas.openxmlformats.org/officeDocument/2006/relationships", "http://purl.oclc.org/ooxml/officeDocument/relationships")
            .Replace("<workbook xmlns=", "<workbook conformance=\"strict\" xmlns=");

        /// <summary>
        /// The CRC check compares the name before its slashes are changed, so BadCrcPart is always
        /// given with "/". When it is null, no part matches.
        /// </summary>
        public void Add(string name, byte[] data) =>
            zip.Add(builder.Backslashes ? name.Replace('/', '\\') : name, data, badCrc: name == builder.BadCrcPart);

        public byte[] ToArray() => zip.ToArray();
    }

    private const string Head = "<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\n";

    private void AppendCell(StringBuilder xml, int r, int c, object? value)
    {
        string reference = Ref(r, c);
        switch (value)
        {
            case null:
                break;
            case string s:
                // Equal strings share one entry: "a", "b", "a" yield the indexes 0, 1, 0.
                if (!sharedIndex.TryGetValue(s, out int index))
                {
                    index = shared.Count;
                    shared.Add(s);
                    sharedIndex[s] = index;
                }
                xml.Append($"<c r=\"{reference}\" t=\"s\"><v>{index}</v></c>");
                break;
            case bool b:
                xml.Append($"<c r=\"{reference}\" t=\"b\"><v>{(b ? 1 : 0)}</v></c>");
                break;
            // Must stand before the IFormattable case, which DateTime also satisfies; there it
            // would be written as date text instead of a serial number.
            case DateTime d:
                // The serial counts days, with the time as a fraction: noon on 23 December 2025
                // becomes 46014.5.
                xml.Append($"<c r=\"{reference}\" s=\"1\"><v>{d.ToOADate().ToString(CultureInfo.InvariantCulture)}</v></c>");
                break;
            case IFormattable f:
                // The invariant culture keeps the decimal point that the format requires, whatever
                // culture a test has set.
                xml.Append($"<c r=\"{reference}\"><v>{f.ToString(null, CultureInfo.InvariantCulture)}</v></c>");
                break;
            default:
                throw new ArgumentException($"unsupported cell value {value.GetType().Name}");
        }
    }

    /// <summary>
    /// Both arguments count from zero, so (0, 0) is A1 and (4, 2) is C5.
    /// </summary>
    public static string Ref(int row, int column) => ExcelToObject.Util.CellName(row, column);
}
