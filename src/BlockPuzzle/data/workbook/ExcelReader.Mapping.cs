using System.Collections;

namespace ExcelToObject;

public sealed partial class ExcelReader
{
    /// <summary>One record of <typeparamref name="T"/> per data row of the table, or null when the table is not found.</summary>
    public List<T>? ReadList<T>(string tablePath, CustomParser? customParser = null)
    {
        var context = new ReadContext { customParser = customParser };
        var list = new List<T>();
        if (!ReadListInternal(tablePath, typeof(T), context, list)) return null;
        list.TrimExcess();
        return list;
    }

    /// <summary>The record of the table's first data row, or the type's default when the table is not found.</summary>
    public T? ReadSingle<T>(string tablePath, CustomParser? customParser = null)
    {
        var context = new ReadContext { customParser = customParser, readMaxRows = 1 };
        var list = new List<T>(1);
        if (!ReadListInternal(tablePath, typeof(T), context, list)) return default;
        if (list.Count == 0) throw new ArgumentOutOfRangeException(null, WorkbookErrors.NoDataRows(context.table!));
        return list[0];
    }

    /// <summary>Records keyed by the field <paramref name="keyName"/> (by the first column's field when it is empty), or null when the table is not found.</summary>
    public Dictionary<TKey, T>? ReadDictionary<TKey, T>(string tablePath, string? keyName, CustomParser? customParser = null)
        where TKey : notnull
    {
        KeySelector? selector = Util.IsValid(keyName) ? KeySelector.From(typeof(T), keyName) : null;
        var dictionary = new Dictionary<TKey, T>();
        var context = new ReadContext { customParser = customParser };
        return ReadDictionaryInternal(tablePath, typeof(T), selector, context, dictionary) ? dictionary : null;
    }

    /// <summary>Records keyed by the field that the table's first column names, or null when the table is not found.</summary>
    public Dictionary<TKey, T>? ReadDictionary<TKey, T>(string tablePath, CustomParser? customParser = null)
        where TKey : notnull
        => ReadDictionary<TKey, T>(tablePath, (string?)null, customParser);

    /// <summary>Records keyed by <paramref name="keySelector"/>'s result, or null when the table is not found.</summary>
    public Dictionary<TKey, T>? ReadDictionary<TKey, T>(string tablePath, Func<T, TKey> keySelector, CustomParser? customParser = null)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(keySelector);
        var selector = KeySelector.From(record => keySelector((T)record));
        var dictionary = new Dictionary<TKey, T>();
        var context = new ReadContext { customParser = customParser };
        return ReadDictionaryInternal(tablePath, typeof(T), selector, context, dictionary) ? dictionary : null;
    }

    /// <summary>The first data row's cell in the column <paramref name="columnName"/>, converted to <typeparamref name="T"/>; <paramref name="defaultValue"/> when the table or column is not found.</summary>
    public T? ReadValue<T>(string tablePath, string columnName, T? defaultValue = default)
    {
        Table? table = FindTable(tablePath);
        if (table == null) return defaultValue;
        int column = table.FindColumnIndex(columnName);
        if (column < 0) return defaultValue;
        // Column names in the sheet's last row: there is no row below them to read.
        if (!table.Contains(2, column)) return defaultValue;
        string? text = table.GetValue(0, column);
        try
        {
            return (T?)Util.ConvertType(text, typeof(T));
        }
        catch (Exception e) when (IsConversionError(e))
        {
            throw new FormatException(WorkbookErrors.CellConversion(table, 0, column, columnName, text ?? "", typeof(T)), e);
        }
    }

    /// <summary>
    /// Fills every public field of <paramref name="destObj"/> from the table named after it (or as its
    /// <see cref="ExcelToObjectAttribute"/> says); true when no field failed.
    /// </summary>
    public bool MapInto(object destObj) => new ObjectMapper(this).MapInto(destObj);

    internal bool ReadListInternal(string tablePath, Type itemType, ReadContext context, IList destination)
    {
        Table? table = FindTable(tablePath);
        if (table == null) return false;
        var ttm = new TableToTypeMap(itemType, table);
        int rows = context.readMaxRows > 0 && context.readMaxRows < table.Rows ? context.readMaxRows : table.Rows;
        IReadOnlyList<ColumnData?> columns = ttm.Columns;

        for (int row = 0; row < rows; row++)
        {
            object record = Activator.CreateInstance(itemType)!;
            foreach (FieldData field in ttm.Fields) field.OnNewRow(record);

            for (int c = 0; c < columns.Count; c++)
            {
                string? text = table.GetValue(row, c);
                if (string.IsNullOrEmpty(text)) continue;
                ColumnData? column = columns[c];
                if (column == null)
                {
                    context.customParser?.Invoke(record, table.GetColumnName(c)!, text);
                    continue;
                }
                FieldData field = column.fieldData;
                object? value;
                try
                {
                    value = Util.ConvertType(text, field.valueType);
                }
                catch (Exception e) when (IsConversionError(e))
                {
                    throw new FormatException(WorkbookErrors.CellConversion(table, row, c, table.GetColumnName(c)!, text, field.valueType), e);
                }
                try
                {
                    field.SetValue(record, value, column.dicKeyValue);
                }
                catch (ArgumentException e)
                {
                    // A dictionary column whose key is missing or repeated.
                    throw new ArgumentException(WorkbookErrors.CellStore(table, row, c, table.GetColumnName(c)!, e.Message), e);
                }
            }
            destination.Add(record);
        }

        context.table = table;
        context.ttm = ttm;
        return true;
    }

    internal bool ReadDictionaryInternal(string tablePath, Type itemType, KeySelector? selector, ReadContext context, IDictionary destination)
    {
        var records = new List<object>();
        if (!ReadListInternal(tablePath, itemType, context, records)) return false;
        Table table = context.table!;
        // Without a selector the records are keyed by the field named exactly as the first column (raw text).
        selector ??= KeySelector.From(itemType, table.Columns > 0 ? table.GetColumnName(0) : null);
        for (int row = 0; row < records.Count; row++)
        {
            object? key = selector.Select(records[row]);
            if (key == null) throw new ArgumentException(WorkbookErrors.NullKey(table, row, selector.Describe()));
            if (destination.Contains(key)) throw new ArgumentException(WorkbookErrors.DuplicateKey(table, row, key));
            destination.Add(key, records[row]);
        }
        return true;
    }

    private static bool IsConversionError(Exception e) =>
        e is FormatException or InvalidCastException or OverflowException or ArgumentException;
}
