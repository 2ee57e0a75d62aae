using System.Globalization;
using Core;
using Engine;

namespace BlockPuzzle.Session;

/// <summary>
/// The daily game: its seed is the calendar date in UTC, so every player gets the same deals on the same day,
/// offline. The first finished attempt of a day counts: it sets the day's score and the streak of consecutive
/// days; the best daily score of each day is kept too. The ordinary game is unchanged.
/// </summary>
public sealed class Daily : IGameListener
{
    public const string STREAK = "daily_streak";
    public const string BEST_STREAK = "daily_best_streak";
    public const string LAST_DAY = "daily_last_day";

    private readonly World world;

    private Daily(World world) => this.world = world;

    /// <summary><paramref name="world"/>'s daily game.</summary>
    public static Daily Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(world, static w => new Daily(w));
    }

    /// <summary>The clock the day is read from (UTC); tests set their own.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Today (UTC) as yyyymmdd.</summary>
    public int Today => DayNumber(DateOnly.FromDateTime(UtcNow().ToUniversalTime()));

    public static int DayNumber(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>True when <paramref name="day"/> is a real calendar date written as yyyymmdd.</summary>
    public static bool IsDay(int day) =>
        day is >= 10101 and <= 99991231 && day % 100 is >= 1 and <= 31 && day / 100 % 100 is >= 1 and <= 12
        && day % 100 <= DateTime.DaysInMonth(day / 10000, day / 100 % 100);

    public static DateOnly DateOf(int day) => new(day / 10000, day / 100 % 100, day % 100);

    /// <summary>The seed of a day's game: a fixed mix of its date, the same on every machine.</summary>
    public static int SeedOf(int day)
    {
        ulong z = 0x5EED_DA11UL ^ (ulong)(uint)day;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & int.MaxValue);
    }

    /// <summary>The next game scene of the world is today's daily game.</summary>
    public void Request() => NextGame.Of(world).DailyDate = Today;

    /// <summary>As a game scene loads: a daily game asked for seeds the generator with its day; returns the day, or 0.</summary>
    public int TakePending()
    {
        var next = NextGame.Of(world);
        int d = next.DailyDate;
        if (d == 0) return 0;
        next.DailyDate = 0;
        world.Random.Seed(SeedOf(d));
        return d;
    }

    /// <summary>True while the world's game is a daily game.</summary>
    public bool IsDailyGame => GameSession.Of(world).DailyDate > 0;

    private static string ScoreKey(int day) => "daily_score_" + day.ToString(CultureInfo.InvariantCulture);
    private static string BestKey(int day) => "daily_best_" + day.ToString(CultureInfo.InvariantCulture);

    /// <summary>A daily game of <paramref name="day"/> ended with <paramref name="score"/>: the first one of the day counts.</summary>
    public void GameEnded(int day, int score)
    {
        if (day <= 0) return;
        if (score > Vars.Get(BestKey(day), -1)) Vars.Set(BestKey(day), score);
        LastEnded = day;
        LastCounted = false;
        if (Vars.HasKey(ScoreKey(day))) return;
        Vars.Set(ScoreKey(day), score);
        LastCounted = true;
        int last = StoredLastDay;
        int streak = StoredStreak;
        streak = last > 0 && DateOf(last).AddDays(1) == DateOf(day) ? streak + 1 : last == day ? streak : 1;
        Vars.Set(STREAK, streak);
        Vars.Set(LAST_DAY, day);
        if (streak > Vars.Get(BEST_STREAK, 0)) Vars.Set(BEST_STREAK, streak);
    }

    /// <summary>The day of the last daily game that ended in this world (0: none yet), and whether it was the day's counted game.</summary>
    public int LastEnded { get; private set; }

    /// <inheritdoc cref="LastEnded"/>
    public bool LastCounted { get; private set; }

    // The session's daily part: a daily game that ends in game over counts (a game given up does not).
    void IGameListener.GameEnded(GameEnd end)
    {
        if (end.Kind == GameEndKind.GameOver) GameEnded(end.DailyDate, end.Score);
    }

    // The record is read from the preference file, which may have been changed by hand or damaged: a last day that
    // is no date means no record, a streak below zero none.
    private static int StoredLastDay => Vars.Get(LAST_DAY, 0) is int day && IsDay(day) ? day : 0;

    private static int StoredStreak => Math.Max(0, Vars.Get(STREAK, 0));

    /// <summary>The streak as it stands today: a streak whose last day is before yesterday is broken (0).</summary>
    public int CurrentStreak
    {
        get
        {
            int last = StoredLastDay;
            if (last == 0) return 0;
            int today = Today;
            return last == today || DateOf(last).AddDays(1) == DateOf(today) ? StoredStreak : 0;
        }
    }

    /// <summary>The longest streak so far (never below zero).</summary>
    public int BestStreak => Math.Max(0, Vars.Get(BEST_STREAK, 0));

    /// <summary>The <paramref name="count"/> days up to today, oldest first, each with its counted score or null.</summary>
    public List<(int Day, int? Score)> LastDays(int count)
    {
        var today = DateOf(Today);
        var days = new List<(int Day, int? Score)>(count);
        for (int i = count - 1; i >= 0; i--)
        {
            int day = DayNumber(today.AddDays(-i));
            days.Add((day, ScoreOf(day)));
        }
        return days;
    }

    /// <summary>The counted (first finished) score of <paramref name="day"/>, or null.</summary>
    public int? ScoreOf(int day) => Vars.HasKey(ScoreKey(day)) ? Vars.Get(ScoreKey(day), 0) : null;

    /// <summary>The best daily score of <paramref name="day"/>, or null.</summary>
    public int? BestOf(int day) => Vars.HasKey(BestKey(day)) ? Vars.Get(BestKey(day), 0) : null;

    /// <summary>One line for the screen: streak and today's scores.</summary>
    public string Summary()
    {
        int today = Today;
        string s = $"Daily streak {CurrentStreak}";
        if (ScoreOf(today) is int counted) s += $" · today {counted.ToString(GameStats.SCORE_FORMAT, CultureInfo.InvariantCulture)}";
        if (BestOf(today) is int best && best != ScoreOf(today)) s += $" (best {best.ToString(GameStats.SCORE_FORMAT, CultureInfo.InvariantCulture)})";
        return s;
    }
}
