/*
 * Holds typed values in a dictionary with ordinal keys, so keys that differ only in case are
 * separate. The setters go through Put, which raises IsDirty only on a real change; Flush here
 * merely lowers it, and a derived store can override it to write the entries out. A null key
 * throws.
 */
namespace Engine;

/// <summary>Stored preferences held in memory. A key holds one kind of value; reading another kind gives the default.</summary>
public class MemoryPreferences : IPreferences
{
    internal enum Kind : byte { Int, Float, Text }

    /// <summary>
    /// Only the field matching Kind carries the value; the setters leave the others at 0 or null,
    /// so equality in Put depends on kind and value alone.
    /// </summary>
    internal readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    internal readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>True when values changed since the last flush.</summary>
    public bool IsDirty { get; protected set; }

    public IEnumerable<string> Keys => entries.Keys;

    public bool HasKey(string key) => entries.ContainsKey(Check(key));

    public int GetInt(string key, int defaultValue) =>
        entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string? GetString(string key, string? defaultValue) =>
        entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.Text ? e.Text : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (entries.Remove(Check(key))) IsDirty = true;
    }

    public virtual void Flush() => IsDirty = false;

    private void Put(string key, Entry e)
    {
        Check(key);
        // Storing an equal value leaves IsDirty alone. Int 1 over float 1 differs in Kind, so it
        // replaces the entry.
        if (entries.TryGetValue(key, out var old) && old == e) return;
        entries[key] = e;
        IsDirty = true;
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
