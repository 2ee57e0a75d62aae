using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle.Bot;

/// <summary>Where the bot's game on a player's deals stands.</summary>
public enum VersusState
{
    /// <summary>The bot is still playing.</summary>
    Playing,
    /// <summary>The bot's score is in (and its replay written).</summary>
    Done,
    /// <summary>The bot's game failed or took too long: the popup says it could not play.</summary>
    Failed,
}

/// <summary>The bot's game on a player's deals: its score and where its replay was written.</summary>
public sealed record VersusResult(int Score, string? ReplayPath);

/// <summary>Plays the bot's game on the deals of a recorded game, away from the game's frames.</summary>
public interface IVersusRunner
{
    /// <summary>
    /// Starts the bot on the deals of the replay at <paramref name="playerReplay"/>, its own replay to be written to
    /// <paramref name="botReplay"/>. The task completes within the runner's time limit and never faults: a failure
    /// or a timeout gives null.
    /// </summary>
    Task<VersusResult?> Play(string playerReplay, string botReplay);

    /// <summary>
    /// The same with the player's game at hand as its seed and moves (<paramref name="player"/>, a copy the runner
    /// may keep); a runner that plays from the file alone ignores it.
    /// </summary>
    Task<VersusResult?> Play(GameReplay player, string playerReplay, string botReplay) => Play(playerReplay, botReplay);
}

/// <summary>
/// When the world's game session reports a game over whose replay is on disk, starts the bot's game on the same
/// deals through the runner the host gave, and keeps the outcome for the game-over popup (<see cref="VersusLine"/>).
/// The bot plays elsewhere, so no frame waits for it; its outcome is looked for once a frame on the main thread.
/// Games played back, and games whose replay was not written, are not played by the bot.
/// </summary>
public sealed class Versus : IGameListener
{
    private readonly World world;
    private readonly IVersusRunner runner;
    private Task<VersusResult?>? running;

    private Versus(World world, IVersusRunner runner)
    {
        this.world = world;
        this.runner = runner;
        world.InputDispatched += OnFrame;
    }

    /// <summary>Lets the bot play the deals of every finished game of <paramref name="world"/> through <paramref name="runner"/> (once per world).</summary>
    public static Versus Attach(World world, IVersusRunner runner)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(runner);
        return world.Services.GetOrAdd((world, runner), static a =>
        {
            var versus = new Versus(a.world, a.runner);
            GameSession.Of(a.world).Listen(GameListenerSlot.Versus, versus);
            return versus;
        });
    }

    /// <summary><paramref name="world"/>'s, if the host attached one.</summary>
    public static Versus? Of(World world) => world.Services.Find<Versus>();

    /// <summary>The game of the world (its <see cref="GameSession.Game"/> number) whose deals the bot plays or played
    /// (the latest finished one), or 0 before the first.</summary>
    public int Game { get; private set; }

    public VersusState State { get; private set; }

    /// <summary>The bot's score once <see cref="State"/> is <see cref="VersusState.Done"/>.</summary>
    public int BotScore { get; private set; }

    /// <summary>The player's replay of <see cref="Game"/>.</summary>
    public string? PlayerReplay { get; private set; }

    /// <summary>The bot's replay, once written.</summary>
    public string? BotReplay { get; private set; }

    private void OnFrame()
    {
        if (running is { IsCompleted: true } done)
        {
            running = null;
            var result = done.IsCompletedSuccessfully ? done.Result : null;
            if (result is null) State = VersusState.Failed;
            else
            {
                BotScore = result.Score;
                BotReplay = result.ReplayPath;
                State = VersusState.Done;
            }
        }
    }

    // Last of the session's listeners: the player's replay of the finished game is written by now.
    void IGameListener.GameEnded(GameEnd end)
    {
        if (end.Kind != GameEndKind.GameOver) return;
        if (GameSession.Of(world).FinishedReplay is not { } files || files.Player == PlayerReplay) return;
        Start(files);
    }

    private void Start(ReplayFiles files)
    {
        string playerReplay = files.Player;
        Game = GameSession.Of(world).Game;
        PlayerReplay = playerReplay;
        BotReplay = null;
        BotScore = 0;
        State = VersusState.Playing;
        // A game still being played by the bot for an earlier game goes on and writes its replay; only the latest is shown.
        try
        {
            // The game's seed and moves, when the recorder kept them, let the runner play on the model at once.
            GameReplay? player = files.Moves is { } moves ? GameReplay.FromBytes(moves) : null;
            running = player is null ? runner.Play(playerReplay, files.Bot) : runner.Play(player, playerReplay, files.Bot);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The runner promises a task that never faults; one that throws at once still costs the player nothing.
            world.Services.Log.Warn($"the bot could not start on the same deals: {e.Message}");
            running = null;
            State = VersusState.Failed;
        }
    }

    /// <summary>Stops looking at the world.</summary>
    public void Detach()
    {
        world.InputDispatched -= OnFrame;
        world.Services.Remove(this);
        GameSession.Of(world).Forget(GameListenerSlot.Versus, this);
    }
}
