using Engine;

namespace BlockPuzzle.Autoplay;

/// <summary>
/// One headless world with the game started and the bot at the controls, stepped a frame at a time:
/// the bot looks and makes its part of the frame, then the engine runs the frame. A game scene that never
/// comes up, or a game that never ends, stops the session with an error instead of a hang.
/// </summary>
public sealed class HeadlessSession : IDisposable
{
    private readonly HeadlessPlayOptions options;
    private long lastFinish;
    private int seen;
    private int gameScenes;

    public HeadlessSession(HeadlessPlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.options = options;
        // Process-wide game state starts afresh, so a run replays the same way in any process.
        G.Reset();
        Ads.Reset();

        Host = new HeadlessHost(options.Seed);
        var world = Host.World;
        var services = world.Services;
        services.Advertising = new StandInAdvertising(world, enabled: options.Ads);
        if (options.Preferences is not null) services.Preferences = options.Preferences;
        services.DataPath = options.DataPath;
        Bot = new PlayerBot(world, options.Strategy(), options.Bot with { Seed = options.Seed });
        // Each game starts from a seed of its own, set as its scene loads: the first game's is the run's, so a
        // run of one game with a game's seed plays that game again on its own.
        world.Scenes.Loading += name =>
        {
            if (name != BlockPuzzleGame.GAME_SCENE) return;
            int seed = GameSeed(options.Seed, ++gameScenes);
            // The advertisement timers start afresh with every game too: otherwise whether an interstitial shows at a
            // game's restart (and so the frames the game took) would depend on how long the games before it were.
            G.Reset();
            if (gameScenes == 1 && options.RandomState is { } state) world.Random.State = state;
            else world.Random.Seed(seed);
            Bot.Reseed(seed);
        };
        Host.Start(options.Setup(world));
    }

    public HeadlessHost Host { get; }
    public PlayerBot Bot { get; }

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Runs one frame.</summary>
    /// <exception cref="InvalidOperationException">No game scene came up in time, or the current game did not end in time.</exception>
    public void Step()
    {
        Bot.BeforeFrame();
        Host.Step();
        Frames++;
        if (Bot.GamesFinished != seen)
        {
            seen = Bot.GamesFinished;
            lastFinish = Frames;
        }
        // Only the first game scene has a time limit to come up; between games the bot is unbound for a few frames too.
        if (gameScenes == 0 && Frames > options.MaxStartFrames)
            throw new InvalidOperationException(
                $"headless play: no game scene came up within {options.MaxStartFrames} frames (is the game registered?)");
        if (Frames - lastFinish > options.MaxFramesPerGame)
            throw new InvalidOperationException(
                $"headless play: game {seen + 1} did not end within {options.MaxFramesPerGame} frames; the bot was {Bot.State}");
    }

    /// <summary>The seed of the <paramref name="game"/>-th game scene (from 1) of a run seeded with <paramref name="runSeed"/>;
    /// the first game's is the run's own. Always 0 or more, as --seed takes it.</summary>
    public static int GameSeed(int runSeed, int game)
    {
        if (game <= 1) return runSeed;
        ulong z = (ulong)(uint)runSeed << 32 | (uint)game;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & int.MaxValue);
    }

    public void Dispose() => Host.Dispose();
}
