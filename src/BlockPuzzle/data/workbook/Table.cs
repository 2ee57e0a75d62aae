namespace ExcelToObject;

/// <summary>
/// A table found in a sheet by its marker cell: row 0 is the marker row, row 1 the column names, rows 2 and on
/// the data, up to the first row empty under every table column.
/// </summary>
public sealed class Table
{
    private readonly SheetData mSheet;
    private readonly int mRowStart;
    private readonly int mColStart;
    private readonly int mColumnCount;
    private readonly int mRowCount;

    /// <summary>A table whose marker stands at (<paramref name="rowStart"/>, <paramref name="colStart"/>) of the sheet; its size is computed at once.</summary>
    public Table(string name, SheetData sheet, int rowStart, int colStart)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(sheet);
        Name = name;
        mSheet = sheet;
        mRowStart = rowStart;
        mColStart = colStart;

        // The column names run from the marker column to the first empty cell or the sheet's right edge.
        // A marker in the sheet's last row (or outside the grid) has no name row: no columns, no rows.
        int columns = 0;
        if (mRowStart >= 0 && mColStart >= 0 && mRowStart + 1 < sheet.Rows)
        {
            while (mColStart + columns < sheet.Columns && sheet.Data[mRowStart + 1, mColStart + columns] != null) columns++;
        }
        mColumnCount = columns;

        int rows = 0;
        if (columns > 0)
        {
            while (mRowStart + 2 + rows < sheet.Rows && RowHasValue(mRowStart + 2 + rows)) rows++;
        }
        mRowCount = rows;
    }

    /// <summary>The table's name, without the brackets.</summary>
    public string Name { get; }

    /// <summary>The sheet that holds the table.</summary>
    public SheetData Sheet => mSheet;

    /// <summary>Number of columns.</summary>
    public int Columns => mColumnCount;

    /// <summary>Number of data rows.</summary>
    public int Rows => mRowCount;

    /// <summary>Grid row of the marker cell.</summary>
    public int RowStart => mRowStart;

    /// <summary>Grid column of the marker cell.</summary>
    public int ColumnStart => mColStart;

    /// <summary>The sheet cell at (marker row + <paramref name="row"/>, marker column + <paramref name="column"/>).</summary>
    public string? this[int row, int column] => mSheet[mRowStart + row, mColStart + column];

    /// <summary>The name of a column: table cell (1, index).</summary>
    public string? GetColumnName(int index) => this[1, index];

    /// <summary>A data cell: table cell (row + 2, col), so data row 0 is the first row below the column names.</summary>
    public string? GetValue(int row, int col) => this[row + 2, col];

    /// <summary>True when table cell (row, column) lies inside the sheet's grid.</summary>
    public bool Contains(int row, int column) =>
        (uint)(mRowStart + row) < (uint)mSheet.Rows && (uint)(mColStart + column) < (uint)mSheet.Columns;

    /// <summary>The index of the first column named exactly <paramref name="name"/> (ordinal), or -1.</summary>
    public int FindColumnIndex(string name)
    {
        for (int c = 0; c < mColumnCount; c++)
        {
            if (string.Equals(GetColumnName(c), name, StringComparison.Ordinal)) return c;
        }
        return -1;
    }

    /// <summary>"'Sheet'!C5 [Items]": where the table stands, for error messages.</summary>
    public override string ToString() => $"table '{Name}' at '{mSheet.Name}'!{Util.CellName(mRowStart, mColStart)}";

    private bool RowHasValue(int sheetRow)
    {
        for (int c = 0; c < mColumnCount; c++)
        {
            if (mSheet.Data[sheetRow, mColStart + c] != null) return true;
        }
        return false;
    }
}
