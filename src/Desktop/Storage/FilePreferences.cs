/*
 * Typed settings live in one dictionary, which the constructor fills from a JSON file and which
 * the setters and DeleteKey then change in memory only. Each change marks the store dirty, and
 * Flush writes the whole dictionary back when that mark is set and a path remains. The path is
 * also the switch for saving: a failed read or write, or a damaged file that cannot be moved
 * aside, sets it to null after one warning, and the values then last only as long as the object.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Desktop.Storage;

/// <summary>
/// Stored preferences kept in memory and written as a JSON file on <see cref="Flush"/> when something
/// changed. Without a file (or once writing has failed) the values live for this run only; the reason
/// is reported once through the warning callback.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private enum Kind : byte { Int, Float, String }

    /// <summary>
    /// One stored value tagged with its kind. Only the property that matches Kind carries the
    /// value, the others are zero or null, so check Kind before reading.
    /// </summary>
    private readonly struct Entry
    {
        public Entry(int i) { Kind = Kind.Int; Int = i; Float = 0; Text = null; }
        public Entry(float f) { Kind = Kind.Float; Int = 0; Float = f; Text = null; }
        public Entry(string s) { Kind = Kind.String; Int = 0; Float = 0; Text = s; }
        public Kind Kind { get; }
        public int Int { get; }
        public float Float { get; }
        public string? Text { get; }
    }

    /// <summary>
    /// A key has one entry across the three kinds, so SetFloat on a key that held an int replaces
    /// the int. Keys are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Action<string> warn;
    /// <summary>
    /// Null means memory only. Nothing sets it again after construction, so saving that was
    /// switched off stays off.
    /// </summary>
    private string? filePath;
    /// <summary>
    /// Set by changes through the public methods, not by loading, so a store that was only read is
    /// not written back.
    /// </summary>
    private bool dirty;

    /// <summary>Opens the store at <paramref name="filePath"/> (null: memory only) and reads what it holds.</summary>
    public FilePreferences(string? filePath, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        this.warn = warn;
        this.filePath = filePath;
        // Comes last because Load may call warn and may set the filePath field to null.
        if (filePath is not null) Load(filePath);
    }

    /// <summary>The file the store writes, or null when it keeps its values in memory only.</summary>
    public string? FilePath => filePath;

    /// <summary>
    /// A live view of the dictionary: adding a key while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public IEnumerable<string> Keys => entries.Keys;

    public bool HasKey(string key) => entries.ContainsKey(Checked(key));

    /// <summary>
    /// A value of another kind counts as missing and is not converted: after SetInt("a", 3),
    /// GetFloat("a", 1f) returns 1.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        entries.TryGetValue(Checked(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        entries.TryGetValue(Checked(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string? GetString(string key, string? defaultValue) =>
        entries.TryGetValue(Checked(key), out var e) && e.Kind == Kind.String ? e.Text : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(value));

    public void SetFloat(string key, float value) => Set(key, new Entry(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(value));
    }

    public void DeleteKey(string key)
    {
        if (entries.Remove(Checked(key))) dirty = true;
    }

    /// <summary>Writes the file when something changed since the last write; does nothing otherwise.</summary>
    public void Flush()
    {
        if (!dirty || filePath is null) return;
        dirty = false;
        try
        {
            Write(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"preferences will not be saved: cannot write '{filePath}': {e.Message}");
            filePath = null;
        }
    }

    private void Set(string key, Entry entry)
    {
        entries[Checked(key)] = entry;
        dirty = true;
    }

    private static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Load(string path)
    {
        byte[] bytes;
        try
        {
            // A missing file is no error: the path is kept, so the first Flush after a change
            // creates the file.
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"preferences will not be saved: cannot read '{path}': {e.Message}");
            filePath = null;   // writing would replace values we could not read
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Parse fills the dictionary as it goes, so a bad float may follow ints already added;
            // clearing keeps a damaged file from being half loaded.
            entries.Clear();
            string aside = path + ".bad";
            try
            {
                // Moving the file frees the path for the next Flush and replaces any earlier
                // ".bad" file.
                File.Move(path, aside, overwrite: true);
                warn($"preferences in '{path}' could not be read ({e.Message}); kept the file as '{aside}' and started afresh");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                warn($"preferences will not be saved: '{path}' could not be read ({e.Message}) nor moved aside ({moveError.Message})");
                // The unreadable file is still in place, and a later Flush would overwrite it.
                filePath = null;
            }
        }
    }

    /// <summary>
    /// Signals bad content by throwing the exception types Load catches; an int such as 1.5 or one
    /// beyond 32 bits throws FormatException. Unknown sections are skipped, and a key that occurs
    /// twice, even in two sections, keeps the later value.
    /// </summary>
    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not a JSON object");
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "ints":
                    foreach (var p in Members(prop)) entries[p.Name] = new Entry(p.Value.GetInt32());
                    break;
                case "floats":
                    foreach (var p in Members(prop)) entries[p.Name] = new Entry(ReadFloat(p));
                    break;
                case "strings":
                    foreach (var p in Members(prop)) entries[p.Name] = new Entry(p.Value.GetString() ?? throw new FormatException($"string '{p.Name}' is null"));
                    break;
            }
        }
    }

    private static JsonElement.ObjectEnumerator Members(JsonProperty prop)
    {
        if (prop.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{prop.Name}' is not a JSON object");
        return prop.Value.EnumerateObject();
    }

    // Non-finite floats have no JSON number form; they are written as the strings "NaN", "Infinity", "-Infinity".
    private static float ReadFloat(JsonProperty p) => p.Value.ValueKind == JsonValueKind.String
        ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : p.Value.GetSingle();

    private void Write(string path)
    {
        // Empty for a bare file name, which needs no directory created.
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Write a sibling file and move it over the old one, so a crash mid-write never leaves half a file.
        string temp = path + ".tmp";
        // Both are disposed before the move below, the writer first, so its buffered text reaches
        // the stream and the file is closed when it is renamed.
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (k, e) in entries) if (e.Kind == Kind.Int) w.WriteNumber(k, e.Int);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, e) in entries)
            {
                if (e.Kind != Kind.Float) continue;
                // WriteNumber throws on NaN and the infinities, so those go out as strings that
                // ReadFloat parses back.
                if (float.IsFinite(e.Float)) w.WriteNumber(k, e.Float);
                else w.WriteString(k, e.Float.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, e) in entries) if (e.Kind == Kind.String) w.WriteString(k, e.Text);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        File.Move(temp, path, overwrite: true);
    }
}
