using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Session;

public sealed class DailyTests : IDisposable
{
    public void Dispose() => Daily.UtcNow = static () => DateTime.UtcNow;

    private static void At(int year, int month, int day, int hour = 12) =>
        Daily.UtcNow = () => new DateTime(year, month, day, hour, 0, 0, DateTimeKind.Utc);

    private static int[] FirstDeal(bool daily)
    {
        using var game = new GameSceneFixture(seed: Environment.TickCount & 0xFFFF, prepare: h => { if (daily) Daily.Request(h.World); });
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
        var days = Enumerable.Range(0, 30).Select(d => Daily.SeedOf(Daily.DayNumber(new DateOnly(2026, 12, 1).AddDays(d)))).ToHashSet();
        Assert.Equal(30, days.Count);
    }

    [Fact]
    public void The_day_is_the_calendar_date_in_utc()
    {
        Daily.UtcNow = () => new DateTimeOffset(2026, 12, 24, 0, 30, 0, TimeSpan.FromHours(2)).UtcDateTime;
        Assert.Equal(20261223, Daily.Today);
    }

    [Fact]
    public void The_first_finished_attempt_counts_and_consecutive_days_make_a_streak()
    {
        using var game = new GameSceneFixture();
        At(2026, 12, 20);
        Assert.Equal(0, Daily.CurrentStreak);
        Daily.GameEnded(game.World, 20261220, 500);
        Daily.GameEnded(game.World, 20261220, 900);   // a second attempt: not counted, but the day's best
        Assert.Equal(500, Daily.ScoreOf(20261220));
        Assert.Equal(900, Daily.BestOf(20261220));
        Assert.Equal(1, Daily.CurrentStreak);
        At(2026, 12, 21);
        Assert.Equal(1, Daily.CurrentStreak);          // still alive until today is over
        Daily.GameEnded(game.World, 20261221, 300);
        Assert.Equal(2, Daily.CurrentStreak);
        At(2026, 12, 23);
        Assert.Equal(0, Daily.CurrentStreak);          // a day was missed
        Daily.GameEnded(game.World, 20261223, 100);
        Assert.Equal(1, Daily.CurrentStreak);
        Assert.Equal(2, global::Core.Vars.Get(Daily.BEST_STREAK, 0));
        Assert.Contains("Daily streak 1", Daily.Summary());
    }

    [Fact]
    public void A_month_and_year_end_continue_a_streak()
    {
        using var game = new GameSceneFixture();
        Daily.GameEnded(game.World, 20261231, 10);
        Daily.GameEnded(game.World, 20270101, 10);
        At(2027, 1, 1);
        Assert.Equal(2, Daily.CurrentStreak);
    }

    [Fact]
    public void The_ordinary_game_is_unchanged()
    {
        At(2026, 12, 23);
        using var plain = new GameSceneFixture(seed: 5);
        plain.StepToFirstDeal();
        using var again = new GameSceneFixture(seed: 5);
        again.StepToFirstDeal();
        Assert.Equal(plain.UI.Previews.Select(p => p.BlockSetData), again.UI.Previews.Select(p => p.BlockSetData));
        Assert.False(Daily.IsDailyGame);
    }

    [Fact]
    public void The_pause_popup_starts_todays_daily_game()
    {
        At(2026, 12, 23);
        using var game = new GameSceneFixture(seed: 9);
        game.StepToFirstDeal();
        game.UI.OnClickPause();
        game.StepSeconds(0.5f);
        var popup = SceneObject.FindObjectOfType<PausePopup>()!;
        Assert.Equal("DAILY · streak 0", popup.DailyText!.Text);
        popup.OnClickDaily();
        Assert.True(game.Host.RunUntil(() => game.World.Scenes.LoadCount >= 2 && Daily.IsDailyGame, 600));
        Assert.Equal(20261223, ReplayRecorder.Of(game.World)!.Recording!.DailyDate);
    }
}
