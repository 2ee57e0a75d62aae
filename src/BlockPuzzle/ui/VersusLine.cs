using System.Numerics;
using BlockPuzzle.Bot;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// A short line in the game-over popup on how the bot did on the same deals: "The bot is still playing…" until its
/// score comes in, then "Bot on the same deals: " and the score (with "You beat the bot!" under it when the player
/// scored more). When the bot's game failed or took too long the line says so in a few words (the cause is on
/// standard error); no line at all when no bot plays this game.
/// </summary>
public sealed class VersusLine : Behaviour
{
    public const string PLAYING = "The bot is still playing…";
    public const string RESULT = "Bot on the same deals: ";
    public const string BEATEN = "You beat the bot!";
    public const string UNAVAILABLE = "The bot could not play these deals";

    // Between the celebration (or the best badge) and the closing button.
    private static readonly Vector2 position = new(0f, -128f), size = new(580f, 64f);
    private const float FONT_SIZE = 28f;
    private static readonly Color color = Color.FromHex("CFE3FF");

    public Label Text = null!;
    [NonSerialized] private Versus? versus;
    [NonSerialized] private int playerScore;
    [NonSerialized] private VersusState? shown;

    /// <summary>
    /// Adds the line to <paramref name="popup"/> (the game-over popup of the current game, whose final score is
    /// <paramref name="playerScore"/>) when the bot plays this game's deals; otherwise adds nothing and returns null.
    /// </summary>
    public static VersusLine? Attach(MsgPopup popup, int playerScore)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (Versus.Of(World.Current) is not { Game: > 0 } versus || popup.Root is null) return null;
        if (versus.Game != GameSession.Of(World.Current).Game) return null;
        var line = popup.Root.SceneObject.AddComponent<VersusLine>();
        line.versus = versus;
        line.playerScore = playerScore;
        line.Text = Ui.Label(popup.Root, "Versus", position, size, "", FONT_SIZE, color);
        line.Refresh();
        return line;
    }

    protected override void Update()
    {
        if (versus is not null && versus.State != shown) Refresh();
    }

    private void Refresh()
    {
        if (versus is null) return;
        shown = versus.State;
        Text.Text = versus.State switch
        {
            VersusState.Playing => PLAYING,
            VersusState.Done => RESULT + versus.BotScore.ToString(GameUI.SCORE_FORMAT) + (playerScore > versus.BotScore ? "\n" + BEATEN : ""),
            _ => UNAVAILABLE,
        };
    }
}
