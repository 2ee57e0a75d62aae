namespace ExcelToObject;

/// <summary>One worksheet: its name and a grid of cell texts anchored at A1 (grid row i is sheet row i + 1).</summary>
public sealed class SheetData
{
    private const string MARKER_FORMAT = "[{0}]";

    /// <summary>Builds a sheet from its name and grid; <see cref="Rows"/> and <see cref="Columns"/> are the grid's extents.</summary>
    public SheetData(string name, string?[,] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
        Rows = data.GetLength(0);
        Columns = data.GetLength(1);
    }

    /// <summary>The cell texts, rows by columns; a cell is a non-empty text or null.</summary>
    public string?[,] Data { get; }

    /// <summary>The worksheet's name as the workbook gives it.</summary>
    public string Name { get; }

    /// <summary>The grid's number of rows.</summary>
    public int Rows { get; }

    /// <summary>The grid's number of columns.</summary>
    public int Columns { get; }

    /// <summary>The cell at a zero-based grid position; a position outside the grid throws <see cref="IndexOutOfRangeException"/>.</summary>
    public string? this[int row, int column]
    {
        get
        {
            if ((uint)row >= (uint)Rows || (uint)column >= (uint)Columns)
                throw new IndexOutOfRangeException(WorkbookErrors.CellOutsideSheet(Name, row, column, Rows, Columns));
            return Data[row, column];
        }
    }

    /// <summary>The first table whose marker cell holds exactly "[" + name + "]", scanning rows top to bottom, or null.</summary>
    public Table? FindTable(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string marker = string.Format(System.Globalization.CultureInfo.InvariantCulture, MARKER_FORMAT, name);
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                if (string.Equals(Data[r, c], marker, StringComparison.Ordinal)) return new Table(name, this, r, c);
            }
        }
        return null;
    }

    public override string ToString() => $"{Name} ({Rows} x {Columns})";
}
