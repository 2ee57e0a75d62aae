using System.Globalization;
using BlockPuzzle.Model;
using Core;
using Engine;

namespace BlockPuzzle.Session;

/// <summary>
/// A world's player statistics, kept in the typed preference store: games played (each game counts once, when it ends
/// by game over or is given up with Restart after scoring), the best score (the design's "best_record"), the average
/// of the last ten games' scores and the lines cleared in all games.
/// </summary>
public sealed class GameStats : IGameListener
{
    public const string GAMES_PLAYED = "stats_games_played";
    public const string LINES_CLEARED = "stats_lines_cleared";
    public const string LAST_SCORES = "stats_last_scores";
    public const int LAST_COUNT = 10;
    /// <summary>The stored preference that keeps the best score of all games.</summary>
    public const string BEST_RECORD = "best_record";
    /// <summary>How every score is shown: thousands separated, no decimals.</summary>
    public const string SCORE_FORMAT = "#,##0";

    private GameStats()
    {
    }

    /// <summary><paramref name="world"/>'s statistics.</summary>
    public static GameStats Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static () => new GameStats());
    }

    // Counts are read from the preference file, which may have been changed by hand or damaged: never below zero.
    public int GamesPlayed => Math.Max(0, Vars.Get(GAMES_PLAYED, 0));
    public int LinesCleared => Math.Max(0, Vars.Get(LINES_CLEARED, 0));
    public int Best => Vars.Get(BEST_RECORD, 0);

    /// <summary>The scores of the last (at most ten) games, oldest first.</summary>
    public IReadOnlyList<int> LastScores
    {
        get
        {
            string text = Vars.Get(LAST_SCORES, "");
            var scores = new List<int>(LAST_COUNT);
            foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
                if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) scores.Add(n);
            if (scores.Count > LAST_COUNT) scores.RemoveRange(0, scores.Count - LAST_COUNT);
            return scores;
        }
    }

    /// <summary>The average of <see cref="LastScores"/>, rounded to a whole point; 0 before the first game.</summary>
    public int AverageOfLastTen
    {
        get
        {
            var scores = LastScores;
            if (scores.Count == 0) return 0;
            long sum = 0;
            foreach (int s in scores) sum += s;
            return (int)Math.Round((double)sum / scores.Count, MidpointRounding.AwayFromZero);
        }
    }

    /// <summary>A game ended with <paramref name="score"/>.</summary>
    public void RecordGame(int score)
    {
        Vars.Set(GAMES_PLAYED, SaturatingAdd(GamesPlayed, 1));
        var scores = new List<int>(LastScores) { Math.Max(score, 0) };
        if (scores.Count > LAST_COUNT) scores.RemoveRange(0, scores.Count - LAST_COUNT);
        Vars.Set(LAST_SCORES, string.Join(",", scores.Select(s => s.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>Lines were cleared (by a drop or by a fall).</summary>
    public void AddLines(int count)
    {
        if (count > 0) Vars.Set(LINES_CLEARED, SaturatingAdd(LinesCleared, count));
    }

    // The session's statistics (a watched game's results never come here): the lines are those the game's model
    // cleared, by a drop or by each step of a fall's cascade; a game over counts, a game given up counts once it has
    // scored.
    void IGameListener.MoveApplied(Move move, MoveResult result)
    {
        if (result.Accepted) AddLines(result.Lines.Count);
    }

    void IGameListener.GameEnded(GameEnd end)
    {
        if (end.Kind == GameEndKind.GameOver || end.Score > 0) RecordGame(end.Score);
    }

    // A count at the top of the range stays there instead of turning negative.
    private static int SaturatingAdd(int count, int more) => (int)Math.Min(int.MaxValue, (long)count + more);

    /// <summary>The lines the pause popup shows.</summary>
    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "GAMES PLAYED  {0:#,##0}\nBEST  {1:#,##0}\nAVERAGE OF LAST 10  {2:#,##0}\nLINES CLEARED  {3:#,##0}",
        GamesPlayed, Best, AverageOfLastTen, LinesCleared);
}
