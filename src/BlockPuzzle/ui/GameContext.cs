using BlockPuzzle.Model;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The one context of a game scene: it resets the event bus when it is created (before anything of
/// the scene registers) and gathers the scene's catalogue, screen controller and input dispatcher.
/// </summary>
public sealed class GameContext : Behaviour
{
    public BlockSet BlockSet = null!;
    public GameUI? GameUI;
    public InputDispatcher? InputDispatcher;

    /// <summary>Pieces discarded through rewarded advertisements in this game.</summary>
    public int RewardedCount;

    /// <summary>True once this game is over.</summary>
    public bool IsGameOver;

    /// <summary>
    /// The seed of this scene's game: the one asked for (a replay, the bot on the same deals), or drawn from the
    /// world's generator as the scene loads, before any look of the scene draws from it.
    /// </summary>
    [NonSerialized] public GameSeed Seed;

    /// <summary>
    /// True once the bot has played any part of this game: it is not the player's, so it never changes the player's
    /// best score, statistics or daily result (its replay is still kept, named as the bot's).
    /// </summary>
    public bool PlayedByBot
    {
        get => GameSession.Of(World.Current).ByBot;
        set => GameSession.Of(World.Current).ByBot = value;
    }

    /// <summary>Whether pointer events and button clicks reach the game: the input dispatcher's enabled flag.</summary>
    public bool IsInputEnabled
    {
        get => Dispatcher(nameof(IsInputEnabled)).Enabled;
        set => Dispatcher(nameof(IsInputEnabled)).Enabled = value;
    }

    // A scene load awakes every object before it enables any, so this runs before the board and the
    // screen controller register on the bus in their OnEnable.
    protected override void Awake()
    {
        Events.Reset();
        var world = World.Current;
        var next = NextGame.Of(world);
        if (next.Seed is { } asked)
        {
            Seed = asked;
            next.Seed = null;
        }
        else
        {
            Seed = new GameSeed(((ulong)world.Random.NextUInt() << 32) | world.Random.NextUInt());
            // The daily game deals the day's deals, the same for every player (and for the leaderboard's check).
            if (GameSession.Of(world).DailyDate is int day && GameSeed.IsDate(day)) Seed = GameSeed.ForDay(day);
        }
        BlockSet = SceneObject.FindObjectOfType<BlockSet>()
            ?? throw new InvalidOperationException($"{nameof(GameContext)}: the game scene has no {nameof(BlockPuzzle.BlockSet)}");
        GameUI = SceneObject.FindObjectOfType<GameUI>();
        InputDispatcher = SceneObject.FindObjectOfType<InputDispatcher>();
    }

    private InputDispatcher Dispatcher(string member) => InputDispatcher
        ?? throw new InvalidOperationException($"{nameof(GameContext)}.{member}: the game scene has no {nameof(Engine.InputDispatcher)}");

    /// <summary>The single context of the loaded game scene.</summary>
    /// <exception cref="InvalidOperationException">The scene has none.</exception>
    public static GameContext Find(string caller) => SceneObject.FindObjectOfType<GameContext>()
        ?? throw new InvalidOperationException($"{caller}: the game scene has no {nameof(GameContext)}");
}
