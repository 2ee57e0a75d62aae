using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The pause popup: Restart and Resume. When it has closed it reports the button that closed it to the action given
/// as its first argument. Closed any other way (the back key) it reports <see cref="ButtonType.Resume"/>: dismissing the
/// menu must never throw the game in progress away; only the Restart button restarts.
/// </summary>
public sealed class PausePopup : BasePopup
{
    public enum ButtonType
    {
        Restart = 0,
        Resume = 1,
        /// <summary>Gives the game in progress up for today's daily game.</summary>
        Daily = 2,
    }

    public Button? RestartButton;
    public Button? ResumeButton;
    /// <summary>The daily game's streak and today's score.</summary>
    public Label? DailyText;
    public Button? SettingsButton;
    /// <summary>The player's statistics, filled when the popup opens.</summary>
    public Label? StatsText;

    [NonSerialized] private Action<ButtonType>? closeCallback;
    [NonSerialized] private ButtonType closeType = ButtonType.Resume;

    /// <summary>The first argument is required: the action that receives the closing <see cref="ButtonType"/>.</summary>
    public override void Open(params object?[] args)
    {
        base.Open(args);
        if (DailyText is not null) DailyText.Text = "DAILY · " + Daily.Of(World.Current).Summary()["Daily ".Length..];
        if (Args.Length == 0 || Args[0] is null)
            throw new ArgumentException($"{nameof(PausePopup)}.{nameof(Open)}: the first argument, an Action<{nameof(PausePopup)}.{nameof(ButtonType)}>, is required", nameof(args));
        closeCallback = Args[0] as Action<ButtonType>
            ?? throw new InvalidCastException($"{nameof(PausePopup)}.{nameof(Open)}: the first argument must be an Action<{nameof(PausePopup)}.{nameof(ButtonType)}>, not {Args[0]!.GetType().Name}");
        if (StatsText is not null) StatsText.Text = GameStats.Of(World.Current).Summary();
    }

    /// <summary>Opens the settings over the pause popup; closing them comes back here.</summary>
    public void OnClickSettings() => PopupManager.Instance.Open<SettingsPopup>();

    public void OnClickRestart()
    {
        closeType = ButtonType.Restart;
        Close();
    }

    public void OnClickDaily()
    {
        closeType = ButtonType.Daily;
        Close();
    }

    public void OnClickResume()
    {
        closeType = ButtonType.Resume;
        Close();
    }

    // Tab then Enter continues the game: a slip of the keys never gives a game up.
    protected override Button? FirstKeyFocus => ResumeButton;

    public override void PostClose() => closeCallback?.Invoke(closeType);
}
