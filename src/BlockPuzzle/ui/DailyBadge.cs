using System.Globalization;
using System.Numerics;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// A small badge under the board, "DAILY · " and the day's date, shown while the game played is a daily game (a
/// continued one too), so the player knows which game counts for the day; hidden in every other game.
/// </summary>
public sealed class DailyBadge : Behaviour
{
    public const string CAPTION = "DAILY · ";

    /// <summary>The badge's size in the 720 x 1280 reference: it sits in the strip between the board and the gravity item.</summary>
    public static readonly Vector2 Size = new(340f, 36f);
    public const float FONT_SIZE = 24f;

    /// <summary>Where it sits in portrait (under the board, above the slider) and in landscape (under the board).</summary>
    public static readonly Vector2 PortraitAt = new(0f, -227f), LandscapeAt = new(-370f, -336f);

    public Image Panel = null!;
    public Label Text = null!;

    [NonSerialized] private GameSession? session;
    [NonSerialized] private int shownDay = -1;

    /// <summary>The badge's text for <paramref name="day"/> (yyyymmdd): "DAILY · 31 Dec 2026".</summary>
    public static string TextOf(int day) =>
        CAPTION + Daily.DateOf(day).ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>Whether the badge shows (the game is a daily game).</summary>
    public bool IsShown => Panel.SceneObject.ActiveSelf;

    /// <summary>Adds the badge to the game screen <paramref name="root"/>, hidden until a daily game is played.</summary>
    public static DailyBadge Build(RectTransform root, Sprite? pill)
    {
        ArgumentNullException.ThrowIfNull(root);
        var node = Ui.Node(root, nameof(DailyBadge), PortraitAt, Size);
        var badge = node.SceneObject.AddComponent<DailyBadge>();
        badge.Panel = Ui.Image(node, "Panel", Vector2.Zero, Size, pill, pill is null ? new Color(0f, 0f, 0f, 0.45f) : Color.White.WithAlpha(0.9f));
        badge.Panel.RaycastTarget = false;
        badge.Text = Ui.Label(badge.Panel.Transform, "Text", Vector2.Zero, Size - new Vector2(20f, 4f), "", FONT_SIZE, Color.FromHex("FFD45A"));
        badge.Panel.SceneObject.SetActive(false);
        return badge;
    }

    // The game's day is known once the scene has started (a continued game sets it on its first frame): read it each
    // frame, and touch the badge only when it changed.
    protected override void Update()
    {
        session ??= GameSession.Of(World.Current);
        int day = session.DailyDate;
        if (day == shownDay) return;
        shownDay = day;
        bool daily = Daily.IsDay(day);
        if (daily) Text.Text = TextOf(day);
        Panel.SceneObject.SetActive(daily);
    }
}
