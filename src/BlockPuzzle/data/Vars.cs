using System.Collections.Concurrent;
using Engine;

namespace Core;

/// <summary>
/// Typed front over the engine's stored preferences. Every key name is stored encrypted with
/// <see cref="AESCrypto"/>, so names are not readable in the stored data; values are stored as they are.
/// Supported value types: int, float, string and bool (kept as the integer 1 or 0).
/// </summary>
public static class Vars
{
    private const string UNSUPPORTED = "Unsupport type: ";

    private static IPreferences Store => Platform.Preferences;

    // The cipher is deterministic and its passphrase is read once per process, so a key's stored name is
    // worked out once per key and process. Bounded, so a caller inventing names cannot grow it without end.
    private const int KEY_CACHE_LIMIT = 256;
    private static readonly ConcurrentDictionary<string, string> storedNames = new(StringComparer.Ordinal);

    /// <summary>The name <paramref name="name"/> is stored under: its <see cref="AESCrypto"/> cipher text.</summary>
    internal static string StoredName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (storedNames.TryGetValue(name, out var stored)) return stored;
        stored = AESCrypto.Encrypt(name);
        if (storedNames.Count < KEY_CACHE_LIMIT) storedNames.TryAdd(name, stored);
        return stored;
    }

    /// <summary>The value stored under <paramref name="name"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public static T Get<T>(string name, T defaultValue = default!)
    {
        string key = StoredName(name);
        if (typeof(T) == typeof(int))
        {
            int value = Store.GetInt(key, (int)(object)defaultValue!);
            return (T)(object)value;
        }
        if (typeof(T) == typeof(float))
        {
            float value = Store.GetFloat(key, (float)(object)defaultValue!);
            return (T)(object)value;
        }
        if (typeof(T) == typeof(string))
        {
            string? value = Store.GetString(key, (string?)(object?)defaultValue);
            return (T)(object?)value!;
        }
        if (typeof(T) == typeof(bool))
        {
            bool fallback = (bool)(object)defaultValue!;
            return (T)(object)(Store.GetInt(key, fallback ? 1 : 0) == 1);
        }
        throw Unsupported<T>();
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="name"/>, replacing any earlier value.</summary>
    public static void Set<T>(string name, T value)
    {
        string key = StoredName(name);
        if (typeof(T) == typeof(int)) Store.SetInt(key, (int)(object)value!);
        else if (typeof(T) == typeof(float)) Store.SetFloat(key, (float)(object)value!);
        else if (typeof(T) == typeof(string))
            Store.SetString(key, (string?)(object?)value ?? throw new ArgumentNullException(nameof(value), "Vars.Set: a text value must not be null"));
        else if (typeof(T) == typeof(bool)) Store.SetInt(key, (bool)(object)value! ? 1 : 0);
        else throw Unsupported<T>();
    }

    /// <summary>True when the store holds an entry under the encrypted <paramref name="name"/>.</summary>
    public static bool HasKey(string name) => Store.HasKey(StoredName(name));

    /// <summary>Removes the entry under the encrypted <paramref name="name"/>, if any.</summary>
    public static void Delete(string name) => Store.DeleteKey(StoredName(name));

    private static NotSupportedException Unsupported<T>() => new(UNSUPPORTED + typeof(T).Name);
}
