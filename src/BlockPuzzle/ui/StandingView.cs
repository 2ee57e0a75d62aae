using System.Globalization;
using System.Numerics;
using BlockPuzzle.Online;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The day's leaderboard in a popup: one status line (the player's rank, "waiting" or "offline"), the day's top ten
/// in two columns of five, and the player's own line under them (gold, as is the player's line among the ten). It
/// shows what <see cref="DailyStandings"/> has fetched so far and follows it while the popup is open; the popup never
/// waits for the network.
/// </summary>
public sealed class StandingView : Behaviour
{
    /// <summary>The section's height in popup units.</summary>
    public const float HEIGHT = 262f;
    public const float WIDTH = 580f;
    public const float FONT_SIZE = 22f;
    public const float STATUS_SIZE = 26f;
    private const float ROW = 34f, COLUMN_WIDTH = 270f, COLUMN_GAP = 16f, OWN_WIDTH = WIDTH - 100f;
    /// <summary>Units kept free between a name and its score.</summary>
    private const float NAME_GAP = 10f;

    private static readonly Color statusColor = Color.FromHex("CFE3FF");
    private static readonly Color ownColor = Color.FromHex("FFD45A");
    private static readonly Color lineColor = Color.White;

    public Label Status = null!;
    public Label[] Names = [];
    public Label[] Scores = [];
    public Label OwnName = null!;
    public Label OwnScore = null!;

    [NonSerialized] private int day;
    [NonSerialized] private DailyStandings? standings;
    [NonSerialized] private DailyStanding? shown;
    [NonSerialized] private float shownScale;

    /// <summary>The standing shown now, or null before the first.</summary>
    public DailyStanding? Shown => shown;

    /// <summary>
    /// Adds the section to <paramref name="parent"/>, centred at <paramref name="centre"/>, showing the standing of
    /// <paramref name="day"/>, asked for again now (a game just ended, or the popup opened).
    /// </summary>
    public static StandingView Build(Transform parent, Vector2 centre, int day)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = Ui.Node(parent, nameof(StandingView), centre, new Vector2(WIDTH, HEIGHT));
        var view = node.SceneObject.AddComponent<StandingView>();
        float top = HEIGHT * 0.5f;
        view.Status = Ui.Label(node, "Status", new Vector2(0f, top - 20f), new Vector2(WIDTH, 36f), "", STATUS_SIZE, statusColor);
        int count = DailyStandings.TOP_COUNT;
        view.Names = new Label[count];
        view.Scores = new Label[count];
        int perColumn = (count + 1) / 2;
        for (int i = 0; i < count; i++)
        {
            int column = i / perColumn, row = i % perColumn;
            float x = (column == 0 ? -1f : 1f) * (COLUMN_WIDTH + COLUMN_GAP) * 0.5f;
            float y = top - 58f - row * ROW;
            view.Names[i] = Ui.Label(node, "Name" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(x, y), new Vector2(COLUMN_WIDTH, ROW),
                "", FONT_SIZE, lineColor, TextAlignment.Left);
            view.Scores[i] = Ui.Label(node, "Score" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(x, y), new Vector2(COLUMN_WIDTH, ROW),
                "", FONT_SIZE, lineColor, TextAlignment.Right);
        }
        float own = top - 58f - perColumn * ROW - 8f;
        view.OwnName = Ui.Label(node, "OwnName", new Vector2(0f, own), new Vector2(OWN_WIDTH, ROW), "", FONT_SIZE, ownColor, TextAlignment.Left);
        view.OwnScore = Ui.Label(node, "OwnScore", new Vector2(0f, own), new Vector2(OWN_WIDTH, ROW), "", FONT_SIZE, ownColor, TextAlignment.Right);
        view.day = day;
        view.standings = DailyStandings.Of(World.Current);
        view.standings.Refresh();
        view.Show(view.standings.For(day));
        return view;
    }

    protected override void Update()
    {
        if (standings is null) return;
        var now = standings.For(day);
        if (!ReferenceEquals(now, shown) || World.Current.TextScale != shownScale) Show(now);
    }

    internal void Show(DailyStanding? standing)
    {
        shown = standing;
        shownScale = World.Current.TextScale;
        Status.Text = standing?.Status ?? "";
        string? own = standing?.Own?.Player;
        int perColumn = (Names.Length + 1) / 2;
        for (int i = 0; i < Names.Length; i++)
        {
            var line = standing is not null && i < standing.Top.Count ? standing.Top[i] : null;
            float left = (i / perColumn == 0 ? -1f : 1f) * (COLUMN_WIDTH + COLUMN_GAP) * 0.5f - COLUMN_WIDTH * 0.5f;
            SetLine(Names[i], Scores[i], left, COLUMN_WIDTH, line is null ? "" : Rank(line.Rank) + ". ", line?.Name ?? "",
                line is null ? "" : line.Score.ToString(GameUI.SCORE_FORMAT, CultureInfo.InvariantCulture));
            var color = line is not null && own is not null && line.Player == own ? ownColor : lineColor;
            Names[i].Color = color;
            Scores[i].Color = color;
        }
        var mine = standing?.Own;
        SetLine(OwnName, OwnScore, -OWN_WIDTH * 0.5f, OWN_WIDTH, mine is null ? "" : "You: " + Rank(mine.Rank) + ". ", mine?.Name ?? "",
            mine is null ? "" : mine.Score.ToString(GameUI.SCORE_FORMAT, CultureInfo.InvariantCulture));
    }

    // One line of the standing, [left, left + width] in the section: the score at its right end as large as the text
    // size lets it be, the name in the room left of it. The name's box is narrowed to that room, so a larger text size
    // can never carry it over the score, and a name wider than the room at its layout size is cut with an ellipsis.
    private static void SetLine(Label name, Label score, float left, float width, string prefix, string player, string scoreText)
    {
        score.Text = scoreText;
        float scoreWidth = scoreText.Length == 0 ? 0f : Label.TextSize(scoreText, score.DrawnFontSize).Width + NAME_GAP;
        float room = MathF.Max(width - scoreWidth, 1f);
        var box = name.RectTransform;
        box.SizeDelta = new Vector2(room, box.SizeDelta.Y);
        box.AnchoredPosition = new Vector2(left + room * 0.5f, box.AnchoredPosition.Y);
        name.Text = prefix.Length == 0 && player.Length == 0 ? "" : Cut(prefix, player, room, name.FontSize);
    }

    // prefix + player, with player shortened and ended by an ellipsis until it is no wider than room at size.
    private static string Cut(string prefix, string player, float room, float size)
    {
        string whole = prefix + player;
        if (Label.TextSize(whole, size).Width <= room) return whole;
        string name = player.EndsWith('…') ? player[..^1] : player;
        for (int keep = name.Length - 1; keep > 0; keep--)
        {
            string cut = prefix + name[..keep].TrimEnd() + "…";
            if (Label.TextSize(cut, size).Width <= room) return cut;
        }
        return prefix + "…";
    }

    private static string Rank(int rank) => rank.ToString("#,0", CultureInfo.InvariantCulture);
}
