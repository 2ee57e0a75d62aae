using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

// The settings popup, opened from the gear on the game screen and from the pause popup, and what the game screen
// itself applies of the settings.
public sealed partial class GameUI
{
    // The tile look the screen shows, to re-skin it only when the setting changes.
    [NonSerialized] private bool symbolsShown;

    /// <summary>The gear button: opens the settings popup.</summary>
    public void OnClickSettings() => PopupManager.Instance.Open<SettingsPopup>();

    // Music on or off at once: the source that is on now plays (from its start) or stops, and both start or stay
    // silent when they are switched on later (game over). The tiles take a new look at once.
    private void ApplySettings()
    {
        var settings = GameSettings.Of(World.Current);
        if (settings.ColorSymbols != symbolsShown)
        {
            symbolsShown = settings.ColorSymbols;
            TileOptions.Apply(symbolsShown);
        }
        bool music = settings.Music;
        foreach (var source in new[] { BgmSFX, GameOverSFX })
        {
            if (source is null) continue;
            source.PlayOnEnable = music;
            if (!source.Enabled) continue;
            if (!music) source.Stop();
            else if (!source.IsPlaying) source.Play();
        }
    }
}
