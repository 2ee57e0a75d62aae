/*
 * Checks that the daily game's deals follow the UTC date, how finished attempts become a score, a
 * best and a streak, and how a damaged record is read. Game builds a world whose Daily clock reads
 * the field now, and At changes that field, so a date set in mid-test also applies to games
 * already built. Days are passed as one number made of year, month and day.
 */
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Session;

public sealed class DailyTests
{
    // The day every game of a test reads: its worlds' daily clocks read this.
    private DateTime now = DateTime.UtcNow;

    private void At(int year, int month, int day, int hour = 12) => now = new DateTime(year, month, day, hour, 0, 0, DateTimeKind.Utc);

    private GameSceneFixture Game(int seed = 1, bool daily = false) => new(seed: seed, prepare: h =>
    {
        var d = Daily.Of(h.World);
        d.UtcNow = () => now;
        // The request is made while the world is being prepared, after the clock is set, so it is
        // in place before the game starts.
        if (daily) d.Request();
    });

    /// <summary>
    /// The seed comes from the tick count, masked to 0 to 65535, so two calls will usually differ
    /// in it and equal daily deals must come from the date. Catalogue indices are returned because
    /// they can be compared between separate worlds.
    /// </summary>
    private int[] FirstDeal(bool daily)
    {
        using var game = Game(seed: Environment.TickCount & 0xFFFF, daily: daily);
        game.StepToFirstDeal();
        return game.UI.Previews.Select(p => game.Catalogue.IndexOf(p.BlockSetData!)).ToArray();
    }

    [Fact]
    public void Two_runs_on_one_date_get_the_same_deals_and_the_next_day_other_ones()
    {
        At(2026, 12, 23, hour: 0);
        var morning = FirstDeal(daily: true);
        At(2026, 12, 23, hour: 23);
        var evening = FirstDeal(daily: true);
        Assert.Equal(morning, evening);
        Assert.NotEqual(Daily.SeedOf(20261223), Daily.SeedOf(20261224));
        // A set drops duplicates, so thirty entries mean that no two of the thirty days share a
        // seed.
        var days = Enumerable.Range(0, 30).Select(d => Daily.SeedOf(Daily.DayNumber(new DateOnly(2026, 12, 1).AddDays(d)))).ToHashSet();
        Assert.Equal(30, days.Count);
    }

    [Fact]
    public void The_day_is_the_calendar_date_in_utc()
    {
        using var world = new World();
        var daily = Daily.Of(world);
        // Half past midnight at two hours ahead of UTC is 22:30 on the day before, so Today must
        // give the earlier date.
        daily.UtcNow = () => new DateTimeOffset(2026, 12, 24, 0, 30, 0, TimeSpan.FromHours(2)).UtcDateTime;
        Assert.Equal(20261223, daily.Today);
    }

    [Fact]
    public void The_first_finished_attempt_counts_and_consecutive_days_make_a_streak()
    {
        using var game = Game();
        var daily = Daily.Of(game.World);
        At(2026, 12, 20);
        Assert.Equal(0, daily.CurrentStreak);
        daily.GameEnded(20261220, 500);
        daily.GameEnded(20261220, 900);   // a second attempt: not counted, but the day's best
        Assert.Equal(500, daily.ScoreOf(20261220));
        Assert.Equal(900, daily.BestOf(20261220));
        Assert.Equal(1, daily.CurrentStreak);
        At(2026, 12, 21);
        Assert.Equal(1, daily.CurrentStreak);          // still alive until today is over
        daily.GameEnded(20261221, 300);
        Assert.Equal(2, daily.CurrentStreak);
        At(2026, 12, 23);
        Assert.Equal(0, daily.CurrentStreak);          // a day was missed
        daily.GameEnded(20261223, 100);
        Assert.Equal(1, daily.CurrentStreak);
        // The best streak keeps the 2 reached earlier although the current one has started again
        // at 1.
        Assert.Equal(2, global::Core.Vars.Get(Daily.BEST_STREAK, 0));
        Assert.Contains("Daily streak 1", daily.Summary());
    }

    // The daily record lives in the preference file, which a player or a fault may have changed: a stored day that
    // is no date, or a streak below zero, counts as no record instead of stopping the game.
    [Theory]
    [InlineData(20261399, 4)]
    [InlineData(20260230, 4)]
    [InlineData(-20261221, 4)]
    [InlineData(int.MaxValue, 4)]
    [InlineData(20261221, -7)]
    public void A_damaged_daily_record_reads_as_none_and_the_next_daily_game_starts_it_afresh(int lastDay, int streak)
    {
        using var world = new World();
        // Vars is static, so the world is made current before the record is stored through it.
        world.MakeCurrent();
        // The rows give a month 13, a thirtieth of February, a negative number and one too large
        // for a date. The last has a valid day, the one before the clock's, so there only the
        // negative streak can void the record.
        global::Core.Vars.Set(Daily.LAST_DAY, lastDay);
        global::Core.Vars.Set(Daily.STREAK, streak);
        var daily = Daily.Of(world);
        daily.UtcNow = () => new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc);

        Assert.Equal(0, daily.CurrentStreak);
        Assert.Contains("Daily streak 0", daily.Summary());
        daily.GameEnded(20261222, 700);
        Assert.Equal(700, daily.ScoreOf(20261222));
        Assert.Equal(1, daily.CurrentStreak);
        Assert.Equal(20261222, global::Core.Vars.Get(Daily.LAST_DAY, 0));
    }

    [Fact]
    public void A_month_and_year_end_continue_a_streak()
    {
        using var game = Game();
        var daily = Daily.Of(game.World);
        daily.GameEnded(20261231, 10);
        // These two day numbers differ by 8870, so following days must be recognised by calendar
        // and not by subtracting the numbers.
        daily.GameEnded(20270101, 10);
        At(2027, 1, 1);
        Assert.Equal(2, daily.CurrentStreak);
    }

    [Fact]
    public void The_ordinary_game_is_unchanged()
    {
        At(2026, 12, 23);
        using var plain = Game(seed: 5);
        plain.StepToFirstDeal();
        using var again = Game(seed: 5);
        again.StepToFirstDeal();
        // Neither game asked for the daily one, so the seed alone must give both the same pieces.
        Assert.Equal(plain.UI.Previews.Select(p => p.BlockSetData), again.UI.Previews.Select(p => p.BlockSetData));
        Assert.False(Daily.Of(again.World).IsDailyGame);
    }

    [Fact]
    public void The_pause_popup_starts_todays_daily_game()
    {
        At(2026, 12, 23);
        using var game = Game(seed: 9);
        game.StepToFirstDeal();
        game.UI.OnClickPause();
        // Gives the popup time to appear before it is looked up.
        game.StepSeconds(0.5f);
        var popup = SceneObject.FindObjectOfType<PausePopup>()!;
        Assert.Equal("DAILY · STREAK 0", popup.DailyText!.Text);
        popup.OnClickDaily();
        // Waits for a second scene load as well as the daily flag, so the recorder read below
        // belongs to the new game.
        Assert.True(game.Host.RunUntil(() => game.World.Scenes.LoadCount >= 2 && Daily.Of(game.World).IsDailyGame, 600));
        Assert.Equal(20261223, ReplayRecorder.Of(game.World)!.Moves!.DailyDate);
    }
}
