using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences kept in one JSON file. Changes are written at the end of the frame in which
/// they happen (and on <see cref="Flush"/>) through <see cref="AtomicFile"/>: a crash leaves either the
/// old or the new file, never half of one. Reading is forgiving where people edit by hand: a
/// byte-order mark, comments and trailing commas are accepted. An entry that cannot be read is
/// dropped and the readable ones are kept; the file as it was is then copied aside under a name of
/// its own, the cleaned file is written back and one warning line says so. When the folder cannot be
/// written the values stay in memory and one warning line says why.
/// </summary>
/// <remarks>
/// The store does not stop a second process from writing the same file; a host that may run twice
/// claims its data folder with a <see cref="FolderLock"/> first.
/// </remarks>
public sealed class FilePreferences : MemoryPreferences
{
    private const int FormatVersion = 1;

    /// <summary>How many unreadable entries a warning names before it just counts.</summary>
    private const int NamedProblems = 3;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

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

    /// <summary>Where the last unreadable file was copied aside, or null.</summary>
    public string? SetAsidePath { get; private set; }

    private void Load()
    {
        // A temporary file left by a crash before its rename is unconfirmed: the old file stands.
        AtomicFile.DeleteStaleTemporaries(FilePath);
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing of it can be read: move it out of the way so that saving can start afresh.
            string note = MoveAside();
            warnings.WriteLine($"warning: preferences file {FilePath} cannot be read ({e.Message}); starting with empty preferences, {note}");
            return;
        }

        var problems = new List<string>();
        Parse(bytes, problems);
        if (problems.Count == 0) return;

        string kept;
        bool copied = false;
        try
        {
            SetAsidePath = UniqueName.CopyToFree(FilePath, SetAsideStem(), "");
            kept = $"a copy of the file as it was is {SetAsidePath}";
            copied = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"could not copy it aside ({e.Message})";
        }
        string what = problems.Count <= NamedProblems
            ? string.Join("; ", problems)
            : string.Join("; ", problems.Take(NamedProblems)) + $"; and {problems.Count - NamedProblems} more";
        string outcome = entries.Count == 0
            ? "starting with empty preferences"
            : $"kept the {entries.Count} readable {(entries.Count == 1 ? "entry" : "entries")}";
        warnings.WriteLine($"warning: preferences file {FilePath} is partly unreadable ({what}); {outcome}, {kept}");

        // With the original safe in its copy, the file is rewritten at once with what could be read,
        // so the same damage is not reported (and copied) again at every start.
        if (copied)
        {
            IsDirty = true;
            Flush();
        }
    }

    private string SetAsideStem() =>
        FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    private string MoveAside()
    {
        for (int n = 1; n <= UniqueName.MaxAttempts; n++)
        {
            string candidate = UniqueName.Candidate(SetAsideStem(), "", n);
            try
            {
                File.Move(FilePath, candidate, overwrite: false);
                SetAsidePath = candidate;
                return $"kept it as {candidate}";
            }
            catch (IOException) when (File.Exists(candidate)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"could not move it aside ({e.Message})";
            }
        }
        return "could not move it aside (no free name)";
    }

    /// <summary>Reads every entry it can into the store; says in <paramref name="problems"/> what it could not.</summary>
    private void Parse(byte[] bytes, List<string> problems)
    {
        ReadOnlySpan<byte> json = Utf8WithoutMark(bytes);
        var reader = new Utf8JsonReader(json, ReaderOptions);
        bool sawEntries = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("it is not a JSON object");
                return;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isEntries = reader.ValueTextEquals("entries"u8) && !sawEntries;
                reader.Read();
                if (!isEntries)
                {
                    reader.Skip();
                    continue;
                }
                sawEntries = true;
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    problems.Add("its \"entries\" is not an object");
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    using var value = JsonDocument.ParseValue(ref reader);
                    string? why = TryAdd(key, value.RootElement);
                    if (why is not null) problems.Add(why);
                }
            }
            if (!sawEntries) problems.Add("it has no \"entries\" object");
            // Anything after the closing brace is damage too (the reader throws); the entries before it still count.
            reader.Read();
        }
        catch (JsonException e)
        {
            problems.Add(entries.Count > 0 ? $"it is malformed after its readable entries: {e.Message}" : e.Message);
        }
    }

    /// <summary>Adds one entry; returns why it cannot be read, or null.</summary>
    private string? TryAdd(string key, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String
            || !v.TryGetProperty("value", out var val))
            return $"entry '{key}' has no type and value";
        switch (t.GetString())
        {
            case "int":
                if (val.ValueKind != JsonValueKind.Number || !val.TryGetInt32(out int i))
                    return $"entry '{key}': {val.GetRawText()} is not a 32-bit integer";
                entries[key] = new Entry(Kind.Int, i, 0, null);
                return null;
            case "float":
                if (!TryReadFloat(val, out float f)) return $"entry '{key}': {val.GetRawText()} is not a float";
                entries[key] = new Entry(Kind.Float, 0, f, null);
                return null;
            case "text":
                if (val.ValueKind != JsonValueKind.String) return $"entry '{key}': {val.GetRawText()} is not a text";
                entries[key] = new Entry(Kind.Text, 0, 0, val.GetString() ?? "");
                return null;
            case var other:
                return $"entry '{key}' has the unknown type '{other}'";
        }
    }

    private static bool TryReadFloat(JsonElement value, out float f)
    {
        f = 0;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetSingle(out f),
            // JSON numbers have no NaN or infinities; those are written as text.
            JsonValueKind.String => float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f),
            _ => false,
        };
    }

    /// <summary>The file's text as UTF-8 without a byte-order mark; UTF-16 with a mark is converted.</summary>
    private static ReadOnlySpan<byte> Utf8WithoutMark(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return span[3..];
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.UTF8.GetBytes(Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2));
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.UTF8.GetBytes(Encoding.BigEndianUnicode.GetString(bytes, 2, bytes.Length - 2));
        return span;
    }

    public override void Flush()
    {
        if (!IsDirty || writeFailed) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.Write(FilePath, WriteJson);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeFailed = true;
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
}
