using BlockPuzzle.Autoplay;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Engine;

namespace Leaderboard.Tests.Support;

/// <summary>
/// Finished daily games to submit: the game's own headless player plays the deals of a day (the generator state that
/// day's game starts from, and the day's deals) and the recorder's file of that game is taken, marked with its date. Each is made once per
/// test run.
/// </summary>
internal static class DailyGames
{
    public const int DAY = 20261223;
    public const int OTHER_DAY = 20261222;

    private static readonly Dictionary<(int, int), (byte[] File, Replay Replay)> Made = new();

    /// <summary>A finished daily game of <paramref name="day"/>; <paramref name="player"/> picks the careless moves, so different players give different games.</summary>
    public static byte[] File(int day = DAY, int player = 1) => Game(day, player).File;

    public static Replay Replay(int day = DAY, int player = 1) => global::BlockPuzzle.Replays.Replay.FromBytes(Game(day, player).File);

    private static (byte[] File, Replay Replay) Game(int day, int player)
    {
        lock (Made)
        {
            if (Made.TryGetValue((day, player), out var made)) return made;
            string folder = Path.Combine(Path.GetTempPath(), "leaderboard-games-" + Guid.NewGuid().ToString("N"));
            try
            {
                HeadlessPlay.Run(new HeadlessPlayOptions
                {
                    Games = 1,
                    Seed = player,
                    RandomState = new EngineRandom(Daily.SeedOf(day)).State,
                    DataPath = folder,
                    // The day's deals, as the daily game deals them.
                    Setup = w =>
                    {
                        string first = BlockPuzzle.BlockPuzzleGame.Register(w);
                        NextGame.Of(w).Seed = GameSeed.ForDay(day);
                        return first;
                    },
                });
                var replay = ReplayStore.List(folder).Select(global::BlockPuzzle.Replays.Replay.Load).First(r => r.End == ReplayEnd.GameOver);
                replay.DailyDate = day;
                made = (replay.ToBytes(), replay);
                Made[(day, player)] = made;
                return made;
            }
            finally
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
        }
    }
}
