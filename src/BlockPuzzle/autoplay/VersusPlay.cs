using BlockPuzzle.Art;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle.Autoplay;

/// <summary>The bot's game on the deals of a recorded game.</summary>
public sealed record VersusOutcome
{
    public int Score { get; init; }
    public int Moves { get; init; }
    public int Frames { get; init; }

    /// <summary>The bot's game as a replay file's bytes (it plays back like any other).</summary>
    public required byte[] ReplayBytes { get; init; }
}

/// <summary>
/// The bot plays the deals a player had: a headless game that starts from the player's recorded generator state
/// (the same first tray and bag; for a game continued from its save, the same save), with the bot's careless moves seeded from that state too, so one player's replay
/// always gives the same bot game. The game scene starts at once (no intro) and the run stops at game over.
/// Nothing is stored: preferences stay in memory and no data folder is used.
/// </summary>
public static class VersusPlay
{
    /// <summary>Frames the bot's game may take before the run gives up (about 28 minutes of game time).</summary>
    public const int MAX_FRAMES = 100_000;

    /// <summary>The seed of the bot's careless moves for a game that started from <paramref name="player"/>'s state.</summary>
    public static int BotSeed(Replay player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var (a, b, c, d) = player.Random;
        ulong z = ((ulong)a << 32 | b) ^ ((ulong)c << 32 | d) * 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & int.MaxValue);
    }

    /// <summary>Plays the bot's game on the deals of <paramref name="player"/>.</summary>
    /// <exception cref="ReplayFormatException">The replay was recorded with other piece shapes than this game's.</exception>
    /// <exception cref="InvalidOperationException">The bot's game did not end within <paramref name="maxFrames"/> frames.</exception>
    public static VersusOutcome Run(Replay player, int maxFrames = MAX_FRAMES)
    {
        ArgumentNullException.ThrowIfNull(player);
        // The bot's world offers no first-run cards (a world's settings offer none unless its host asks).
        using var session = new HeadlessSession(new HeadlessPlayOptions
        {
            Seed = BotSeed(player),
            RandomState = player.Random,
            Setup = world =>
            {
                BlockPuzzleGame.Register(world);
                // A game the player had continued from its save: the bot continues from the same save.
                if (player.StartPosition is { } start) GameSaveStore.StartFrom(world, start);
                // Nobody hears the bot's game: silent clips instead of the synthesized sounds and music.
                foreach (string name in GameArt.EffectNames)
                    world.Resources.Register(SFX.CLIP_FOLDER + "/" + name, () => new AudioClip(name, 8000, new float[80]));
                world.Resources.Register(GameArt.PLAY_MUSIC_PATH, static () => new AudioClip("Play", 8000, new float[80]));
                world.Resources.Register(GameArt.GAME_OVER_MUSIC_PATH, static () => new AudioClip("GameOver", 8000, new float[80]));
                return BlockPuzzleGame.GAME_SCENE;
            },
            MaxFramesPerGame = maxFrames,
            MaxStartFrames = maxFrames,
        });
        var recorder = ReplayRecorder.Attach(session.Host.World);
        bool checkedShapes = false;
        while (true)
        {
            session.Step();
            var game = recorder.Recording;
            if (game is null) continue;
            // The catalogue is known once the game scene is up: another set of shapes would be other deals.
            if (!checkedShapes && game.Catalogue.Length > 0)
            {
                if (game.Catalogue != player.Catalogue)
                    throw new ReplayFormatException($"recorded with other piece shapes (\"{player.Catalogue}\") than this game's (\"{game.Catalogue}\")");
                checkedShapes = true;
            }
            if (game.End == ReplayEnd.Unfinished) continue;
            // The pair sorts and lists together: the bot's game carries the player's start time.
            game.StartedUtcTicks = player.StartedUtcTicks;
            return new VersusOutcome
            {
                Score = game.FinalScore,
                Moves = game.Checkpoints.Count,
                Frames = game.Frames,
                ReplayBytes = game.ToBytes(),
            };
        }
    }
}
