namespace Leaderboard.Tests.Support;

/// <summary>
/// Distinct files of one real game: only the start time noted for the listing differs, which the game does not depend
/// on. Each is a game of its own to the server (another hash) with the same score; a load run needs many.
/// </summary>
internal static class Variants
{
    /// <summary>A copy of the test game the game's recorder wrote.</summary>
    public static byte[] Of(int player, int n, int day = DailyGames.DAY)
    {
        var replay = DailyGames.Replay(day);
        replay.StartedUtcTicks = Ticks(player, n);
        return replay.ToBytes();
    }

    /// <summary>A copy of the model-format test game.</summary>
    public static byte[] OfModel(int player, int n, int day = DailyGames.DAY)
    {
        var replay = ModelDailyGames.Replay(day);
        replay.StartedUtcTicks = Ticks(player, n);
        return replay.ToBytes();
    }

    private static long Ticks(int player, int n) => new DateTime(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc).Ticks + player * 100_000_000L + n;
}
