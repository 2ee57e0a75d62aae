using System.Text.Json;
using Engine;

namespace Desktop.Storage;

/// <summary>
/// The window's remembered size and place (of the windowed mode; the place, the window's top-left corner on the desktop,
/// is left out when unknown) and whether it was in borderless fullscreen.
/// </summary>
public sealed record WindowSettings(int Width, int Height, bool Fullscreen, int? X = null, int? Y = null)
{
    /// <summary>The farthest a remembered corner may lie from the desktop's origin: no desktop is larger.</summary>
    public const int MaxCoordinate = 1 << 20;

    public const string FileName = "window.json";

    /// <summary>Added to the name of a file that could not be used, with the time it was set aside.</summary>
    public const string SetAsideSuffix = ".unreadable";

    /// <summary>The largest file read: the settings are a few dozen bytes, anything near this is not them.</summary>
    public const int MaxBytes = 16 * 1024;

    /// <summary>
    /// Reads the settings; null when the file is missing or cannot be used (the defaults apply then). A file that
    /// cannot be used (damaged, or sizes no window may have) is set aside under a name of its own and
    /// <paramref name="warn"/> hears one line saying why, so the next start is quiet.
    /// </summary>
    public static WindowSettings? Load(string path, Action<string>? warn = null)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxBytes) return Refuse(path, $"it is larger than window settings can be ({MaxBytes:N0} bytes)", warn);
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"window settings '{path}' cannot be read ({e.Message}); the window opens at its default size");
            return null;
        }
        string? why = TryParse(bytes, out var settings);
        return why is null ? settings : Refuse(path, why, warn);
    }

    // Says why the bytes are not settings, or null with the settings read. Words of this reader only: the file's
    // text is never repeated.
    private static string? TryParse(byte[] bytes, out WindowSettings? settings)
    {
        settings = null;
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return "it is not valid UTF-8 text";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            if (!root.TryGetProperty("width", out var width) || !TryGetWhole(width, out int w)
                || !root.TryGetProperty("height", out var height) || !TryGetWhole(height, out int h))
                return "its width and height are not whole numbers";
            bool fs = false;
            if (root.TryGetProperty("fullscreen", out var f))
            {
                if (f.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "its fullscreen is not true or false";
                fs = f.GetBoolean();
            }
            int? x = null, y = null;
            bool hasX = root.TryGetProperty("x", out var xe), hasY = root.TryGetProperty("y", out var ye);
            if (hasX || hasY)
            {
                if (!hasX || !hasY || !TryGetWhole(xe, out int xv) || !TryGetWhole(ye, out int yv)) return "its x and y are not whole numbers";
                if (Math.Abs((long)xv) > MaxCoordinate || Math.Abs((long)yv) > MaxCoordinate) return $"its place {xv}, {yv} is not on any desktop";
                x = xv;
                y = yv;
            }
            if (w < Cli.CommandLine.MinWindowWidth || h < Cli.CommandLine.MinWindowHeight ||
                w > Cli.CommandLine.MaxWindowSide || h > Cli.CommandLine.MaxWindowSide)
                return $"its size {w} x {h} is not one a window may have";
            settings = new WindowSettings(w, h, fs, x, y);
            return null;
        }
        catch (JsonException e)
        {
            return e.LineNumber is long line && e.BytePositionInLine is long column
                ? $"it is not valid JSON at line {line + 1}, byte {column + 1}"
                : "it is not valid JSON";
        }
        catch (InvalidOperationException)
        {
            // A number read from a value of another kind, or text that is not valid UTF-8 or Unicode.
            return "its width and height are not whole numbers";
        }
    }

    // A whole number, also when written with a fraction or an exponent (600.0) by a hand edit or another tool.
    private static bool TryGetWhole(JsonElement value, out int n)
    {
        n = 0;
        if (value.ValueKind != JsonValueKind.Number) return false;
        if (value.TryGetInt32(out n)) return true;
        if (!value.TryGetDouble(out double d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        n = (int)d;
        return true;
    }

    private static WindowSettings? Refuse(string path, string why, Action<string>? warn)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string kept;
        try
        {
            string aside = UniqueName.CopyToFree(path, $"{path}{SetAsideSuffix}-{stamp}", "");
            File.Delete(path);
            kept = $"it was set aside as '{Path.GetFileName(aside)}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It stays; the next size remembered writes over it.
            kept = $"it could not be set aside ({e.Message})";
        }
        warn?.Invoke($"window settings '{path}' cannot be used ({why}); {kept} and the window opens at its default size");
        return null;
    }

    /// <summary>Writes the settings; returns why that failed, or null.</summary>
    public string? Save(string path)
    {
        try
        {
            // A temporary name of its own, flushed and renamed: a crash keeps the old settings.
            AtomicFile.DeleteStaleTemporaries(path);
            AtomicFile.Write(path, stream =>
            {
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteNumber("width", Width);
                w.WriteNumber("height", Height);
                w.WriteBoolean("fullscreen", Fullscreen);
                if (X is int x && Y is int y)
                {
                    w.WriteNumber("x", x);
                    w.WriteNumber("y", y);
                }
                w.WriteEndObject();
            });
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write '{path}': {e.Message}";
        }
    }
}
