using System.Reflection;

namespace ExcelToObject;

/// <summary>
/// Binds the columns of one table to the public instance fields of one record type by column name
/// ("Name", or "Name#key" for a dictionary entry; white space around either part is ignored).
/// </summary>
public sealed class TableToTypeMap
{
    private readonly Dictionary<string, FieldData> mNameToField = new(StringComparer.Ordinal);
    private readonly List<ColumnData?> mColumns;
    private readonly Table table;

    public TableToTypeMap(Type type, Table table)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(table);
        this.table = table;
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            mNameToField[field.Name] = new FieldData(field);
        mColumns = new List<ColumnData?>(table.Columns);
        for (int c = 0; c < table.Columns; c++) AddFieldColumn(table.GetColumnName(c) ?? "");
    }

    /// <summary>Number of bound columns (one element per table column, bound or not).</summary>
    public int ColumnCount => mColumns.Count;

    /// <summary>One element per table column; null for a column bound to no field.</summary>
    public IReadOnlyList<ColumnData?> Columns => mColumns;

    /// <summary>The bindings of every public instance field of the record type.</summary>
    public IEnumerable<FieldData> Fields => mNameToField.Values;

    private void AddFieldColumn(string columnName)
    {
        string fieldName = columnName;
        string? keyText = null;
        int hash = columnName.IndexOf('#');
        if (hash >= 0)
        {
            fieldName = columnName[..hash];
            keyText = columnName[(hash + 1)..].Trim();
        }
        fieldName = fieldName.Trim();

        if (fieldName.Length == 0 || !mNameToField.TryGetValue(fieldName, out FieldData? field))
        {
            mColumns.Add(null);
            return;
        }
        field.columnCount++;
        object? key = null;
        if (field.dicKeyType != null)
        {
            try
            {
                key = Util.ConvertType(keyText, field.dicKeyType);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                throw new FormatException(WorkbookErrors.KeyConversion(table, columnName, keyText, field.dicKeyType), e);
            }
        }
        mColumns.Add(new ColumnData(field, key));
    }
}
