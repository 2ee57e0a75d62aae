using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences kept in one JSON file. Changes are written at the end of the frame in which
/// they happen (and on <see cref="Flush"/>): to a temporary file that is flushed to disk and then
/// renamed over the old one, so a crash leaves either the old or the new file, never half of one.
/// A file that cannot be read makes the store start empty; the bad file is kept beside it under a
/// new name and one warning line says so. When the folder cannot be written the values stay in
/// memory and one warning line says why.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    private const int FormatVersion = 1;
    private readonly TextWriter warnings;
    private bool writeFailed;

    public FilePreferences(string path, TextWriter? warnings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        this.warnings = warnings ?? Console.Error;
        Load();
    }

    public string FilePath { get; }

    /// <summary>True once a write failed; the store then keeps its values in memory only.</summary>
    public bool IsMemoryOnly => writeFailed;

    private string TempPath => FilePath + ".tmp";

    private void Load()
    {
        // A temporary file left by a crash before its rename is incomplete or unconfirmed: the old file stands.
        TryDelete(TempPath);
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException
            or OverflowException or IOException or UnauthorizedAccessException)
        {
            entries.Clear();
            string kept = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            string note;
            try
            {
                File.Move(FilePath, kept, overwrite: true);
                note = $"kept it as {kept}";
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                note = $"could not move it aside ({moveError.Message})";
            }
            warnings.WriteLine($"warning: preferences file {FilePath} is unreadable ({e.Message}); starting with empty preferences, {note}");
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("it has no \"entries\" object");
        foreach (var p in list.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("type", out var t) || !v.TryGetProperty("value", out var val))
                throw new InvalidDataException($"entry '{p.Name}' has no type and value");
            entries[p.Name] = t.GetString() switch
            {
                "int" => new Entry(Kind.Int, val.GetInt32(), 0, null),
                "float" => new Entry(Kind.Float, 0, val.ValueKind == JsonValueKind.String
                    ? float.Parse(val.GetString()!, CultureInfo.InvariantCulture) : val.GetSingle(), null),
                "text" => new Entry(Kind.Text, 0, 0, val.GetString() ?? ""),
                var other => throw new InvalidDataException($"entry '{p.Name}' has the unknown type '{other}'"),
            };
        }
    }

    public override void Flush()
    {
        if (!IsDirty || writeFailed) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteJson(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeFailed = true;
            TryDelete(TempPath);
            warnings.WriteLine($"warning: cannot write preferences to {FilePath} ({e.Message}); they are kept in memory and will not be saved");
        }
    }

    private void WriteJson(Stream s)
    {
        using var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("entries");
        var keys = entries.Keys.ToList();
        keys.Sort(StringComparer.Ordinal);
        foreach (var k in keys)
        {
            var e = entries[k];
            w.WriteStartObject(k);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", e.Int); break;
                case Kind.Float:
                    w.WriteString("type", "float");
                    // JSON numbers have no NaN or infinities; those go as text.
                    if (float.IsFinite(e.Float)) w.WriteNumber("value", e.Float);
                    else w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString("type", "text"); w.WriteString("value", e.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
