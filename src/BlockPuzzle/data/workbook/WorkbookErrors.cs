/*
 * Composes the wording of workbook and table errors; each method only returns a string, and the
 * caller decides which exception carries it. XlsxReader wraps the messages about parts, sheets,
 * rows and cells in InvalidDataException or XmlException. The methods that take a Table begin with
 * its own text form and add the data row or column at fault.
 */
namespace ExcelToObject;

/// <summary>Error messages of the workbook reader and the table mapping, in one place.</summary>
internal static class WorkbookErrors
{
    public static string CellOutsideSheet(string sheet, int row, int column, int rows, int columns) =>
        $"Cell (row {row}, column {column}) is outside sheet '{sheet}' of {rows} x {columns} cells";

    public static string BadXml(string part, string detail) =>
        $"Invalid workbook: the part '{part}' is not readable XML: {detail}";

    public static string MissingPart(string part) =>
        $"Invalid workbook: the part '{part}' is missing";

    public static string MissingSheetRelationship(string sheet, string id, string rels) =>
        $"Invalid workbook: sheet '{sheet}' refers to relationship '{id}', which '{rels}' does not define";

    public static string MissingSheetPart(string sheet, string part) =>
        $"Invalid workbook: the part '{part}' of sheet '{sheet}' is missing";

    public static string BadCellReference(string part, string reference) =>
        $"Invalid workbook: '{part}' holds the cell reference '{reference}', which is not a cell of a sheet";

    /// <summary>
    /// The row is passed as the text found in the part, since it may not parse as a number at all.
    /// </summary>
    public static string BadRowNumber(string part, string row) =>
        $"Invalid workbook: '{part}' holds the row number '{row}', outside 1 to {Util.MAX_ROWS}";

    /// <summary>
    /// The clause about earlier sheets appears only when before is above 0. With before 4,000,000,
    /// a sheet of 1,000 x 300 cells is itself under a limit of 4,194,304, and the clause explains
    /// why it still fails.
    /// </summary>
    public static string GridTooLarge(string sheet, long rows, long columns, long before, long limit) =>
        $"Invalid workbook: sheet '{sheet}' spans {rows} rows x {columns} columns; {(before > 0 ? $"with the {before} cells of the sheets before it " : "")}that is more than the reader's limit of {limit} cells for a workbook";

    /// <summary>
    /// Indexes count from 0, so with a count of 3 the index '3' is already out of range.
    /// </summary>
    public static string BadSharedStringIndex(string part, string cell, string index, int count) =>
        $"Invalid workbook: cell {cell} of '{part}' refers to shared string '{index}', but there are {count}";

    public static string BadNumber(string part, string cell, string text) =>
        $"Invalid workbook: cell {cell} of '{part}' holds '{text}', which is not a number";

    /// <summary>
    /// Data row 0 lies two rows below the table's RowStart, hence the + 2: with RowStart 4, data
    /// row 1 is named by the cell at row index 7. CellStore does the same sum, so change both
    /// together.
    /// </summary>
    public static string CellConversion(Table table, int row, int column, string columnName, string text, Type type) =>
        $"{table}, data row {row} ({Util.CellName(table.RowStart + 2 + row, table.ColumnStart + column)}), column '{columnName}': '{text}' does not convert to {type.Name}";

    public static string CellStore(Table table, int row, int column, string columnName, string detail) =>
        $"{table}, data row {row} ({Util.CellName(table.RowStart + 2 + row, table.ColumnStart + column)}), column '{columnName}': {detail}";

    /// <summary>
    /// A null key prints as an empty pair of quotes.
    /// </summary>
    public static string KeyConversion(Table table, string columnName, string? key, Type type) =>
        $"{table}, column '{columnName}': the dictionary key '{key}' does not convert to {type.Name}";

    public static string DuplicateKey(Table table, int row, object key) =>
        $"{table}, data row {row}: the key '{key}' is already present";

    public static string MissingKeyField(Type type, string? keyName) =>
        $"Record type {type.Name} has no field '{keyName}' to key the dictionary by";

    public static string NullKey(Table table, int row, string keyName) =>
        $"{table}, data row {row}: the key field '{keyName}' is empty";

    public static string NoDataRows(Table table) =>
        $"{table} has no data rows";
}
