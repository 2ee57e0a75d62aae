namespace ExcelToObject;

public sealed partial class ExcelReader
{
    /// <summary>Receives a cell of a column bound to no field: (record, column name, cell text); the result is not used.</summary>
    public delegate bool CustomParser(object obj, string columnName, string value);

    /// <summary>The state of one table read.</summary>
    public sealed class ReadContext
    {
        /// <summary>At most this many data rows are read; 0 or less means all.</summary>
        public int readMaxRows;

        /// <summary>Receives the cells of columns bound to no field.</summary>
        public CustomParser? customParser;

        /// <summary>The table that was read (set at the end of the read).</summary>
        public Table? table;

        /// <summary>The column binding that was used (set at the end of the read).</summary>
        public TableToTypeMap? ttm;
    }
}
