using System.Globalization;
using System.Numerics;
using BlockPuzzle.Online;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The daily popup, opened by DAILY in the pause popup: the streak, today's result and best, the last 30 days (oldest
/// first, today last and framed; each with its counted score, or a dash for a day not played), with "Daily
/// leaderboard" on the day's standing (<see cref="StandingView"/>), and PLAY TODAY (today's daily game, asked about
/// first when the game in progress has moves) and CLOSE. Its first argument, optional, is the action PLAY TODAY runs
/// once the popup has closed.
/// </summary>
public sealed class DailyPopup : BasePopup
{
    public const int DAYS = 30;
    public const int COLUMNS = 5;
    public const string TITLE = "DAILY";
    public const string PLAY = "PLAY TODAY";
    public const string CLOSE = "CLOSE";
    public const string NOT_PLAYED = "–";
    public const string TODAY_NOT_PLAYED = "Today: not played yet";

    public const float WIDTH = 640f;
    public const float CELL_WIDTH = 118f, CELL_HEIGHT = 76f, CELL_STEP_X = 122f, CELL_STEP_Y = 80f;
    public const float DAY_SIZE = 24f, SCORE_SIZE = 26f, LINE_SIZE = 28f;
    private const float PAD = 24f, GAP = 12f, TITLE_HEIGHT = 60f, LINE_HEIGHT = 34f, BUTTON_HEIGHT = 96f;

    private static readonly Color titleColor = Color.FromHex("FFD45A");
    // Opaque, so today's gold frame behind its cell shows as a rim only.
    private static readonly Color cellColor = Color.FromHex("2B3656");
    private static readonly Color playedColor = Color.FromHex("2F5A8C");
    private static readonly Color todayColor = Color.FromHex("FFD45A");
    private static readonly Color dimColor = Color.FromHex("8A93AD");

    public Label Title = null!;
    public Label StreakText = null!;
    public Label TodayText = null!;
    public RectTransform Grid = null!;
    public Image[] Cells = [];
    public Image? TodayFrame;
    public Label[] DayTexts = [];
    public Label[] ScoreTexts = [];
    public Button PlayButton = null!;
    public Button CloseButton = null!;

    /// <summary>The day's standing, while "Daily leaderboard" is on.</summary>
    [NonSerialized] public StandingView? Standing;

    [NonSerialized] private Action? play;
    [NonSerialized] private bool playWanted;

    /// <summary>The days shown, oldest first (today last), as yyyymmdd.</summary>
    [NonSerialized] public int[] Days = [];

    public override void Open(params object?[] args)
    {
        base.Open(args);
        play = Args.Length > 0 ? Args[0] switch
        {
            null => null,
            Action a => a,
            var other => throw new InvalidCastException($"{nameof(DailyPopup)}.{nameof(Open)}: the first argument must be an Action, not {other.GetType().Name}"),
        } : null;
        var world = World.Current;
        var daily = Daily.Of(world);
        int today = daily.Today;
        StreakText.Text = "Streak " + daily.CurrentStreak.ToString(CultureInfo.InvariantCulture) + " · best " + daily.BestStreak.ToString(CultureInfo.InvariantCulture);
        TodayText.Text = daily.ScoreOf(today) is int counted
            ? "Today " + Score(counted) + (daily.BestOf(today) is int best && best != counted ? " · best " + Score(best) : "")
            : TODAY_NOT_PLAYED;
        var days = daily.LastDays(DAYS);
        Days = new int[days.Count];
        for (int i = 0; i < days.Count && i < Cells.Length; i++)
        {
            var (day, score) = days[i];
            Days[i] = day;
            DayTexts[i].Text = Daily.DateOf(day).ToString("d MMM", CultureInfo.InvariantCulture);
            ScoreTexts[i].Text = score is int s ? Score(s) : NOT_PLAYED;
            ScoreTexts[i].FontSize = MathF.Min(SCORE_SIZE, (CELL_WIDTH - 4f) / Ems(ScoreTexts[i].Text));
            ScoreTexts[i].Color = score is null ? dimColor : Color.White;
            DayTexts[i].Color = score is null ? dimColor : Color.White;
            Cells[i].Color = score is null ? cellColor : playedColor;
        }
        bool board = DailyStandings.Of(world).IsOn;
        Arrange(board);
        if (board) Standing = StandingView.Build(Root!, new Vector2(0f, standingY), today);
        if (TodayFrame is not null && Cells.Length > 0) TodayFrame.RectTransform.AnchoredPosition = Cells[^1].RectTransform.AnchoredPosition;
    }

    [NonSerialized] private float standingY;

    // Top to bottom: title, the two lines, the grid, the standing (when shown), the buttons; the panel fits them.
    private void Arrange(bool board)
    {
        int rows = (DAYS + COLUMNS - 1) / COLUMNS;
        float gridHeight = rows * CELL_STEP_Y;
        float height = PAD + TITLE_HEIGHT + 2 * LINE_HEIGHT + GAP + gridHeight + GAP + (board ? StandingView.HEIGHT + GAP : 0f) + BUTTON_HEIGHT + PAD;
        if (Root is RectTransform root) root.SizeDelta = new Vector2(WIDTH, height);
        if (Root?.Find("Panel")?.SceneObject.RectTransform is { } panel) panel.SizeDelta = new Vector2(WIDTH + 12f, height + 12f);
        if (Root?.Find("Edge")?.SceneObject.RectTransform is { } edge) edge.SizeDelta = new Vector2(WIDTH + 12f, height + 12f);
        float y = height * 0.5f - PAD;
        Title.RectTransform.AnchoredPosition = new Vector2(0f, y - TITLE_HEIGHT * 0.5f);
        y -= TITLE_HEIGHT;
        StreakText.RectTransform.AnchoredPosition = new Vector2(0f, y - LINE_HEIGHT * 0.5f);
        y -= LINE_HEIGHT;
        TodayText.RectTransform.AnchoredPosition = new Vector2(0f, y - LINE_HEIGHT * 0.5f);
        y -= LINE_HEIGHT + GAP;
        Grid.AnchoredPosition = new Vector2(0f, y - gridHeight * 0.5f);
        y -= gridHeight + GAP;
        if (board)
        {
            standingY = y - StandingView.HEIGHT * 0.5f;
            y -= StandingView.HEIGHT + GAP;
        }
        float buttonY = y - BUTTON_HEIGHT * 0.5f;
        PlayButton.RectTransform.AnchoredPosition = new Vector2(-150f, buttonY);
        CloseButton.RectTransform.AnchoredPosition = new Vector2(150f, buttonY);
    }

    // A score's width in sizes of its type, by the widest digits of the game's typefaces (a long score is set smaller to fit its cell).
    private static float Ems(string text)
    {
        float em = 0f;
        foreach (char c in text) em += char.IsDigit(c) ? 0.75f : 0.38f;
        return MathF.Max(1f, em);
    }

    private static string Score(int score) => score.ToString(GameUI.SCORE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>PLAY TODAY: the popup closes, then its action runs (today's daily game, asked about first).</summary>
    public void OnClickPlay()
    {
        if (isClosing) return;
        playWanted = true;
        Close();
    }

    public void OnClickClose() => Close();

    // Enter plays today's game: the pause popup still asks before a game with moves is given up.
    protected override Button? FirstKeyFocus => PlayButton;

    public override void PostClose()
    {
        if (playWanted) play?.Invoke();
    }

    /// <summary>The popup's layout "Prefabs/Popup/DailyPopup" (the panel is sized as it opens).</summary>
    internal static SceneObject BuildLayout()
    {
        SceneObject o = SceneObject.CreateUI(nameof(DailyPopup), null);
        o.RectTransform.SizeDelta = PopupManager.COVER_SIZE;
        var popup = o.AddComponent<DailyPopup>();
        RectTransform root = FrameworkResources.Panel(o.Transform, new Vector2(WIDTH, 1000f));
        popup.Title = Ui.Label(root, "Title", Vector2.Zero, new Vector2(560f, TITLE_HEIGHT), TITLE, 56f, titleColor);
        popup.StreakText = Ui.Label(root, "StreakText", Vector2.Zero, new Vector2(580f, LINE_HEIGHT), "", LINE_SIZE, Color.White);
        popup.TodayText = Ui.Label(root, "TodayText", Vector2.Zero, new Vector2(580f, LINE_HEIGHT), "", LINE_SIZE, Color.White);

        int rows = (DAYS + COLUMNS - 1) / COLUMNS;
        popup.Grid = Ui.Node(root, "Days", Vector2.Zero, new Vector2(COLUMNS * CELL_STEP_X, rows * CELL_STEP_Y));
        popup.Cells = new Image[DAYS];
        popup.DayTexts = new Label[DAYS];
        popup.ScoreTexts = new Label[DAYS];
        popup.TodayFrame = Ui.Image(popup.Grid, "Today", Vector2.Zero, new Vector2(CELL_WIDTH + 8f, CELL_HEIGHT + 8f), color: todayColor);
        popup.TodayFrame.RaycastTarget = false;
        for (int i = 0; i < DAYS; i++)
        {
            int row = i / COLUMNS, column = i % COLUMNS;
            var at = new Vector2((column - (COLUMNS - 1) * 0.5f) * CELL_STEP_X, ((rows - 1) * 0.5f - row) * CELL_STEP_Y);
            var cell = Ui.Image(popup.Grid, "Day" + (i + 1).ToString(CultureInfo.InvariantCulture), at, new Vector2(CELL_WIDTH, CELL_HEIGHT), color: cellColor);
            cell.RaycastTarget = false;
            popup.Cells[i] = cell;
            popup.DayTexts[i] = Ui.Label(cell.Transform, "Date", new Vector2(0f, 17f), new Vector2(CELL_WIDTH - 8f, 30f), "", DAY_SIZE, Color.White);
            popup.ScoreTexts[i] = Ui.Label(cell.Transform, "Score", new Vector2(0f, -16f), new Vector2(CELL_WIDTH - 4f, 32f), "", SCORE_SIZE, Color.White);
        }
        // Today's cell stands on a gold frame: drawn first, so the cell covers all but its rim.
        popup.TodayFrame.Transform.SetAsFirstSibling();

        popup.PlayButton = FrameworkResources.SkinnedButton(root, "PlayButton", Vector2.Zero, new Vector2(280f, BUTTON_HEIGHT),
            "ButtonGreen", Color.FromHex("45A857"), PLAY, 36f);
        popup.PlayButton.OnClick.AddListener(popup, static p => p.OnClickPlay());
        popup.CloseButton = FrameworkResources.SkinnedButton(root, "CloseButton", Vector2.Zero, new Vector2(260f, BUTTON_HEIGHT),
            "ButtonBlue", Color.FromHex("5B6B8C"), CLOSE, 36f);
        popup.CloseButton.OnClick.AddListener(popup, static p => p.OnClickClose());
        popup.Root = root;
        return o;
    }
}
