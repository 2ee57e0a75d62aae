using System.Collections;
using System.Reflection;

namespace ExcelToObject;

/// <summary>
/// Fills the public fields of an object from tables: a list field from a table of its element type, a
/// dictionary field keyed by a record field, any other field from the first data row.
/// </summary>
public sealed class ObjectMapper
{
    private readonly ExcelReader mReader;

    public ObjectMapper(ExcelReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        mReader = reader;
    }

    /// <summary>The exceptions of the fields that failed in the last <see cref="MapInto"/>, by field name.</summary>
    public IReadOnlyDictionary<string, Exception> Errors => errors;

    private readonly Dictionary<string, Exception> errors = new(StringComparer.Ordinal);

    /// <summary>Reads every field not marked <see cref="ExcelToObjectAttribute.Ignore"/>; a field that fails is skipped and makes the result false.</summary>
    public bool MapInto(object destObj)
    {
        ArgumentNullException.ThrowIfNull(destObj);
        errors.Clear();
        foreach (FieldInfo field in destObj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var attribute = field.GetCustomAttribute<ExcelToObjectAttribute>();
            if (attribute != null && attribute.Ignore) continue;
            try
            {
                field.SetValue(destObj, ReadField(field, attribute));
            }
            catch (Exception e)
            {
                // One bad table must not keep the other fields from being read.
                errors[field.Name] = e;
            }
        }
        return errors.Count == 0;
    }

    private object? ReadField(FieldInfo field, ExcelToObjectAttribute? attribute)
    {
        string path = attribute?.TablePath ?? field.Name;
        Type type = field.FieldType;
        if (FieldData.IsGeneric(type, typeof(List<>))) return ReadList(path, type);
        if (FieldData.IsGeneric(type, typeof(Dictionary<,>))) return ReadDictionary(path, type, attribute?.DictionaryKeyName);
        return ReadSingle(path, type);
    }

    private object? ReadList(string path, Type listType)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        var context = new ExcelReader.ReadContext();
        return mReader.ReadListInternal(path, listType.GetGenericArguments()[0], context, list) ? list : null;
    }

    private object? ReadDictionary(string path, Type dictionaryType, string? keyName)
    {
        Type valueType = dictionaryType.GetGenericArguments()[1];
        var dictionary = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        var selector = Util.IsValid(keyName) ? ExcelReader.KeySelector.From(valueType, keyName) : null;
        var context = new ExcelReader.ReadContext();
        return mReader.ReadDictionaryInternal(path, valueType, selector, context, dictionary) ? dictionary : null;
    }

    private object? ReadSingle(string path, Type type)
    {
        var list = new List<object>(1);
        var context = new ExcelReader.ReadContext { readMaxRows = 1 };
        if (!mReader.ReadListInternal(path, type, context, list)) return null;
        if (list.Count == 0) throw new ArgumentOutOfRangeException(null, WorkbookErrors.NoDataRows(context.table!));
        return list[0];
    }
}
