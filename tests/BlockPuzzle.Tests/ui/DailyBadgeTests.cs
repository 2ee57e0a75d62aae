/*
 * Starts games at a fixed UTC time and checks when the DailyBadge is shown, what it says and where
 * it lies. Game sets the clock, the daily request and the advertising before the scene starts, so
 * the first game already runs under them. The layout test compares boxes in world units against
 * the play area, the buttons and the named parts of the screen. The other tests cover an ordinary
 * game and a restart out of a daily one.
 */
using System.Numerics;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;
using static BlockPuzzle.Tests.Support.ScreenBoxes;

namespace BlockPuzzle.Tests.UI;

/// <summary>The daily game carries a badge with its date under the board, clear of every button at every window shape.</summary>
public sealed class DailyBadgeTests
{
    /// <summary>
    /// The last day of a year, so the badge's day, month and year are all known to the test.
    /// </summary>
    private static readonly DateTime day = new(2026, 12, 31, 9, 0, 0, DateTimeKind.Utc);

    private static GameSceneFixture Game(int width, int height, bool daily, bool ads = true) =>
        new(seed: 3, screen: new WorldOptions { ScreenWidth = width, ScreenHeight = height }, prepare: h =>
        {
            // The clock is set before Request, so the requested game belongs to the fixed day and
            // not to the machine's date.
            var d = Daily.Of(h.World);
            d.UtcNow = () => day;
            if (daily) d.Request();
            // With advertising disabled the arrangement reserves no banner, which the layout test
            // confirms through ReserveBanner.
            if (!ads) h.Services.Advertising = new StandInAdvertising(h.World, enabled: false);
        });

    public static TheoryData<int, int, bool> Shapes()
    {
        var data = new TheoryData<int, int, bool>();
        int[][] shapes = WindowShapes;
        foreach (var s in shapes)
        {
            // Each window shape is tried with and without the banner, since the banner changes the
            // room left for the game.
            data.Add(s[0], s[1], true);
            data.Add(s[0], s[1], false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_daily_badge_shows_the_date_inside_the_play_area_and_touches_no_button(int width, int height, bool banner)
    {
        using var game = Game(width, height, daily: true, ads: banner);
        game.StepToFirstDeal();
        var badge = SceneObject.FindObjectOfType<DailyBadge>()!;
        Assert.True(badge.IsShown);
        Assert.Equal("DAILY · 31 Dec 2026", badge.Text.Text);

        var arrangement = SceneObject.FindObjectOfType<ScreenArrangement>()!;
        var root = arrangement.GameRoot;
        var panel = Of(badge.Panel.RectTransform);
        var text = TextOf(badge.Text);
        Assert.True(Inside(text, panel), $"the badge's text {text} leaves its panel {panel}");

        // Inside the game's area and above the banner's strip (without a banner the strip is outside the window).
        Assert.Equal(banner, arrangement.ReserveBanner);
        var area = Of(root);
        // BANNER_HEIGHT is in the layout's own units; the root's scale turns it into the world
        // units of the boxes.
        float strip = GameSceneLayout.BANNER_HEIGHT * root.LossyScale.Y;
        // World y grows upwards, so adding the strip to B lifts the lower edge of the allowed area
        // above the banner.
        Assert.True(Inside(panel, area with { B = area.B + strip }), $"the badge {panel} leaves the play area {area} in {width} x {height}");

        var buttons = new List<Button>();
        root.SceneObject.GetComponentsInChildren(buttons);
        // Without this an empty list would let the loop below pass with nothing compared.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var box = Of(button.RectTransform);
            Assert.False(Overlap(panel, box), $"the badge {panel} touches {button.SceneObject.Name} at {box} in {width} x {height}");
        }
        // Nor does it lie on the board, the gravity item's slider or the tray.
        foreach (var name in new[] { "BoardBG", "Slider", "Bottom" })
        {
            var box = Of((RectTransform)root.FindRequired(name));
            Assert.False(Overlap(panel, box), $"the badge {panel} touches {name} at {box} in {width} x {height}");
        }
    }

    [Fact]
    public void An_ordinary_game_has_no_badge()
    {
        using var game = Game(720, 1280, daily: false);
        game.StepToFirstDeal();
        Assert.False(SceneObject.FindObjectOfType<DailyBadge>()!.IsShown);
    }

    [Fact]
    public void The_badge_goes_when_the_next_game_is_an_ordinary_one()
    {
        using var game = Game(720, 1280, daily: true);
        game.StepToFirstDeal();
        // Establishes that the badge was there, so its absence after the restart is a real change.
        Assert.True(SceneObject.FindObjectOfType<DailyBadge>()!.IsShown);
        game.UI.RestartGame(PausePopup.ButtonType.Restart);
        // The first scene counts as load 1, so 2 means the restart has loaded its scene. The wait
        // gives up after 600 frames.
        Assert.True(game.Host.RunUntil(() => game.World.Scenes.LoadCount >= 2, 600));
        // The new game has to reach its own deal before its badge can be judged.
        game.StepToFirstDeal();
        Assert.False(Daily.Of(game.World).IsDailyGame);
        Assert.False(SceneObject.FindObjectOfType<DailyBadge>()!.IsShown);
    }
}
