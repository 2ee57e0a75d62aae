namespace ExcelToObject;

/// <summary>The binding of one table column: the field it fills and, for a dictionary field, its key.</summary>
public sealed class ColumnData
{
    public FieldData fieldData;
    public object? dicKeyValue;

    public ColumnData(FieldData fieldData, object? dicKeyValue)
    {
        ArgumentNullException.ThrowIfNull(fieldData);
        this.fieldData = fieldData;
        this.dicKeyValue = dicKeyValue;
    }
}
