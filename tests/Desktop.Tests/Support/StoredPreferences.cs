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

    /// <summary>The highest score of the games the window's bot played in a data folder, from their replays (0 for none).</summary>
    public static int BotScore(string dataDir)
    {
        string folder = BlockPuzzle.Replays.ReplayStore.FolderIn(dataDir);
        if (!Directory.Exists(folder)) return 0;
        int best = 0;
        foreach (var path in Directory.GetFiles(folder, "game-*" + BlockPuzzle.Replays.ReplayStore.AUTOPLAY_SUFFIX + BlockPuzzle.Replays.GameReplay.FILE_EXTENSION))
            foreach (var move in BlockPuzzle.Replays.GameReplay.Load(path).Moves)
                best = Math.Max(best, move.Score);
        return best;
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
