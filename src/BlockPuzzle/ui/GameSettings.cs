using Core;

namespace BlockPuzzle;

/// <summary>
/// The player's settings, kept in the typed preference store (under ciphered names, like the best score).
/// Each applies at once where it is read.
/// </summary>
public static class GameSettings
{
    public const string RESUME = "settings_resume";

    /// <summary>Whether the game in progress is saved and continued on the next start (on by default).</summary>
    public static bool Resume
    {
        get => Vars.Get(RESUME, true);
        set => Vars.Set(RESUME, value);
    }
}
