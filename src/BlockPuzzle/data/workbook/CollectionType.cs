namespace ExcelToObject;

/// <summary>The kind of a record field that table columns fill.</summary>
public enum CollectionType
{
    /// <summary>A single value of the field's own type.</summary>
    None = 0,

    /// <summary>An array of T: one slot per non-empty cell of its columns.</summary>
    Array = 1,

    /// <summary>A generic list of T: one element per non-empty cell of its columns.</summary>
    List = 2,

    /// <summary>A generic dictionary from K to V: one entry per column key.</summary>
    Dictionary = 3,
}
