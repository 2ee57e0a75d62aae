using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;

namespace Leaderboard.Tests.Support;

/// <summary>
/// Finished daily games in the replay format of the game's seed and moves, played on the model by a player of the
/// game's own bot strategies (careful for a while, then careless, seeded by <c>player</c>: not the bot on the same
/// deals, whose own game is a forgery of its own).
/// </summary>
internal static class ModelDailyGames
{
    private static readonly Dictionary<(int, int), byte[]> Made = new();

    public static byte[] File(int day = DailyGames.DAY, int player = 1)
    {
        lock (Made)
        {
            if (Made.TryGetValue((day, player), out var made)) return made;
            var replay = Play(day, ModelVersus.Patient(1000 + player, patience: 40));
            made = replay.ToBytes();
            Made[(day, player)] = made;
            return made;
        }
    }

    public static GameReplay Replay(int day = DailyGames.DAY, int player = 1) => GameReplay.FromBytes(File(day, player));

    /// <summary>The game <paramref name="strategy"/> plays on the deals of <paramref name="day"/>, recorded.</summary>
    public static GameReplay Play(int day, IBotStrategy strategy)
    {
        var catalogue = GameShapes.Catalogue;
        var game = GameModel.Daily(catalogue, day);
        var replay = new GameReplay { Catalogue = catalogue.Name, Seed = game.Seed, DailyDate = day, StartedUtcTicks = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc).Ticks };
        ModelVersus.Record(game, strategy, ModelPlay.Shapes(catalogue), replay);
        return replay;
    }

    /// <summary>The bot's own game on the deals of <paramref name="day"/>, as the game keeps it beside a player's.</summary>
    public static byte[] BotsGame(int day = DailyGames.DAY) =>
        ModelVersus.Play(new GameReplay { Catalogue = GameShapes.Catalogue.Name, Seed = GameSeed.ForDay(day), DailyDate = day }).ToBytes();
}
