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

    /// <summary>
    /// The largest file read. Preferences are a few kilobytes (a daily score a day for years stays far below this);
    /// a file beyond it is not one, and is set aside before anything is allocated for it.
    /// </summary>
    public const int MaxBytes = 16 * 1024 * 1024;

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
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxBytes)
            {
                stream.Dispose();
                string aside = MoveAside();
                warnings.WriteLine($"warning: preferences file {FilePath} is larger than preferences can be ({MaxBytes:N0} bytes); starting with empty preferences, {aside}");
                return;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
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

    /// <summary>How much of an entry's name a warning shows; names come from the file and are not trusted.</summary>
    private const int ShownNameLength = 48;

    /// <summary>Reads every entry it can into the store; says in <paramref name="problems"/> what it could not.</summary>
    /// <remarks>
    /// Every problem is said in words of this reader, never with the file's text or the JSON reader's message (which
    /// quotes the file), so the warning stays one short line.
    /// </remarks>
    private void Parse(byte[] bytes, List<string> problems)
    {
        ReadOnlySpan<byte> json = Utf8WithoutMarks(bytes);
        var reader = new Utf8JsonReader(json, ReaderOptions);
        bool sawEntries = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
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
                int index = 0;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    index++;
                    string? key = TryGetString(ref reader);
                    reader.Read();
                    using var value = JsonDocument.ParseValue(ref reader);
                    if (key is null)
                    {
                        problems.Add($"the name of entry {index} is not valid text");
                        continue;
                    }
                    string? why = TryAdd(key, value.RootElement, !seen.Add(key));
                    if (why is not null) problems.Add(why);
                }
            }
            if (!sawEntries) problems.Add("it has no \"entries\" object");
            // Anything after the closing brace is damage too (the reader throws); the entries before it still count.
            reader.Read();
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line && e.BytePositionInLine is long column
                ? $"it is not valid JSON at line {line + 1}, byte {column + 1}"
                : "it is not valid JSON";
            problems.Add(entries.Count > 0 ? $"it is malformed after its readable entries ({where})" : where);
        }
    }

    /// <summary>The current string token, or null when it is not valid UTF-8 or holds a lone surrogate escape.</summary>
    private static string? TryGetString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Adds one entry; returns why it cannot be read (or was read twice), or null.</summary>
    private string? TryAdd(string key, JsonElement v, bool duplicate)
    {
        string name = $"entry '{Shown(key)}'";
        try
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String
                || !v.TryGetProperty("value", out var val))
                return $"{name} has no type and value";
            Entry entry;
            switch (t.GetString())
            {
                case "int":
                    if (!TryReadInt(val, out int i)) return $"{name}: its value is not a 32-bit integer";
                    entry = new Entry(Kind.Int, i, 0, null);
                    break;
                case "float":
                    if (!TryReadFloat(val, out float f)) return $"{name}: its value is not a float";
                    entry = new Entry(Kind.Float, 0, f, null);
                    break;
                case "text":
                    if (val.ValueKind != JsonValueKind.String) return $"{name}: its value is not a text";
                    entry = new Entry(Kind.Text, 0, 0, val.GetString() ?? "");
                    break;
                case var other:
                    return $"{name} has the unknown type '{Shown(other ?? "")}'";
            }
            // The store never writes a name twice. Integers here are scores and counts, which only grow, so the
            // higher one is the truer; of other kinds the later one stands, as JSON readers usually have it.
            if (duplicate && entry.Kind == Kind.Int && entries.TryGetValue(key, out var earlier) && earlier.Kind == Kind.Int && earlier.Int > entry.Int)
                entry = earlier;
            entries[key] = entry;
            if (!duplicate) return null;
            return $"{name} appears more than once (the {(entry.Kind == Kind.Int ? "higher" : "last")} value is kept)";
        }
        catch (InvalidOperationException)
        {
            // Text that is not valid UTF-8 or holds a lone surrogate escape.
            return $"{name} holds text that is not valid";
        }
    }

    /// <summary>A name from the file as a warning may show it: printable ASCII only, and not too long.</summary>
    private static string Shown(string text)
    {
        var shown = new StringBuilder(Math.Min(text.Length, ShownNameLength + 1));
        foreach (char c in text)
        {
            if (shown.Length == ShownNameLength)
            {
                shown.Append('…');
                break;
            }
            shown.Append(c is >= ' ' and <= '~' && c != '\'' ? c : '?');
        }
        return shown.ToString();
    }

    private static bool TryReadInt(JsonElement value, out int i)
    {
        i = 0;
        if (value.ValueKind != JsonValueKind.Number) return false;
        if (value.TryGetInt32(out i)) return true;
        // A whole number written with a fraction or an exponent (99999.0, 9.9999e4) by a hand edit or another tool.
        if (!value.TryGetDouble(out double d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        i = (int)d;
        return true;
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

    /// <summary>
    /// The file's text as UTF-8 without byte-order marks; UTF-16 with a mark is converted. Marks are skipped however
    /// many there are (an editor that added one to a file that had one): they carry nothing.
    /// </summary>
    private static ReadOnlySpan<byte> Utf8WithoutMarks(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        ReadOnlySpan<byte> utf8Mark = [0xEF, 0xBB, 0xBF];
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) span = Encoding.UTF8.GetBytes(Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2));
        else if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) span = Encoding.UTF8.GetBytes(Encoding.BigEndianUnicode.GetString(bytes, 2, bytes.Length - 2));
        while (span.StartsWith(utf8Mark)) span = span[3..];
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
