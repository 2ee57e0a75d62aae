using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The player's settings: sound effects, music, continuing the last game, colour symbols on the tiles and how
/// high a picked-up piece rises, practice (hints without a limit), each a button that shows its state and switches it
/// at once; the daily leaderboard's row shows its state and opens its own settings; "How to play" and the
/// accessibility settings.
/// </summary>
public sealed class SettingsPopup : BasePopup
{
    public Button? SoundButton;
    public Button? MusicButton;
    public Button? ResumeButton;
    public Button? SymbolsButton;
    public Button? LiftButton;
    public Button? PracticeButton;
    public Button? LeaderboardButton;
    public Button? HowToPlayButton;
    public Button? AccessibilityButton;
    public Button? CloseButton;

    private static GameSettings Settings => GameSettings.Of(World.Current);

    public override void Open(params object?[] args)
    {
        base.Open(args);
        Refresh();
    }

    public void OnClickSound() { Settings.SoundEffects = !Settings.SoundEffects; Refresh(); }
    public void OnClickMusic() { Settings.Music = !Settings.Music; Refresh(); }
    public void OnClickResume() { Settings.Resume = !Settings.Resume; Refresh(); }
    public void OnClickSymbols() { Settings.ColorSymbols = !Settings.ColorSymbols; Refresh(); }
    public void OnClickLift() { Settings.LiftClose = !Settings.LiftClose; Refresh(); }
    public void OnClickPractice() { Settings.Practice = !Settings.Practice; Refresh(); }
    /// <summary>Opens the daily leaderboard's settings (on or off, the server, the name) over the settings.</summary>
    public void OnClickLeaderboard()
    {
        var popup = PopupManager.Instance.Open<LeaderboardPopup>();
        popup.OnCloseCalback = Refresh;
    }

    /// <summary>Opens the three cards of "How to play" over the settings.</summary>
    public void OnClickHowToPlay() => PopupManager.Instance.Open<HowToPlayPopup>();

    /// <summary>Opens the accessibility settings over the settings.</summary>
    public void OnClickAccessibility() => PopupManager.Instance.Open<AccessibilityPopup>();

    /// <summary>The captions as the settings stand.</summary>
    public void Refresh()
    {
        // Where nothing can sound, the toggles say so instead of an ON that would not be heard.
        bool device = Platform.Audio.IsAvailable;
        Caption(SoundButton, device ? "SOUND EFFECTS: " + OnOff(Settings.SoundEffects) : "EFFECTS: " + NO_DEVICE);
        Caption(MusicButton, "MUSIC: " + (device ? OnOff(Settings.Music) : NO_DEVICE));
        if (SoundButton is not null) SoundButton.Interactable = device;
        if (MusicButton is not null) MusicButton.Interactable = device;
        Caption(ResumeButton, "CONTINUE LAST GAME: " + OnOff(Settings.Resume));
        Caption(SymbolsButton, "COLOUR SYMBOLS: " + OnOff(Settings.ColorSymbols));
        Caption(LiftButton, Settings.LiftClose ? "PIECE: AT THE POINTER" : "PIECE: ABOVE THE FINGER");
        Caption(PracticeButton, Settings.Practice ? "PRACTICE: ALL THE HINTS" : "PRACTICE: OFF (3 HINTS)");
        Caption(LeaderboardButton, "DAILY LEADERBOARD: " + OnOff(Settings.Leaderboard));
    }

    public const string NO_DEVICE = "NO SOUND DEVICE";

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    // A row's words change with its state: each is fitted to the row.
    private static void Caption(Button? button, string text) => FrameworkResources.SetCaption(button, text, SettingsLayouts.ROW_CAPTION_SIZE);
}
