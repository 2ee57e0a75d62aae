using System.Text.Json;
using Engine;

namespace Desktop.Storage;

/// <summary>The window's remembered size (of the windowed mode) and whether it was in borderless fullscreen.</summary>
public sealed record WindowSettings(int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>Reads the settings; null when the file is missing, unreadable or holds nonsense (the defaults apply then).</summary>
    public static WindowSettings? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            int w = root.GetProperty("width").GetInt32();
            int h = root.GetProperty("height").GetInt32();
            bool fs = root.TryGetProperty("fullscreen", out var f) && f.GetBoolean();
            if (w < Cli.CommandLine.MinWindowWidth || h < Cli.CommandLine.MinWindowHeight ||
                w > Cli.CommandLine.MaxWindowSide || h > Cli.CommandLine.MaxWindowSide)
                return null;
            return new WindowSettings(w, h, fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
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
