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
        // A button's caption, in its case: "DAILY · STREAK 2 · TODAY 1,234".
        if (DailyText is not null) DailyText.Text = "DAILY · " + Daily.Of(World.Current).Summary()["Daily ".Length..].ToUpperInvariant();
        if (Args.Length == 0 || Args[0] is null)
            throw new ArgumentException($"{nameof(PausePopup)}.{nameof(Open)}: the first argument, an Action<{nameof(PausePopup)}.{nameof(ButtonType)}>, is required", nameof(args));
        closeCallback = Args[0] as Action<ButtonType>
            ?? throw new InvalidCastException($"{nameof(PausePopup)}.{nameof(Open)}: the first argument must be an Action<{nameof(PausePopup)}.{nameof(ButtonType)}>, not {Args[0]!.GetType().Name}");
        if (StatsText is not null) StatsText.Text = GameStats.Of(World.Current).Summary();
    }

    /// <summary>Opens the settings over the pause popup; closing them comes back here.</summary>
    public void OnClickSettings() => PopupManager.Instance.Open<SettingsPopup>();

    /// <summary>The question asked before a game with moves is given up; the score follows it.</summary>
    public const string CONFIRM_END = "This game ends:\nscore ";
    public const string CONFIRM_CANCEL = "CANCEL";

    [NonSerialized] private Action<bool>? onRestartAnswered, onDailyAnswered;

    public void OnClickRestart() => CloseAfterConfirming(ButtonType.Restart, "RESTART", onRestartAnswered ??= ok => Answered(ok, ButtonType.Restart));

    [NonSerialized] private Action? onPlayDaily;

    /// <summary>DAILY: the daily popup opens over this one; its PLAY TODAY comes back to <see cref="OnClickDaily"/>.</summary>
    public void OnClickDailyDays() => PopupManager.Instance.Open<DailyPopup>(onPlayDaily ??= OnClickDaily);

    /// <summary>Gives the game in progress up for today's daily game (asked about first when it has moves).</summary>
    public void OnClickDaily() => CloseAfterConfirming(ButtonType.Daily, "DAILY", onDailyAnswered ??= ok => Answered(ok, ButtonType.Daily));

    // A game with moves is not thrown away by one click: a question over this popup asks first (Esc or CANCEL keeps
    // the game and this popup). A game without moves, or one that is over, goes at once.
    private void CloseAfterConfirming(ButtonType type, string confirm, Action<bool> answered)
    {
        if (isClosing) return;
        var ui = SceneObject.FindObjectOfType<GameUI>();
        var context = SceneObject.FindObjectOfType<GameContext>();
        if (ui is null || ui.Score <= 0 || context is { IsGameOver: true })
        {
            Answered(true, type);
            return;
        }
        var question = PopupManager.Instance.Open<MsgPopup>(CONFIRM_END + ui.Score.ToString(GameUI.SCORE_FORMAT), answered);
        question.SetAnswers(confirm, CONFIRM_CANCEL);
    }

    private void Answered(bool ok, ButtonType type)
    {
        if (!ok || isClosing) return;
        closeType = type;
        Close();
    }

    public void OnClickResume()
    {
        closeType = ButtonType.Resume;
        Close();
    }

    // Tab then Enter continues the game: a slip of the keys never gives a game up.
    protected override Button? FirstKeyFocus => ResumeButton;

    protected override bool ClosesOnStart => true;

    public override void PostClose() => closeCallback?.Invoke(closeType);
}
