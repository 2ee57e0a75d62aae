using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The player's settings: sound effects, music, continuing the last game, colour symbols on the tiles and how
/// high a picked-up piece rises, practice (hints without a limit), each a button that shows its state and switches it
/// at once; and "How to play".
/// </summary>
public sealed class SettingsPopup : BasePopup
{
    public Button? SoundButton;
    public Button? MusicButton;
    public Button? ResumeButton;
    public Button? SymbolsButton;
    public Button? LiftButton;
    public Button? PracticeButton;
    public Button? HowToPlayButton;
    public Button? CloseButton;

    public override void Open(params object?[] args)
    {
        base.Open(args);
        Refresh();
    }

    public void OnClickSound() { GameSettings.SoundEffects = !GameSettings.SoundEffects; Refresh(); }
    public void OnClickMusic() { GameSettings.Music = !GameSettings.Music; Refresh(); }
    public void OnClickResume() { GameSettings.Resume = !GameSettings.Resume; Refresh(); }
    public void OnClickSymbols() { GameSettings.ColorSymbols = !GameSettings.ColorSymbols; Refresh(); }
    public void OnClickLift() { GameSettings.LiftClose = !GameSettings.LiftClose; Refresh(); }
    public void OnClickPractice() { GameSettings.Practice = !GameSettings.Practice; Refresh(); }

    /// <summary>Opens the three cards of "How to play" over the settings.</summary>
    public void OnClickHowToPlay() => PopupManager.Instance.Open<HowToPlayPopup>();

    /// <summary>The captions as the settings stand.</summary>
    public void Refresh()
    {
        Caption(SoundButton, "SOUND EFFECTS: " + OnOff(GameSettings.SoundEffects));
        Caption(MusicButton, "MUSIC: " + OnOff(GameSettings.Music));
        Caption(ResumeButton, "CONTINUE LAST GAME: " + OnOff(GameSettings.Resume));
        Caption(SymbolsButton, "COLOUR SYMBOLS: " + OnOff(GameSettings.ColorSymbols));
        Caption(LiftButton, GameSettings.LiftClose ? "PIECE: AT THE POINTER" : "PIECE: ABOVE THE FINGER");
        Caption(PracticeButton, GameSettings.Practice ? "PRACTICE: ALL THE HINTS" : "PRACTICE: OFF (3 HINTS)");
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    private static void Caption(Button? button, string text)
    {
        if (button?.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } label) label.Text = text;
    }
}
