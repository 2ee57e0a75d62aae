/*
 * Brings games to their end at a chosen score and checks the DailyResultView on the game-over
 * popup's root. Game fixes the clock, may record earlier results or turn on the leaderboard, and
 * requests the daily game before the scene starts. EndWith then scores, fills the board and waits
 * for the popup. The first tests check the wording for a counted, a repeated, a bot's and an
 * ordinary game; the last two compare boxes and text sizes in several window shapes.
 */
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;
using static BlockPuzzle.Tests.Support.ScreenBoxes;

namespace BlockPuzzle.Tests.UI;

/// <summary>The game-over popup of a daily game shows the day's result, the day's best and the streak.</summary>
public sealed class DailyResultViewTests
{
    /// <summary>
    /// Eight full rows of eight, so no piece has anywhere to go and the game must end.
    /// </summary>
    private static readonly string[] Full = Enumerable.Repeat("XXXXXXXX", 8).ToArray();
    private static readonly DateTime now = new(2026, 12, 31, 20, 0, 0, DateTimeKind.Utc);

    private static GameSceneFixture Game(bool daily = true, int width = 720, int height = 1280, Action<Daily>? record = null, bool board = false) =>
        new(seed: 6, screen: new WorldOptions { ScreenWidth = width, ScreenHeight = height }, prepare: h =>
        {
            if (board) GameSettings.Of(h.World).Leaderboard = true;
            var d = Daily.Of(h.World);
            d.UtcNow = () => now;
            // Earlier results go in before the request, so the new game starts with that history
            // in place.
            record?.Invoke(d);
            if (daily) d.Request();
        });

    // The game scored to `score` ends now; returns the game-over popup once it is fully open.
    private static MsgPopup EndWith(GameSceneFixture game, int score, bool bot = false)
    {
        // The score can only be added once the first deal has been made. The bot flag is set
        // before the end, so that it is known when the result is recorded.
        game.StepToFirstDeal();
        if (bot) game.Context.PlayedByBot = true;
        game.UI.OnAddScore(score);
        game.FillBoard(Full);
        // One frame takes in the filled board before the check that ends the game.
        game.Step();
        game.UI.CheckRemovable(false);
        // The popup does not appear at once, so frames are run until it exists, 600 at most; the
        // half second after that lets it open fully and its boxes settle.
        Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<MsgPopup>() is not null, 600));
        game.StepSeconds(0.5f);
        return SceneObject.FindObjectOfType<MsgPopup>()!;
    }

    /// <summary>
    /// The daily part is a component on the popup's Root, so its absence there is what marks an
    /// ordinary game over.
    /// </summary>
    private static DailyResultView ViewOf(MsgPopup popup) =>
        popup.Root!.SceneObject.GetComponent<DailyResultView>() ?? throw new Xunit.Sdk.XunitException("the game-over popup has no daily part");

    [Fact]
    public void The_days_first_game_shows_its_result_the_days_best_and_the_streak()
    {
        // A game on the day before makes today's the second in a row, hence the streak of 2 below.
        using var game = Game(record: d => d.GameEnded(20261230, 800));
        var view = ViewOf(EndWith(game, 1_309));
        Assert.Equal("DAILY · 31 Dec 2026", view.Title.Text);
        Assert.Equal("Today's result: 1,309", view.Result.Text);
        Assert.Equal("Day's best 1,309 · Streak 2 (best 2)", view.Record.Text);
        Assert.Equal(1_309, Daily.Of(game.World).ScoreOf(20261231));
    }

    [Fact]
    public void A_later_game_of_the_day_is_practice_and_the_days_result_stays()
    {
        // Today already has its result of 700, so the game ended here can raise the day's best to
        // 2,000 but neither replaces the result nor lengthens the streak.
        using var game = Game(record: d => d.GameEnded(20261231, 700));
        var view = ViewOf(EndWith(game, 2_000));
        Assert.Equal("Practice: the day's result stays 700", view.Result.Text);
        Assert.Equal("Day's best 2,000 · Streak 1 (best 1)", view.Record.Text);
    }

    [Fact]
    public void The_bots_daily_game_says_it_does_not_count()
    {
        using var game = Game();
        var view = ViewOf(EndWith(game, 900, bot: true));
        Assert.Equal(DailyResultView.BOT_GAME, view.Result.Text);
        // Null means that the day has no result, which differs from a score of 0; the bot's 900 is
        // not stored.
        Assert.Null(Daily.Of(game.World).ScoreOf(20261231));
        Assert.Equal("Streak 0 (best 0)", view.Record.Text);
    }

    [Fact]
    public void An_ordinary_game_over_has_no_daily_part()
    {
        using var game = Game(daily: false);
        var popup = EndWith(game, 500);
        Assert.Null(popup.Root!.SceneObject.GetComponent<DailyResultView>());
        // Searches the whole scene as well, in case the daily part had been built somewhere other
        // than on the root.
        Assert.Null(SceneObject.Find("DailyResult"));
    }

    // The popup grows for the daily part: its texts and buttons stay apart and inside the window, and Play again plays on.
    [Theory]
    [InlineData(405, 720)]
    [InlineData(1280, 720)]
    public void The_daily_part_fits_between_the_score_and_the_buttons(int width, int height)
    {
        using var game = Game(width: width, height: height, record: d => d.GameEnded(20261230, 800));
        var popup = EndWith(game, 12_345);
        var view = ViewOf(popup);
        // Extra is the room the popup gains for the daily part; at zero the new texts would have
        // to share the old space.
        Assert.True(view.Extra > 0f);
        var window = Window(Camera.Main);
        var panel = Of((RectTransform)popup.Root!);
        Assert.True(Inside(panel, window), $"the popup {panel} leaves the window {window}");
        var labels = new List<Label>();
        popup.Root!.SceneObject.GetComponentsInChildren(labels);
        var daily = new[] { view.Title, view.Result, view.Record };
        foreach (var label in daily)
        {
            var box = TextOf(label);
            Assert.True(Inside(box, panel), $"\"{label.Text}\" {box} leaves the popup {panel}");
            // The three daily labels are left out of the comparison, since each would overlap
            // itself.
            foreach (var other in labels.Where(l => l.Text.Length > 0 && !daily.Contains(l)))
                Assert.False(Overlap(box, TextOf(other)), $"\"{label.Text}\" {box} touches \"{other.Text}\" {TextOf(other)}");
        }
        // The button's whole box is compared, not only its caption, so a text may not cover its
        // edge either.
        var button = Of(popup.CloseButton!.RectTransform);
        foreach (var label in new[] { view.Title, view.Result, view.Record })
            Assert.False(Overlap(TextOf(label), button), $"\"{label.Text}\" touches Play again");

        var oldUI = game.UI;
        popup.CloseButton!.GetComponent<Button>()!.Click();
        // A second scene load shows that the click really started another game.
        Assert.True(game.Host.RunUntil(() => game.World.Scenes.LoadCount >= 2, 600));
    }

    // With the leaderboard on, the standing is read at a legible size in a wide window (it sits beside the day's
    // result), and stays inside the popup clear of its texts and buttons; a tall window keeps it under the result.
    [Theory]
    [InlineData(405, 720)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_days_standing_is_legible_and_clear_of_the_rest(int width, int height)
    {
        // The leaderboard setting is what makes the popup build a standing; the test fails with a
        // message if there is none.
        using var game = Game(width: width, height: height, record: d => d.GameEnded(20261230, 800), board: true);
        var popup = EndWith(game, 12_345);
        var view = ViewOf(popup);
        var standing = view.Standing ?? throw new Xunit.Sdk.XunitException("the daily game-over popup has no standing");
        var panel = Of((RectTransform)popup.Root!);
        var window = Window(Camera.Main);
        Assert.True(Inside(panel, window), $"the popup {panel} leaves the window {window}");
        var section = Of(standing.RectTransform);
        Assert.True(Inside(section, panel), $"the standing {section} leaves the popup {panel}");
        var labels = new List<Label>();
        popup.Root!.SceneObject.GetComponentsInChildren(labels);
        // The standing's own labels lie inside its section, so they are collected to be left out
        // of the overlap check.
        var own = new List<Label>();
        standing.SceneObject.GetComponentsInChildren(own);
        foreach (var other in labels.Where(l => l.Text.Length > 0 && !own.Contains(l)))
            Assert.False(Overlap(section, TextOf(other)), $"the standing {section} touches \"{other.Text}\" {TextOf(other)}");
        Assert.False(Overlap(section, Of(popup.CloseButton!.RectTransform)), "the standing touches Play again");
        // The two layouts have different rules: a wide window is held to 14 pixels for the names,
        // a tall one to the standing's top edge being no higher than the bottom of the record
        // line.
        if (width > height)
        {
            // Pixels on the screen: the drawn size through the popup's scale, over the world units of one pixel.
            float pixels = standing.Names[0].DrawnFontSize * standing.Names[0].RectTransform.LossyScale.Y / Camera.Main.UnitsPerScreenUnit;
            Assert.True(pixels >= 14f, $"the standing's names are drawn {pixels:F1} px high in {width} x {height}");
        }
        else Assert.True(section.T <= TextOf(view.Record).B, "in a tall window the standing sits under the day's result");
    }
}
