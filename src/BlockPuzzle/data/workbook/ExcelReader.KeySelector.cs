using System.Reflection;

namespace ExcelToObject;

public sealed partial class ExcelReader
{
    /// <summary>Produces a dictionary key from a record: the value of a field, or the result of a function.</summary>
    public sealed class KeySelector
    {
        public FieldInfo? fi;
        public Func<object, object?>? func;
        private readonly Type? recordType;
        private readonly string? keyName;

        private KeySelector(FieldInfo? fi, Func<object, object?>? func, Type? recordType, string? keyName)
        {
            this.fi = fi;
            this.func = func;
            this.recordType = recordType;
            this.keyName = keyName;
        }

        /// <summary>A selector reading the field <paramref name="keyName"/> among all instance fields (public or not) of <paramref name="valueType"/>.</summary>
        public static KeySelector From(Type valueType, string? keyName)
        {
            ArgumentNullException.ThrowIfNull(valueType);
            FieldInfo? field = keyName == null
                ? null
                : valueType.GetField(keyName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return new KeySelector(field, null, valueType, keyName);
        }

        /// <summary>A selector calling <paramref name="function"/> on each record.</summary>
        public static KeySelector From(Func<object, object?> function)
        {
            ArgumentNullException.ThrowIfNull(function);
            return new KeySelector(null, function, null, null);
        }

        /// <summary>The key of <paramref name="record"/>; a selector over a field the record type lacks throws <see cref="ArgumentException"/>.</summary>
        public object? Select(object record)
        {
            if (func != null) return func(record);
            if (fi == null) throw new ArgumentException(WorkbookErrors.MissingKeyField(recordType!, keyName));
            return fi.GetValue(record);
        }

        internal string Describe() => fi?.Name ?? keyName ?? "key function";
    }
}
