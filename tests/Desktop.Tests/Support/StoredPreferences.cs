using Core;
using Engine;

namespace Desktop.Tests.Support;

/// <summary>The game's stored preferences in a data folder, looked up by their names (stored ciphered).</summary>
public static class StoredPreferences
{
    private static string FileIn(string dataDir) => Path.Combine(dataDir, GameSetup.PreferencesFileName);

    /// <summary>The integer stored under <paramref name="name"/>, or null.</summary>
    public static int? GetInt(string dataDir, string name)
    {
        var prefs = new FilePreferences(FileIn(dataDir), TextWriter.Null);
        string key = AESCrypto.Encrypt(name);
        return prefs.HasKey(key) ? prefs.GetInt(key, 0) : null;
    }

    /// <summary>A data folder whose player has seen "How to play" already, so the game screen opens uncovered.</summary>
    public static void MarkHowToPlaySeen(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var prefs = new FilePreferences(FileIn(dataDir), TextWriter.Null);
        prefs.SetInt(AESCrypto.Encrypt(BlockPuzzle.Session.GameSettings.HOW_TO_PLAY_SEEN), 1);
        prefs.Flush();
    }
}
