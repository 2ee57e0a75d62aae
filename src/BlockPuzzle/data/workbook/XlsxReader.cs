/*
 * Turns the XML parts of a workbook into one grid of texts per worksheet. ReadSheets builds a
 * reader for one workbook and runs Read, which finds the workbook part, then reads the sheet list,
 * relationships, shared strings and date styles, and the worksheets last, because cell texts are
 * resolved against those tables as they are met. Open notes the part being parsed, so that
 * ReadSheets can name it in an error. The parsing methods pass one forward-only XmlReader along;
 * ReadRichText and ReadCell leave it on the node after their element, so a loop that calls them
 * must not advance again.
 */
using System.Globalization;
using System.Text;
using System.Xml;

namespace ExcelToObject;

/// <summary>
/// Office Open XML spreadsheet reader over the parts of a <see cref="ZipExtractor"/>: yields, per worksheet
/// in workbook order, its name and grid of cell texts. XML is pulled with <see cref="XmlReader"/>, with DTDs
/// prohibited and no resolver, so a part carrying a DTD or an entity fails at once.
/// </summary>
internal sealed class XlsxReader
{
    /// <summary>
    /// The most grid cells a whole workbook may hold, over all its sheets: 4,194,304 (32 MiB of cell
    /// references). A tiny part can declare a huge dimension; sheets that share one part share one grid and
    /// count once.
    /// </summary>
    internal const long MAX_WORKBOOK_CELLS = 1 << 22;

    /// <summary>
    /// Used when the root relationships are absent or lead to no part with content.
    /// </summary>
    private const string DEFAULT_WORKBOOK_PART = "xl/workbook.xml";
    private const string ROOT_RELATIONSHIPS = "_rels/.rels";

    private readonly ZipExtractor zip;
    private readonly XmlReaderSettings settings;
    /// <summary>
    /// Holds names from the same name table as settings; the reference comparisons depend on that.
    /// </summary>
    private readonly Names n;
    private readonly CellFormatter formatter;
    /// <summary>
    /// Must be filled before the first worksheet is read, because shared string cells are looked up
    /// here.
    /// </summary>
    private string[] sharedStrings = [];
    private string currentPart = "";
    /// <summary>
    /// Cells of the grids built so far, counted against MAX_WORKBOOK_CELLS.
    /// </summary>
    private long workbookCells;
    /// <summary>
    /// Keyed by part path, ignoring letter case as ZipExtractor does. A null value records a part
    /// that was read and gave no grid, so it is not parsed again.
    /// </summary>
    private readonly Dictionary<string, string?[,]?> grids = new(StringComparer.OrdinalIgnoreCase);

    private XlsxReader(ZipExtractor zip)
    {
        this.zip = zip;
        // Every XmlReader made from settings takes its names from this table, so LocalName returns
        // the very objects held by n. A reader with a table of its own would match no element.
        var nameTable = new NameTable();
        n = new Names(nameTable);
        settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            CloseInput = true,
            NameTable = nameTable,
        };
        // The culture is read once here, so one culture serves the whole workbook.
        formatter = new CellFormatter(CultureInfo.CurrentCulture);
    }

    /// <summary>Reads every worksheet of the workbook in <paramref name="zip"/>.</summary>
    public static List<SheetData> ReadSheets(ZipExtractor zip)
    {
        // A fresh reader for each call keeps the cell count, grids and shared strings of one
        // workbook out of the next.
        var reader = new XlsxReader(zip);
        // InvalidDataException and NotSupportedException match neither handler and reach the
        // caller unchanged, so the messages thrown below for missing parts, bad cells and limits
        // are not wrapped a second time.
        try
        {
            return reader.Read();
        }
        catch (XmlException e)
        {
            // The XML reader's message gives line and position; name the part as well.
            throw new XmlException(WorkbookErrors.BadXml(reader.currentPart, e.Message), e, e.LineNumber, e.LinePosition);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException or IndexOutOfRangeException)
        {
            // The XML reader throws these on some malformed input (an XML declaration it cannot take, for one).
            throw new XmlException(WorkbookErrors.BadXml(reader.currentPart, $"{e.GetType().Name}: {e.Message}"), e);
        }
    }

    private List<SheetData> Read()
    {
        string workbookPart = FindWorkbookPart();
        string folder = FolderOf(workbookPart);
        // For "xl/workbook.xml" the folder is "xl/" and the result is
        // "xl/_rels/workbook.xml.rels".
        string relsPart = folder + "_rels/" + workbookPart[folder.Length..] + ".rels";

        var sheets = ReadWorkbook(workbookPart, out bool date1904);
        formatter.Date1904 = date1904;
        // A missing relationships part gives an empty dictionary; the first sheet with an id then
        // fails as an undefined relationship.
        Dictionary<string, Relationship> rels = ReadRelationships(relsPart, folder);

        string? sharedPart = null, stylesPart = null;
        foreach (Relationship rel in rels.Values)
        {
            // Only the end of the type is compared, because the transitional and strict forms of
            // the format use different URI prefixes.
            if (rel.Type.EndsWith("/sharedStrings", StringComparison.Ordinal)) sharedPart = rel.Target;
            else if (rel.Type.EndsWith("/styles", StringComparison.Ordinal)) stylesPart = rel.Target;
        }
        // Without a relationship the usual file name beside the workbook part is tried. If that is
        // missing too the table is empty, which only matters once a cell refers to a shared
        // string.
        sharedStrings = ReadSharedStrings(sharedPart ?? folder + "sharedStrings.xml");
        formatter.DateStyles = ReadDateStyles(stylesPart ?? folder + "styles.xml");

        var result = new List<SheetData>(sheets.Count);
        foreach ((string name, string id) in sheets)
        {
            // A sheet without a relationship id (written so for very hidden sheets) has no part to read.
            if (id.Length == 0) continue;
            if (!rels.TryGetValue(id, out Relationship rel))
                throw new InvalidDataException(WorkbookErrors.MissingSheetRelationship(name, id, relsPart));
            // Chart sheets and dialog sheets hold no cells.
            if (!rel.Type.EndsWith("/worksheet", StringComparison.Ordinal)) continue;
            // Sheets that point at one part share its grid.
            if (!grids.TryGetValue(rel.Target, out string?[,]? grid))
            {
                byte[] bytes = zip.GetBytes(rel.Target) ?? throw new InvalidDataException(WorkbookErrors.MissingSheetPart(name, rel.Target));
                grid = ReadWorksheet(name, rel.Target, bytes);
                // Stored even when null, and before the next sheet is looked at, so a part shared
                // by several sheets is parsed and counted against the limit once.
                grids[rel.Target] = grid;
            }
            // A null grid, from a part with neither a dimension nor a cell, leaves the sheet out
            // of the result. A sheet that declares a dimension but has no rows is still listed,
            // with 0 rows.
            if (grid != null) result.Add(new SheetData(name, grid));
        }
        return result;
    }

    private XmlReader Open(byte[] bytes, string part)
    {
        // Set before the reader is created, so that a failure in Create itself is reported against
        // the right part. It keeps its value after the reader is disposed.
        currentPart = part;
        return XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
    }

    private string FindWorkbookPart()
    {
        byte[]? rootRels = zip.GetBytes(ROOT_RELATIONSHIPS);
        if (rootRels != null)
        {
            foreach (Relationship rel in ReadRelationships(rootRels, ROOT_RELATIONSHIPS, "").Values)
            {
                // The target must exist with content, otherwise the search goes on. The extractor
                // keeps the inflated bytes, so ReadWorkbook's request for the same part does not
                // inflate it again.
                if (rel.Type.EndsWith("/officeDocument", StringComparison.Ordinal) && zip.GetBytes(rel.Target) != null) return rel.Target;
            }
        }
        return DEFAULT_WORKBOOK_PART;
    }

    private List<(string name, string id)> ReadWorkbook(string part, out bool date1904)
    {
        byte[] bytes = zip.GetBytes(part) ?? throw new InvalidDataException(WorkbookErrors.MissingPart(part));
        var sheets = new List<(string, string)>();
        date1904 = false;
        using XmlReader r = Open(bytes, part);
        while (r.Read())
        {
            if (r.NodeType != XmlNodeType.Element) continue;
            // Typed as object so that == compares references, not characters. Only the local name
            // counts, so elements match whatever namespace prefix the writer chose.
            object local = r.LocalName;
            if (local == n.WorkbookPr)
            {
                string? value = r.GetAttribute("date1904");
                date1904 = value == "1" || string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);
            }
            else if (local == n.Sheet)
            {
                // The relationship id is the "id" attribute that carries a namespace, usually
                // written r:id, while the name has none; GetAttribute with a fixed prefix would
                // miss files that use another one.
                string? name = null, id = null;
                while (r.MoveToNextAttribute())
                {
                    if ((object)r.LocalName == n.Name && r.NamespaceURI.Length == 0) name = r.Value;
                    else if ((object)r.LocalName == n.Id && r.NamespaceURI.Length != 0) id = r.Value;
                }
                r.MoveToElement();
                // An element without a name or an id attribute is dropped here; one with an empty
                // id is kept, and Read passes over it.
                if (name != null && id != null) sheets.Add((name, id));
            }
        }
        return sheets;
    }

    private Dictionary<string, Relationship> ReadRelationships(string part, string folder)
    {
        byte[]? bytes = zip.GetBytes(part);
        return bytes == null ? new Dictionary<string, Relationship>() : ReadRelationships(bytes, part, folder);
    }

    private Dictionary<string, Relationship> ReadRelationships(byte[] bytes, string part, string folder)
    {
        // Ids are case-sensitive, so "rId1" and "RID1" are different relationships. When an id
        // occurs twice the later one holds.
        var rels = new Dictionary<string, Relationship>(StringComparer.Ordinal);
        using XmlReader r = Open(bytes, part);
        while (r.Read())
        {
            if (r.NodeType != XmlNodeType.Element || (object)r.LocalName != n.Relationship) continue;
            string? id = r.GetAttribute("Id");
            string? type = r.GetAttribute("Type");
            string? target = r.GetAttribute("Target");
            if (id == null || type == null || target == null) continue;
            // External targets are addresses outside the archive and must not be resolved as part
            // paths.
            if (string.Equals(r.GetAttribute("TargetMode"), "External", StringComparison.OrdinalIgnoreCase)) continue;
            rels[id] = new Relationship(type, ResolveTarget(folder, target));
        }
        return rels;
    }

    private static string FolderOf(string part)
    {
        // The slash stays in the result, so callers can append a file name directly:
        // "xl/workbook.xml" gives "xl/", and a part at the root gives "".
        int slash = part.LastIndexOf('/');
        return slash < 0 ? "" : part[..(slash + 1)];
    }

    // Targets are relative to the folder of the part that holds the relationships, or absolute from the root.
    private static string ResolveTarget(string folder, string target)
    {
        target = target.Replace('\\', '/');
        string path = target.StartsWith('/') ? target[1..] : folder + target;
        // The test also finds "../", so only paths with dot segments are rebuilt. Folder "xl/"
        // with target "../custom/a.xml" gives "xl/../custom/a.xml" and then "custom/a.xml"; a ".."
        // at the root is ignored.
        if (!path.Contains("./", StringComparison.Ordinal)) return path;
        var parts = new List<string>();
        foreach (string segment in path.Split('/'))
        {
            if (segment == "..") { if (parts.Count > 0) parts.RemoveAt(parts.Count - 1); }
            else if (segment != "." && segment.Length > 0) parts.Add(segment);
        }
        return string.Join('/', parts);
    }

    private string[] ReadSharedStrings(string part)
    {
        byte[]? bytes = zip.GetBytes(part);
        if (bytes == null) return [];
        List<string>? strings = null;
        using XmlReader r = Open(bytes, part);
        r.Read();
        // Advances by hand rather than with while (r.Read()), because ReadRichText has already
        // moved on; another Read would lose every second item when no white space separates them.
        while (!r.EOF)
        {
            if (r.NodeType == XmlNodeType.Element)
            {
                object local = r.LocalName;
                // Cells refer to items by position, so an empty item must still add its "" or all
                // later indexes would shift.
                if (local == n.Si)
                {
                    // ReadRichText leaves the reader on the node after the item.
                    (strings ??= []).Add(ReadRichText(r));
                    continue;
                }
                if (local == n.Sst && strings == null)
                {
                    // The declared count only sizes the list, never beyond what the part could hold.
                    int.TryParse(r.GetAttribute("uniqueCount"), NumberStyles.None, CultureInfo.InvariantCulture, out int declared);
                    // A part of 800 bytes that declares 1,000,000 strings starts with room for
                    // 100. An absent or unreadable count gives 0, and the list grows as needed.
                    strings = new List<string>(Math.Clamp(declared, 0, bytes.Length / 8));
                }
            }
            r.Read();
        }
        return strings?.ToArray() ?? [];
    }

    /// <summary>
    /// Returns one flag per cell format, in the order of the xf elements inside cellXfs, which is
    /// the order a cell's style attribute counts in.
    /// </summary>
    private bool[] ReadDateStyles(string part)
    {
        byte[]? bytes = zip.GetBytes(part);
        if (bytes == null) return [];
        var customFormats = new Dictionary<int, string>();
        var xfFormats = new List<int>();
        using XmlReader r = Open(bytes, part);
        // Other blocks of the styles part, such as cellStyleXfs, hold xf elements too; counting
        // those would shift every style index.
        bool inCellXfs = false;
        int cellXfsDepth = -1;
        while (r.Read())
        {
            if (r.NodeType == XmlNodeType.EndElement && inCellXfs && r.Depth == cellXfsDepth) { inCellXfs = false; continue; }
            if (r.NodeType != XmlNodeType.Element) continue;
            object local = r.LocalName;
            if (local == n.NumFmt)
            {
                if (int.TryParse(r.GetAttribute("numFmtId"), NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                    customFormats[id] = r.GetAttribute("formatCode") ?? "";
            }
            else if (local == n.CellXfs && !r.IsEmptyElement)
            {
                // Set only for an element with content: an empty one has no end tag to clear the
                // flag again.
                inCellXfs = true;
                cellXfsDepth = r.Depth;
            }
            else if (local == n.Xf && inCellXfs)
            {
                // A missing or unreadable id leaves 0, and the entry is still added so that the
                // positions stay aligned.
                int.TryParse(r.GetAttribute("numFmtId"), NumberStyles.None, CultureInfo.InvariantCulture, out int id);
                xfFormats.Add(id);
            }
        }
        // Resolved after the whole part is read, so the result does not depend on whether the
        // number formats come before the cell formats.
        var dates = new bool[xfFormats.Count];
        for (int i = 0; i < dates.Length; i++)
        {
            int id = xfFormats[i];
            // A format code defined in the workbook takes precedence over the built-in meaning of
            // the same id.
            dates[i] = customFormats.TryGetValue(id, out string? code) ? CellFormatter.IsDateFormat(code) : CellFormatter.IsBuiltInDateFormat(id);
        }
        return dates;
    }

    // Reads <si> or <is>: the text of its <t>, or the concatenated <t> of its rich-text runs; phonetic runs are left out.
    // The reader ends after the element's end tag.
    private string ReadRichText(XmlReader r)
    {
        // An empty element has no end tag, so the loop below would run on past it into the
        // following items.
        if (r.IsEmptyElement)
        {
            r.Read();
            return "";
        }
        int depth = r.Depth;
        // Holds the text while there is just one <t>, which needs no builder. With runs "Ab", "cd"
        // and "e", single is "Ab", the second run starts the builder as "Abcd", and the third
        // makes it "Abcde".
        string? single = null;
        StringBuilder? builder = null;
        r.Read();
        while (!r.EOF && !(r.NodeType == XmlNodeType.EndElement && r.Depth == depth))
        {
            if (r.NodeType == XmlNodeType.Element)
            {
                object local = r.LocalName;
                if (local == n.T)
                {
                    // This call already moves past the end tag, hence the continue without a
                    // further Read.
                    string text = r.ReadElementContentAsString();
                    if (single == null && builder == null) single = text;
                    else (builder ??= new StringBuilder(single)).Append(text);
                    continue;
                }
                // Phonetic runs contain <t> elements of their own, which would be mixed into the
                // visible text if the reader went inside.
                if (local == n.RPh || local == n.PhoneticPr)
                {
                    r.Skip();
                    continue;
                }
            }
            r.Read();
        }
        r.Read();
        string result = builder?.ToString() ?? single ?? "";
        // Escapes are decoded once, on the joined text, so callers must not decode the result
        // again.
        return CellFormatter.DecodeEscapes(result);
    }

    private string?[,]? ReadWorksheet(string name, string part, byte[] bytes)
    {
        var cells = new CellList();
        // -1 means no usable dimension and, for lastRow, no row element; both fall out of the
        // Math.Max calls below.
        int dimensionColumns = -1;
        int lastRow = -1;
        bool hasCell = false;

        using XmlReader r = Open(bytes, part);
        while (r.Read())
        {
            if (r.NodeType != XmlNodeType.Element) continue;
            object local = r.LocalName;
            if (local == n.Dimension)
            {
                dimensionColumns = DimensionColumns(r.GetAttribute("ref"));
            }
            else if (local == n.SheetData)
            {
                // An empty sheetData has no end tag at which ReadSheetData could stop.
                if (r.IsEmptyElement) continue;
                ReadSheetData(r, part, cells, ref lastRow, ref hasCell);
            }
        }

        if (dimensionColumns < 0 && !hasCell) return null;
        // A declared dimension narrower than the cells the part holds is widened: no cell is dropped.
        int columns = Math.Max(dimensionColumns, cells.MaxColumn + 1);
        // Rows come from the row elements and cells, never from the dimension. With dimension
        // "A1:C3", a last row numbered 5 and cells reaching E2, columns is max(3, 5) = 5 and rows
        // is max(4, 1) + 1 = 5.
        int rows = Math.Max(lastRow, cells.MaxRow) + 1;
        // Multiplied as long, because 1,048,576 rows by 16,384 columns would overflow an int.
        long size = (long)rows * columns;
        // Checked before the grid is allocated, against what earlier sheets have left of the
        // limit.
        if (size > MAX_WORKBOOK_CELLS - workbookCells)
            throw new InvalidDataException(WorkbookErrors.GridTooLarge(name, rows, columns, workbookCells, MAX_WORKBOOK_CELLS));
        workbookCells += size;

        var grid = new string?[rows, columns];
        // When two cells with text share a position the later one wins. Cells without text are not
        // in the list, so they never clear an earlier text; their places stay null.
        for (int i = 0; i < cells.Count; i++)
        {
            ref readonly Cell cell = ref cells[i];
            grid[cell.Row, cell.Column] = cell.Text;
        }
        return grid;
    }

    // Columns of a declared dimension ("A1:E10" gives 5, "C3" gives 3); -1 when absent or unreadable.
    private static int DimensionColumns(string? reference)
    {
        if (string.IsNullOrEmpty(reference)) return -1;
        ReadOnlySpan<char> span = reference;
        int colon = span.IndexOf(':');
        ReadOnlySpan<char> last = colon < 0 ? span : span[(colon + 1)..];
        // The column index counts from 0, so the count is one more. A reference without a column
        // reports a negative index and is treated as unreadable.
        if (!Util.TryParseCellReference(last.Trim(), out _, out int column) || column < 0) return -1;
        return column + 1;
    }

    /// <summary>
    /// Reads rows and cells in one flat loop and stops on the end tag of sheetData, from which
    /// ReadWorksheet's own Read carries on. lastRow and hasCell also record rows and cells without
    /// any text.
    /// </summary>
    private void ReadSheetData(XmlReader r, string part, CellList cells, ref int lastRow, ref bool hasCell)
    {
        int depth = r.Depth;
        // Zero-based position of the last row and cell seen, -1 before the first.
        int row = -1;
        int column = -1;
        r.Read();
        while (!r.EOF && !(r.NodeType == XmlNodeType.EndElement && r.Depth == depth))
        {
            if (r.NodeType != XmlNodeType.Element)
            {
                r.Read();
                continue;
            }
            object local = r.LocalName;
            if (local == n.Row)
            {
                string? number = r.GetAttribute("r");
                // A row without a number follows the one before it: after r="5", index 4, it gets
                // index 5.
                if (number == null) row++;
                else if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int rowNumber) || rowNumber < 1 || rowNumber > Util.MAX_ROWS)
                    throw new InvalidDataException(WorkbookErrors.BadRowNumber(part, number));
                else row = rowNumber - 1;
                // Columns restart with each row, so its first cell without a reference lands in
                // column 0.
                column = -1;
                if (row > lastRow) lastRow = row;
                // Steps into the row rather than over it, so its cells come up in this same loop.
                r.Read();
            }
            else if (local == n.C)
            {
                // Set for empty cells as well, so a sheet of only blank cells still yields a grid.
                hasCell = true;
                ReadCell(r, part, cells, ref row, ref column);
            }
            else
            {
                r.Read();
            }
        }
    }

    private void ReadCell(XmlReader r, string part, CellList cells, ref int row, ref int column)
    {
        string? reference = null;
        string? type = null;
        string? style = null;
        while (r.MoveToNextAttribute())
        {
            object attribute = r.LocalName;
            if (attribute == n.R) reference = r.Value;
            else if (attribute == n.T) type = r.Value;
            else if (attribute == n.S) style = r.Value;
        }
        // Needed before the element is examined: on an attribute, IsEmptyElement is false and
        // Depth is one greater, so the search for the end tag would miss it.
        r.MoveToElement();

        // A cell without a reference takes the next column of its row.
        int cellRow = Math.Max(row, 0);
        // After B2, column is 1, so a cell without a reference goes to index 2, column C.
        int cellColumn = column + 1;
        // A reference that is not in A1 form is read as no reference.
        if (reference != null && Util.TryParseCellReference(reference, out int refRow, out int refColumn))
        {
            // The parser can report a negative row or column; that half then keeps its counted
            // value.
            if (refRow >= 0) cellRow = refRow;
            if (refColumn >= 0) cellColumn = refColumn;
        }
        // Covers counted columns as well as written ones; a cell without a reference is named by
        // its computed position.
        if (cellColumn >= Util.MAX_COLUMNS)
            throw new InvalidDataException(WorkbookErrors.BadCellReference(part, reference ?? Util.CellName(cellRow, cellColumn)));
        // The cell's row is adopted only when no row is known yet. A reference to another row
        // places that cell there, but later cells without a reference stay in the current row.
        if (row < 0) row = cellRow;
        column = cellColumn;

        string? raw = null;
        string? inline = null;
        if (r.IsEmptyElement)
        {
            r.Read();
        }
        else
        {
            int depth = r.Depth;
            r.Read();
            while (!r.EOF && !(r.NodeType == XmlNodeType.EndElement && r.Depth == depth))
            {
                if (r.NodeType == XmlNodeType.Element)
                {
                    object local = r.LocalName;
                    if (local == n.V)
                    {
                        // The reader is already past </v> here, and likewise past the element
                        // after ReadRichText and Skip, so each branch continues without another
                        // Read.
                        raw = r.ReadElementContentAsString();
                        continue;
                    }
                    if (local == n.Is)
                    {
                        inline = ReadRichText(r);
                        continue;
                    }
                    // Other children, such as a formula, are passed over together with their
                    // content.
                    r.Skip();
                    continue;
                }
                r.Read();
            }
            r.Read();
        }

        string? text = CellText(part, cellRow, cellColumn, type, style, raw, inline);
        // Added even without text, because Add widens the extent of the sheet for it. Empty text
        // becomes null, so the grid has one form for a cell with nothing in it.
        cells.Add(cellRow, cellColumn, string.IsNullOrEmpty(text) ? null : text);
    }

    /// <summary>
    /// Picks the text by the cell's type attribute; style matters to numbers alone. Null or empty
    /// text means an empty cell.
    /// </summary>
    private string? CellText(string part, int row, int column, string? type, string? style, string? raw, string? inline)
    {
        switch (type)
        {
            case null or "n":
                // An empty value (some writers give formulas one) is no value rather than a bad number.
                if (string.IsNullOrWhiteSpace(raw)) return null;
                // A null from FormatNumber means the text is not a number, which ends the read
                // with the cell's name in the message.
                return formatter.FormatNumber(raw, style) ?? throw new InvalidDataException(WorkbookErrors.BadNumber(part, Util.CellName(row, column), raw));
            case "s":
                if (raw == null) return null;
                // The text must be digits, with white space allowed around them. With 3 shared
                // strings "2" is accepted, while "3" and "abc" throw.
                if (!int.TryParse(raw, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int index)
                    || (uint)index >= (uint)sharedStrings.Length)
                    throw new InvalidDataException(WorkbookErrors.BadSharedStringIndex(part, Util.CellName(row, column), raw, sharedStrings.Length));
                return sharedStrings[index];
            case "inlineStr":
                // Here <is> comes first and <v> is the fallback; for "str" it is the other way
                // round. Only raw is decoded, since ReadRichText has already decoded inline.
                return inline ?? (raw == null ? null : CellFormatter.DecodeEscapes(raw));
            case "str":
                return raw == null ? inline : CellFormatter.DecodeEscapes(raw);
            case "b":
                return raw == null ? null : CellFormatter.FormatBoolean(raw);
            case "d":
                return raw == null ? null : formatter.FormatIsoDate(raw);
            default:
                // "e" (an error such as #DIV/0!) and unknown types keep their text.
                return raw ?? inline;
        }
    }

    /// <summary>
    /// Target is already resolved to a path from the archive root, ready for ZipExtractor.
    /// </summary>
    private readonly record struct Relationship(string Type, string Target);

    private readonly record struct Cell(int Row, int Column, string? Text);

    /// <summary>
    /// Collects the cells that have text until the sheet's size is known, so that no grid is
    /// allocated from a declared size alone.
    /// </summary>
    private sealed class CellList
    {
        private Cell[] items = new Cell[256];

        public int Count { get; private set; }
        public int MaxRow { get; private set; } = -1;
        public int MaxColumn { get; private set; } = -1;

        /// <summary>
        /// Refers into the current array without checking against Count. Add may replace that
        /// array, so do not hold a reference across a call to it.
        /// </summary>
        public ref readonly Cell this[int index] => ref items[index];

        public void Add(int row, int column, string? text)
        {
            if (row > MaxRow) MaxRow = row;
            if (column > MaxColumn) MaxColumn = column;
            // Comes after the maxima are updated: a cell without text takes no storage but still
            // counts toward the grid's size.
            if (text == null) return;
            if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[Count++] = new Cell(row, column, text);
        }
    }

    // Atomized element and attribute names, compared by reference.
    private sealed class Names
    {
        /// <summary>
        /// Declared as object so that == between a LocalName held as object and a field compares
        /// references. A new name needs both a field here and an Add below.
        /// </summary>
        public readonly object WorkbookPr, Sheet, Name, Id, Relationship, Sst, Si, T, RPh, PhoneticPr, NumFmt, CellXfs, Xf,
            Dimension, SheetData, Row, C, R, S, V, Is;

        public Names(XmlNameTable table)
        {
            // Add returns the table's single instance of a name, the same one the XML readers hand
            // out. Names are case-sensitive and must be spelled as in the XML.
            WorkbookPr = table.Add("workbookPr");
            Sheet = table.Add("sheet");
            Name = table.Add("name");
            Id = table.Add("id");
            Relationship = table.Add("Relationship");
            Sst = table.Add("sst");
            Si = table.Add("si");
            T = table.Add("t");
            RPh = table.Add("rPh");
            PhoneticPr = table.Add("phoneticPr");
            NumFmt = table.Add("numFmt");
            CellXfs = table.Add("cellXfs");
            Xf = table.Add("xf");
            Dimension = table.Add("dimension");
            SheetData = table.Add("sheetData");
            Row = table.Add("row");
            C = table.Add("c");
            R = table.Add("r");
            S = table.Add("s");
            V = table.Add("v");
            Is = table.Add("is");
        }
    }
}
