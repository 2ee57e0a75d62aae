using BlockPuzzle.Model;
using Engine;

namespace BlockPuzzle.Session;

/// <summary>The features that keep or follow a world's games, in the order the session calls them.</summary>
public enum GameListenerSlot
{
    /// <summary>The game in progress on disk.</summary>
    Save,
    /// <summary>The replay of the game.</summary>
    Replay,
    /// <summary>The player's statistics.</summary>
    Statistics,
    /// <summary>The daily game's score and streak.</summary>
    Daily,
    /// <summary>The bot's game on the same deals.</summary>
    Versus,
    /// <summary>A finished daily game sent to the leaderboard (when the player turned it on).</summary>
    Leaderboard,
}

/// <summary>How a game ended.</summary>
public enum GameEndKind
{
    /// <summary>No piece of the tray fits anywhere.</summary>
    GameOver,
    /// <summary>The player restarted (or started the daily game) before the game was over.</summary>
    GivenUp,
}

/// <summary>A game scene starts a game: its number in the world (from 1) and the day of a daily game, or 0.</summary>
public readonly record struct GameStart(int Game, int DailyDate);

/// <summary>
/// A finished game's replay, where the bot's game on its deals is to be kept, and the game as its seed and moves
/// (the replay file's bytes of that format), when the recorder kept it.
/// </summary>
public readonly record struct ReplayFiles(string Player, string Bot, byte[]? Moves = null);

/// <summary>A game ended with <paramref name="Score"/>.</summary>
public readonly record struct GameEnd(GameEndKind Kind, int Score, int DailyDate);

/// <summary>One feature's part in the session; every call has a default that does nothing.</summary>
public interface IGameListener
{
    /// <summary>The scene is being replaced: the game shown so far (if any) is left.</summary>
    void GameLeft() { }

    /// <summary>A game scene loads and starts a game.</summary>
    void GameStarting(GameStart start) { }

    /// <summary>The game's model took <paramref name="move"/> (or refused it): what it decided, before the screen shows it.</summary>
    void MoveApplied(Move move, MoveResult result) { }

    /// <summary>A move (a placement, a fall, a discard) has settled and the tray was checked; the game may have just ended.</summary>
    void MoveSettled(int score) { }

    /// <summary>The game in progress changed without a move (a discard, a hint, the item's new direction, the first deal).</summary>
    void GameChanged() { }

    /// <summary>The game ended.</summary>
    void GameEnded(GameEnd end) { }
}

/// <summary>
/// One world's games as the features around them see them: the game screen reports what happened (a game starts,
/// the model takes a move and what it decided, a move settles, the game ends) and the session hands it to its listeners
/// in one fixed order, <see cref="GameListenerSlot"/>'s: save, replay, statistics, daily, versus, leaderboard. So the
/// save is gone before the replay is finished, and the bot starts on a replay already written. A game being watched (a playback) is not
/// the player's: its moves and end reach no listener.
/// </summary>
public sealed class GameSession
{
    /// <summary>The scene that plays a game, loaded by the intro and by every restart.</summary>
    public const string GAME_SCENE = "GameScene";

    private static readonly int SlotCount = Enum.GetValues<GameListenerSlot>().Length;

    private readonly World world;
    private readonly IGameListener?[] listeners = new IGameListener?[SlotCount];
    private bool ended;

    private GameSession(World world)
    {
        this.world = world;
        listeners[(int)GameListenerSlot.Statistics] = GameStats.Of(world);
        listeners[(int)GameListenerSlot.Daily] = Daily.Of(world);
        world.Scenes.Loading += OnLoading;
    }

    /// <summary><paramref name="world"/>'s session.</summary>
    public static GameSession Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(world, static w => new GameSession(w));
    }

    /// <summary>The number of the current game in the world (from 1), or 0 before the first.</summary>
    public int Game { get; private set; }

    /// <summary>The day (yyyymmdd) of the current game when it is a daily game (a continued one too), or 0.</summary>
    public int DailyDate { get; set; }

    /// <summary>
    /// The model of the game being played, once the game screen made it (a continued game's replaces it): listeners
    /// read the state a move left from it. Null between games.
    /// </summary>
    public GameModel? Model { get; set; }

    /// <summary>
    /// The state the current game was continued in, as its model was restored (a saved game, or a playback's start),
    /// before any move; null for a game dealt from its seed.
    /// </summary>
    public GameState? ContinuedFrom { get; set; }

    /// <summary>The current game continues a saved one (its model was restored, not dealt from its seed).</summary>
    public bool Continued => ContinuedFrom is not null;

    /// <summary>The current game's replay once it is written to its game over (the replay listener keeps it), or null.</summary>
    public ReplayFiles? FinishedReplay { get; set; }

    /// <summary>
    /// The current game is the bot's (the window's demo played a part of it): it is kept (save, replay) but is not the
    /// player's, so their statistics and daily result do not hear of it. Starts false with every game.
    /// </summary>
    public bool ByBot { get; set; }

    // The player's own records listen only to the player's games.
    private bool Hears(int slot) => !ByBot
        || (slot != (int)GameListenerSlot.Statistics && slot != (int)GameListenerSlot.Daily && slot != (int)GameListenerSlot.Leaderboard);

    /// <summary>While true the games shown are played back, not played: nothing reaches the listeners but the starts.</summary>
    public bool Watching { get; set; }

    /// <summary>Puts <paramref name="listener"/> in <paramref name="slot"/> (in place of the one there).</summary>
    public void Listen(GameListenerSlot slot, IGameListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners[(int)slot] = listener;
    }

    /// <summary>Takes <paramref name="listener"/> out of <paramref name="slot"/> if it is still the one there.</summary>
    public void Forget(GameListenerSlot slot, IGameListener listener)
    {
        if (ReferenceEquals(listeners[(int)slot], listener)) listeners[(int)slot] = null;
    }

    private void OnLoading(string scene)
    {
        for (int i = 0; i < listeners.Length; i++) listeners[i]?.GameLeft();
        Model = null;
        ContinuedFrom = null;
        if (scene != GAME_SCENE) return;
        Game++;
        ended = false;
        ByBot = false;
        FinishedReplay = null;
        // A daily game asked for seeds the generator with its day before anything reads it.
        DailyDate = Daily.Of(world).TakePending();
        var start = new GameStart(Game, DailyDate);
        for (int i = 0; i < listeners.Length; i++) listeners[i]?.GameStarting(start);
    }

    /// <summary>The game's model took <paramref name="move"/> (or refused it) with <paramref name="result"/>.</summary>
    public void MoveApplied(Move move, MoveResult result)
    {
        if (Watching || ended) return;
        for (int i = 0; i < listeners.Length; i++)
            if (Hears(i)) listeners[i]?.MoveApplied(move, result);
    }

    /// <summary>A move has settled and the tray was checked, with the score as it stands.</summary>
    public void MoveSettled(int score)
    {
        if (Watching || ended) return;
        for (int i = 0; i < listeners.Length; i++)
            if (Hears(i)) listeners[i]?.MoveSettled(score);
    }

    /// <summary>The game in progress changed without a move.</summary>
    public void GameChanged()
    {
        if (Watching || ended) return;
        for (int i = 0; i < listeners.Length; i++)
            if (Hears(i)) listeners[i]?.GameChanged();
    }

    /// <summary>The current game ended with <paramref name="score"/>; a game ends once, later reports of its end are ignored.</summary>
    public void GameEnded(GameEndKind kind, int score)
    {
        if (ended) return;
        ended = true;
        if (Watching) return;
        var end = new GameEnd(kind, score, DailyDate);
        for (int i = 0; i < listeners.Length; i++)
            if (Hears(i)) listeners[i]?.GameEnded(end);
    }
}
