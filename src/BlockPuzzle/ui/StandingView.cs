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
    /// <summary>The longest name in the two columns (a longer one is cut with an ellipsis; the own line has room for more).</summary>
    public const int COLUMN_NAME = 8;
    public const float STATUS_SIZE = 26f;
    private const float ROW = 34f, COLUMN_WIDTH = 270f, COLUMN_GAP = 16f;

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
        view.OwnName = Ui.Label(node, "OwnName", new Vector2(0f, own), new Vector2(WIDTH - 100f, ROW), "", FONT_SIZE, ownColor, TextAlignment.Left);
        view.OwnScore = Ui.Label(node, "OwnScore", new Vector2(0f, own), new Vector2(WIDTH - 100f, ROW), "", FONT_SIZE, ownColor, TextAlignment.Right);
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
        if (!ReferenceEquals(now, shown)) Show(now);
    }

    private void Show(DailyStanding? standing)
    {
        shown = standing;
        Status.Text = standing?.Status ?? "";
        string? own = standing?.Own?.Player;
        for (int i = 0; i < Names.Length; i++)
        {
            var line = standing is not null && i < standing.Top.Count ? standing.Top[i] : null;
            Names[i].Text = line is null ? "" : Rank(line.Rank) + ". " + Cut(line.Name, COLUMN_NAME);
            Scores[i].Text = line is null ? "" : line.Score.ToString(GameUI.SCORE_FORMAT, CultureInfo.InvariantCulture);
            var color = line is not null && own is not null && line.Player == own ? ownColor : lineColor;
            Names[i].Color = color;
            Scores[i].Color = color;
        }
        var mine = standing?.Own;
        OwnName.Text = mine is null ? "" : "You: " + Rank(mine.Rank) + ". " + mine.Name;
        OwnScore.Text = mine is null ? "" : mine.Score.ToString(GameUI.SCORE_FORMAT, CultureInfo.InvariantCulture);
    }

    private static string Cut(string name, int length) => name.Length <= length ? name : name[..(length - 1)] + "…";

    private static string Rank(int rank) => rank.ToString("#,0", CultureInfo.InvariantCulture);
}
