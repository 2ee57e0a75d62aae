using BlockPuzzle.Autoplay;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;

namespace Leaderboard.Tests.Support;

/// <summary>
/// Finished daily games to submit: the game's own headless player plays the daily game of a day (asked for as the
/// pause popup's button does, with the clock on that day) and the file the game's recorder wrote is taken. Each is
/// made once per test run.
/// </summary>
internal static class DailyGames
{
    public const int DAY = 20261223;
    public const int OTHER_DAY = 20261222;

    private static readonly Dictionary<(int, int), byte[]> Made = new();

    /// <summary>A finished daily game of <paramref name="day"/>; <paramref name="player"/> picks the careless moves, so different players give different games.</summary>
    public static byte[] File(int day = DAY, int player = 1) => Game(day, player);

    public static GameReplay Replay(int day = DAY, int player = 1) => GameReplay.FromBytes(Game(day, player));

    private static byte[] Game(int day, int player)
    {
        lock (Made)
        {
            if (Made.TryGetValue((day, player), out var made)) return made;
            string folder = Path.Combine(Path.GetTempPath(), "leaderboard-games-" + Guid.NewGuid().ToString("N"));
            try
            {
                var date = new DateTime(day / 10000, day / 100 % 100, day % 100, 8, 0, 0, DateTimeKind.Utc);
                HeadlessPlay.Run(new HeadlessPlayOptions
                {
                    Games = 1,
                    Seed = player,
                    DataPath = folder,
                    Setup = w =>
                    {
                        string first = BlockPuzzle.BlockPuzzleGame.Register(w);
                        var daily = Daily.Of(w);
                        daily.UtcNow = () => date;
                        daily.Request();
                        return first;
                    },
                });
                string path = ReplayStore.List(folder).First(p => GameReplay.Load(p) is { End: ReplayEnd.GameOver } r && r.DailyDate == day);
                made = System.IO.File.ReadAllBytes(path);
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
