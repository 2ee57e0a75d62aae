using System.Collections;
using System.Reflection;

namespace ExcelToObject;

/// <summary>The binding of one record field for one table read, with the collection of the record being filled.</summary>
public sealed class FieldData
{
    public FieldInfo fieldInfo;
    public CollectionType collectionType;
    public Type valueType;
    public Type? dicKeyType;
    public int columnCount;
    public int arrayIndex;
    public Array? array;
    public IList? list;
    public IDictionary? dic;

    /// <summary>Classifies the field: arrays, generic lists and generic dictionaries are collections; anything else a single value.</summary>
    public FieldData(FieldInfo fieldInfo)
    {
        ArgumentNullException.ThrowIfNull(fieldInfo);
        this.fieldInfo = fieldInfo;
        Type type = fieldInfo.FieldType;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            collectionType = CollectionType.Array;
            valueType = type.GetElementType()!;
        }
        else if (IsGeneric(type, typeof(List<>)))
        {
            collectionType = CollectionType.List;
            valueType = type.GetGenericArguments()[0];
        }
        else if (IsGeneric(type, typeof(Dictionary<,>)))
        {
            collectionType = CollectionType.Dictionary;
            Type[] args = type.GetGenericArguments();
            dicKeyType = args[0];
            valueType = args[1];
        }
        else
        {
            collectionType = CollectionType.None;
            valueType = type;
        }
    }

    /// <summary>
    /// Prepares the collection of a new record: the one its constructor made, or a new one sized for the
    /// bound columns, stored in the field.
    /// </summary>
    public void OnNewRow(object record)
    {
        if (collectionType == CollectionType.None) return;
        object? current = fieldInfo.GetValue(record);
        switch (collectionType)
        {
            case CollectionType.Array:
                array = current as Array ?? System.Array.CreateInstance(valueType, columnCount);
                arrayIndex = 0;
                if (current == null) fieldInfo.SetValue(record, array);
                break;
            case CollectionType.List:
                list = current as IList ?? (IList)Activator.CreateInstance(fieldInfo.FieldType, columnCount)!;
                if (current == null) fieldInfo.SetValue(record, list);
                break;
            case CollectionType.Dictionary:
                dic = current as IDictionary ?? (IDictionary)Activator.CreateInstance(fieldInfo.FieldType, columnCount)!;
                if (current == null) fieldInfo.SetValue(record, dic);
                break;
        }
    }

    /// <summary>Stores one converted cell value: into the field, the next array slot (dropped when full), the list, or the dictionary under <paramref name="key"/>.</summary>
    public void SetValue(object record, object? value, object? key)
    {
        switch (collectionType)
        {
            case CollectionType.None:
                fieldInfo.SetValue(record, value);
                break;
            case CollectionType.Array:
                if (arrayIndex < array!.Length) array.SetValue(value, arrayIndex++);
                break;
            case CollectionType.List:
                list!.Add(value);
                break;
            case CollectionType.Dictionary:
                dic!.Add(key!, value);
                break;
        }
    }

    internal static bool IsGeneric(Type type, Type definition) => type.IsGenericType && type.GetGenericTypeDefinition() == definition;
}
