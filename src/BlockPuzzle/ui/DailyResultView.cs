using System.Globalization;
using System.Numerics;
using BlockPuzzle.Online;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The daily part of a daily game's game-over popup: the day, the day's result (this game when it was the day's first
/// finished one, else the one that counts), the day's best and the streak; with "Daily leaderboard" on, the day's
/// standing under them (<see cref="StandingView"/>). The popup grows to make room between its score and its buttons.
/// </summary>
public sealed class DailyResultView : Behaviour
{
    public const string COUNTED = "Today's result: ";
    public const string COUNTED_OTHER_DAY = "The day's result: ";
    public const string PRACTICE = "Practice: the day's result stays ";
    public const string BOT_GAME = "The bot played: this game does not count";
    public const string BEST = "Day's best ";
    public const string STREAK = "Streak ";

    private const float LINE = 38f, FONT_SIZE = 28f, TITLE_SIZE = 30f, PAD = 14f;
    private static readonly Color titleColor = Color.FromHex("FFD45A");

    public Label Title = null!;
    public Label Result = null!;
    public Label Record = null!;
    public StandingView? Standing;

    /// <summary>The height the popup grew by.</summary>
    [NonSerialized] public float Extra;

    /// <summary>
    /// Adds the daily part to <paramref name="popup"/>, the game-over popup of the current game (final score
    /// <paramref name="score"/>), when that game is a daily game; returns null (and adds nothing) otherwise.
    /// </summary>
    public static DailyResultView? Attach(MsgPopup popup, int score, bool playedByBot)
    {
        ArgumentNullException.ThrowIfNull(popup);
        var world = World.Current;
        int day = GameSession.Of(world).DailyDate;
        if (!Daily.IsDay(day) || popup.Root is not RectTransform root) return null;
        var daily = Daily.Of(world);
        bool board = DailyStandings.Of(world).IsOn && !playedByBot;
        float block = PAD + 3 * LINE + PAD;
        // A wide window has room beside the popup but not above and below it: there the standing goes to the right of
        // the result, so the popup is not made smaller to fit the window's height.
        float besideWidth = root.SizeDelta.X + StandingView.WIDTH + 2f * PAD;
        bool beside = board && Camera.Main is { } camera && camera.ViewWidth > camera.ViewHeight
            && camera.ViewWidth >= besideWidth + 2f * BESIDE_MARGIN && root.SizeDelta.Y + block >= StandingView.HEIGHT + 2f * PAD;
        float extra = block + (board && !beside ? StandingView.HEIGHT + PAD : 0f);
        Grow(root, popup, extra);
        float shift = beside ? Widen(root, popup, StandingView.WIDTH + 2f * PAD) : 0f;

        var view = root.SceneObject.AddComponent<DailyResultView>();
        view.Extra = extra;
        // The gap the popup opened is centred where the score part met the buttons.
        float top = Seam + extra * 0.5f - PAD;
        view.Title = Ui.Label(root, "DailyTitle", new Vector2(shift, top - LINE * 0.5f), new Vector2(580f, LINE), DailyBadge.TextOf(day), TITLE_SIZE, titleColor);
        view.Result = Ui.Label(root, "DailyResult", new Vector2(shift, top - LINE * 1.5f), new Vector2(580f, LINE),
            ResultText(daily, day, score, playedByBot), FONT_SIZE, Color.White);
        view.Record = Ui.Label(root, "DailyRecord", new Vector2(shift, top - LINE * 2.5f), new Vector2(580f, LINE), RecordText(daily, day), FONT_SIZE, Color.White);
        if (beside) view.Standing = StandingView.Build(root, new Vector2(root.SizeDelta.X * 0.5f - PAD - StandingView.WIDTH * 0.5f, 0f), day);
        else if (board) view.Standing = StandingView.Build(root, new Vector2(0f, top - block - StandingView.HEIGHT * 0.5f + PAD), day);
        PopupManager.Instance.Refit();
        return view;
    }

    // Where the game-over popup's texts end and its buttons begin (the buttons' top edge).
    private const float Seam = -160f;

    /// <summary>The line on the day's result after a game of <paramref name="day"/> that ended with <paramref name="score"/>.</summary>
    public static string ResultText(Daily daily, int day, int score, bool playedByBot)
    {
        ArgumentNullException.ThrowIfNull(daily);
        if (playedByBot) return BOT_GAME;
        var counted = daily.ScoreOf(day);
        if (daily.LastEnded == day && !daily.LastCounted && counted is int stays) return PRACTICE + Score(stays);
        return (day == daily.Today ? COUNTED : COUNTED_OTHER_DAY) + Score(counted ?? score);
    }

    /// <summary>The day's best and the streak: "Day's best 2,000 · Streak 3 (best 5)".</summary>
    public static string RecordText(Daily daily, int day)
    {
        ArgumentNullException.ThrowIfNull(daily);
        string best = daily.BestOf(day) is int b ? BEST + Score(b) + " · " : "";
        return best + STREAK + daily.CurrentStreak.ToString(CultureInfo.InvariantCulture)
            + " (best " + daily.BestStreak.ToString(CultureInfo.InvariantCulture) + ")";
    }

    private static string Score(int score) => score.ToString(GameUI.SCORE_FORMAT, CultureInfo.InvariantCulture);

    // Kept free between a popup widened for the standing and the window's sides.
    private const float BESIDE_MARGIN = 16f;

    // The panel widens by `width` to the right of what it holds: that moves left by half of it, which is returned.
    private static float Widen(RectTransform root, MsgPopup popup, float width)
    {
        float half = width * 0.5f;
        root.SizeDelta += new Vector2(width, 0f);
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i) is not RectTransform rt) continue;
            string name = rt.SceneObject.Name;
            if (name is "Panel" or "Edge") rt.SizeDelta += new Vector2(width, 0f);
            else if (name != "Confetti") rt.AnchoredPosition -= new Vector2(half, 0f);
        }
        return -half;
    }

    // The panel grows by extra: what is above the buttons moves up by half of it, the buttons down by half.
    private static void Grow(RectTransform root, MsgPopup popup, float extra)
    {
        float half = extra * 0.5f;
        root.SizeDelta += new Vector2(0f, extra);
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child is not RectTransform rt) continue;
            string name = child.SceneObject.Name;
            if (name is "Panel" or "Edge") rt.SizeDelta += new Vector2(0f, extra);
            else if (name == "Confetti") continue;   // the celebration places its own pieces
            else if (child.SceneObject == popup.CloseButton || rt.AnchoredPosition.Y < Seam) rt.AnchoredPosition -= new Vector2(0f, half);
            else rt.AnchoredPosition += new Vector2(0f, half);
        }
    }
}
