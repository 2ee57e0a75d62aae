using Engine;

namespace BlockPuzzle.Session;

/// <summary>
/// The file of the game in progress, "savegame.json" in the app's data folder (a separate file: the best score
/// stays the stored preference "best_record"). Writes are crash-safe (<see cref="AtomicFile"/>): a crash leaves the
/// old save or the new one, never half of one. A save that cannot be read is set aside under a new name, with one warning, and a new game starts.
/// </summary>
public static class GameSaveStore
{
    public const string FILE_NAME = "savegame.json";
    public const string SET_ASIDE_SUFFIX = ".unreadable";

    /// <summary>The save file in <paramref name="dataPath"/>.</summary>
    public static string PathIn(string dataPath) => Path.Combine(dataPath, FILE_NAME);

    /// <summary>The data folder of the current world, or null when the app keeps nothing on disk.</summary>
    public static string? DataPath => World.CurrentOrNull?.Services.DataPath;

    /// <summary>Writes <paramref name="json"/> crash-safe; returns why it could not, or null.</summary>
    public static string? Write(string dataPath, byte[] json)
    {
        try
        {
            Directory.CreateDirectory(dataPath);
            AtomicFile.WriteAllBytes(PathIn(dataPath), json);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Removes the save (a finished or abandoned game); a missing file is fine.</summary>
    public static void Delete(string dataPath)
    {
        try
        {
            File.Delete(PathIn(dataPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warn($"the finished game's save '{PathIn(dataPath)}' could not be removed: {e.Message}");
        }
    }

    /// <summary>
    /// The saved game, or null when there is none. A save that is damaged, of another game or catalogue, or of a
    /// newer version is renamed to "savegame.json.unreadable-…" with one warning, and null is returned.
    /// </summary>
    public static GameSave? Read(string dataPath, string catalogue, int shapeCount)
    {
        string path = PathIn(dataPath);
        byte[]? bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = ReadCapped(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warn($"the saved game '{path}' cannot be read ({e.Message}); a new game starts");
            return null;
        }
        try
        {
            if (bytes is null) throw new FormatException($"it is larger than a saved game can be ({MAX_BYTES:N0} bytes)");
            return GameSave.FromJson(bytes, catalogue, shapeCount);
        }
        catch (FormatException e)
        {
            string aside = SetAside(path);
            Platform.Log.Warn($"the saved game '{path}' cannot be used ({e.Message}); it was set aside as '{Path.GetFileName(aside)}' and a new game starts");
            return null;
        }
    }

    /// <summary>
    /// The largest save read. A save is about a kilobyte (its bag holds at most twice the catalogue's shapes); anything
    /// near this is not one, and is refused before it is read into memory.
    /// </summary>
    public const int MAX_BYTES = 256 * 1024;

    // The file's bytes, or null when it holds more than MAX_BYTES (checked on the open file, then while reading).
    private static byte[]? ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MAX_BYTES) return null;
        using var memory = new MemoryStream((int)stream.Length);
        var chunk = new byte[4096];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (memory.Length + read > MAX_BYTES) return null;
            memory.Write(chunk, 0, read);
        }
        return memory.ToArray();
    }

    // Copied to a name never used before (the player's old game, kept for a look), then removed from its place.
    private static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            string aside = UniqueName.CopyToFree(path, $"{path}{SET_ASIDE_SUFFIX}-{stamp}", "");
            File.Delete(path);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It cannot be moved: the first settled move of the new game writes over it.
            return path + $" (not moved: {e.Message})";
        }
    }
}
