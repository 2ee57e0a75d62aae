/*
 * Opens the daily popup the way a player does, through the pause popup, and checks its 30 days,
 * its layout and its two buttons. Game fixes the clock and can record earlier results before the
 * scene starts; OpenDaily then steps to the first deal, pauses and clicks DAILY. Days are whole
 * numbers written year, month, day, such as 20261231. Played supplies the history that the score
 * and layout tests share.
 */
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;
using static BlockPuzzle.Tests.Support.ScreenBoxes;

namespace BlockPuzzle.Tests.UI;

/// <summary>The daily popup: the last 30 days with their scores, legible in a small window, and today's game from it.</summary>
public sealed class DailyPopupTests
{
    /// <summary>
    /// Ends the 30 days on 31 December 2026, so the first one shown is 31 - 29 = 2 December.
    /// </summary>
    private static readonly DateTime now = new(2026, 12, 31, 20, 0, 0, DateTimeKind.Utc);

    private static GameSceneFixture Game(int width = 720, int height = 1280, Action<Daily>? record = null) =>
        new(seed: 4, screen: new WorldOptions { ScreenWidth = width, ScreenHeight = height }, prepare: h =>
        {
            var daily = Daily.Of(h.World);
            daily.UtcNow = () => now;
            // Results are recorded after the clock is set and before the scene exists, so the
            // popup finds them when it opens.
            record?.Invoke(daily);
        });

    // DAILY in the pause popup opens the daily popup over it.
    private static DailyPopup OpenDaily(GameSceneFixture game)
    {
        game.StepToFirstDeal();
        game.UI.OnClickPause();
        // Gives the pause popup half a second to open before its button is clicked; the daily
        // popup gets the same below.
        game.StepSeconds(0.5f);
        var pause = SceneObject.FindObjectOfType<PausePopup>()!;
        pause.Transform.FindRequired("Root").FindRequired("DailyButton").SceneObject.GetComponent<Button>()!.Click();
        game.StepSeconds(0.5f);
        return SceneObject.FindObjectOfType<DailyPopup>() ?? throw new Xunit.Sdk.XunitException("DAILY did not open the daily popup");
    }

    /// <summary>
    /// Covers both edges of the 30 days, a day played twice and two days in a row at the end, each
    /// with a score that can be told from the others.
    /// </summary>
    private static void Played(Daily daily)
    {
        daily.GameEnded(20261201, 9999);   // 31 days ago: not among the 30
        daily.GameEnded(20261202, 410);    // the oldest day shown
        daily.GameEnded(20261225, 1_234);
        daily.GameEnded(20261225, 5_000);  // a later game of that day: the day's best, not its score
        daily.GameEnded(20261230, 2_050);
        daily.GameEnded(20261231, 123_456);
    }

    [Fact]
    public void The_daily_popup_shows_the_last_30_days_played_or_not_with_the_counted_score()
    {
        using var game = Game(record: Played);
        var popup = OpenDaily(game);

        Assert.Equal(30, popup.Days.Length);
        Assert.Equal(20261202, popup.Days[0]);
        Assert.Equal(20261231, popup.Days[^1]);
        Assert.Equal("2 Dec", popup.DayTexts[0].Text);
        Assert.Equal("410", popup.ScoreTexts[0].Text);
        Assert.Equal("31 Dec", popup.DayTexts[29].Text);
        Assert.Equal("123,456", popup.ScoreTexts[29].Text);
        // The first game of 25 December counts, so 1,234 stays although 5,000 was scored later
        // that day.
        Assert.Equal("1,234", popup.ScoreTexts[Array.IndexOf(popup.Days, 20261225)].Text);
        Assert.Equal("2,050", popup.ScoreTexts[Array.IndexOf(popup.Days, 20261230)].Text);
        Assert.Equal(DailyPopup.NOT_PLAYED, popup.ScoreTexts[Array.IndexOf(popup.Days, 20261229)].Text);
        // Four of the 30 days were played (2, 25, 30 and 31 December), which leaves 26 with the
        // mark for no game.
        Assert.Equal(26, popup.ScoreTexts.Count(t => t.Text == DailyPopup.NOT_PLAYED));
        // 30 and 31 December make the streak of 2. The best is also 2, because 1 and 2 December
        // are the only other neighbours.
        Assert.Equal("Streak 2 · best 2", popup.StreakText.Text);
        Assert.Equal("Today 123,456", popup.TodayText.Text);
        // Today's cell is the framed one.
        Assert.Equal(popup.Cells[^1].RectTransform.AnchoredPosition, popup.TodayFrame!.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Without_games_every_day_shows_a_dash_and_today_is_not_played()
    {
        using var game = Game();
        var popup = OpenDaily(game);
        Assert.All(popup.ScoreTexts, t => Assert.Equal(DailyPopup.NOT_PLAYED, t.Text));
        Assert.Equal(DailyPopup.TODAY_NOT_PLAYED, popup.TodayText.Text);
        Assert.Equal("Streak 0 · best 0", popup.StreakText.Text);
    }

    // Every text of the popup is set at least 12 pixels high in the smallest window and stays inside its own box, the
    // popup inside the window, and no two of its texts or buttons touch.
    [Theory]
    [InlineData(405, 720)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_daily_popup_is_legible_and_inside_the_window(int width, int height)
    {
        using var game = Game(width, height, Played);
        var popup = OpenDaily(game);
        var camera = Camera.Main;
        var window = Window(camera);
        var panel = Of((RectTransform)popup.Root!);
        Assert.True(Inside(panel, window), $"the popup {panel} leaves the window {window}");

        var labels = new List<Label>();
        popup.SceneObject.GetComponentsInChildren(labels);
        // Thirty days with a date and a score each give 60 labels, and the headings and buttons
        // add more. A smaller count would mean the checks below miss part of the popup.
        Assert.True(labels.Count > 60);
        var texts = new List<(string Name, Box Box)>();
        // Empty labels draw nothing, so they have no size or overlap to judge.
        foreach (var label in labels.Where(l => l.Text.Length > 0))
        {
            // The pixel limit is applied to the narrowest window alone, where the text is drawn
            // smallest.
            if (width == 405) Assert.True(PixelSize(label, camera) >= 12f, $"\"{label.Text}\" is {PixelSize(label, camera):0.0} px high");
            var text = TextOf(label);
            // Half a unit is allowed for rounding in the measured text width.
            Assert.True(text.Width <= Of(label.RectTransform).Width + 0.5f, $"\"{label.Text}\" ({text}) is wider than its box {Of(label.RectTransform)}");
            Assert.True(Inside(text, panel), $"\"{label.Text}\" leaves the popup");
            texts.Add((label.Text, text));
        }
        // Starting j after i compares each pair once and keeps a text from being compared with
        // itself.
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                Assert.False(Overlap(texts[i].Box, texts[j].Box), $"\"{texts[i].Name}\" {texts[i].Box} touches \"{texts[j].Name}\" {texts[j].Box}");
        // The days are taken as one block, so a button may not lie even in a gap between two
        // cells.
        var grid = Of(popup.Grid);
        foreach (var button in new[] { popup.PlayButton, popup.CloseButton })
            Assert.False(Overlap(Of(button.RectTransform), grid), $"{button.SceneObject.Name} touches the days");
    }

    [Fact]
    public void Play_today_starts_todays_daily_game()
    {
        using var game = Game();
        var popup = OpenDaily(game);
        popup.PlayButton.Click();
        // Waits for the second scene load as well as the daily flag, so the date below is read
        // from the new game's session.
        Assert.True(game.Host.RunUntil(() => game.World.Scenes.LoadCount >= 2 && Daily.Of(game.World).IsDailyGame, 600));
        Assert.Equal(20261231, GameSession.Of(game.World).DailyDate);
    }

    [Fact]
    public void Close_goes_back_to_the_pause_popup_and_the_game_goes_on()
    {
        using var game = Game();
        var popup = OpenDaily(game);
        popup.CloseButton.Click();
        game.StepSeconds(0.5f);
        Assert.Null(SceneObject.FindObjectOfType<DailyPopup>());
        Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());
        Assert.False(Daily.Of(game.World).IsDailyGame);
        // Still the first load: closing the popup has not restarted the game behind it.
        Assert.Equal(1, game.World.Scenes.LoadCount);
    }
}
