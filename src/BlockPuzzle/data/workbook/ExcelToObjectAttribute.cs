namespace ExcelToObject;

/// <summary>How <see cref="ExcelReader.MapInto"/> reads a field: from which table, keyed by which record field, or not at all.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class ExcelToObjectAttribute : Attribute
{
    public ExcelToObjectAttribute(string? tablePath = null, string? dictionaryKeyName = null, bool ignore = false)
    {
        TablePath = tablePath;
        DictionaryKeyName = dictionaryKeyName;
        Ignore = ignore;
    }

    /// <summary>The table path to read the field from; null means the field's own name.</summary>
    public string? TablePath { get; set; }

    /// <summary>For a dictionary field, the name of the record field whose value is the key.</summary>
    public string? DictionaryKeyName { get; set; }

    /// <summary>Skips the field.</summary>
    public bool Ignore { get; set; }
}
