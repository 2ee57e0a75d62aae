namespace ExcelToObject;

/// <summary>
/// A workbook read into sheets of cell texts, with tables found by "sheet/table" paths and read into records.
/// </summary>
public sealed partial class ExcelReader
{
    private readonly List<SheetData> mSheets;

    /// <summary>Reads every sheet of the xlsx workbook in <paramref name="bytes"/>.</summary>
    public ExcelReader(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        mSheets = XlsxReader.ReadSheets(new ZipExtractor(bytes));
    }

    /// <summary>Reads all bytes of the file at <paramref name="filePath"/>, then the workbook.</summary>
    public ExcelReader(string filePath)
        : this(File.ReadAllBytes(filePath))
    {
    }

    /// <summary>Reads <paramref name="stream"/> to its end, then the workbook.</summary>
    public ExcelReader(Stream stream)
        : this(Util.ReadAll(stream))
    {
    }

    /// <summary>The worksheets in workbook order.</summary>
    public IReadOnlyList<SheetData> Sheets => mSheets;

    /// <summary>
    /// The first table matching "sheet/table" (sheet name compared without regard to letter case; only the
    /// first "/" splits) or "table" (any sheet), or null.
    /// </summary>
    public Table? FindTable(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string? sheetName = null;
        string tableName = path;
        int slash = path.IndexOf('/');
        if (slash >= 0)
        {
            sheetName = path[..slash];
            tableName = path[(slash + 1)..];
        }

        foreach (SheetData sheet in mSheets)
        {
            if (Util.IsValid(sheetName) && !string.Equals(sheet.Name, sheetName, StringComparison.OrdinalIgnoreCase)) continue;
            Table? table = sheet.FindTable(tableName);
            if (table != null) return table;
        }
        return null;
    }
}
