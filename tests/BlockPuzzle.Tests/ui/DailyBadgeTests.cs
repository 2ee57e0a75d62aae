using System.Numerics;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>The daily game carries a badge with its date under the board, clear of every button at every window shape.</summary>
public sealed class DailyBadgeTests
{
    private static readonly DateTime day = new(2026, 12, 31, 9, 0, 0, DateTimeKind.Utc);

    private static GameSceneFixture Game(int width, int height, bool daily, bool ads = true) =>
        new(seed: 3, screen: new WorldOptions { ScreenWidth = width, ScreenHeight = height }, prepare: h =>
        {
            var d = Daily.Of(h.World);
            d.UtcNow = () => day;
            if (daily) d.Request();
            if (!ads) h.Services.Advertising = new StandInAdvertising(h.World, enabled: false);
        });

    public static TheoryData<int, int, bool> Shapes()
    {
        var data = new TheoryData<int, int, bool>();
        int[][] shapes = [[405, 720], [720, 1280], [1080, 2400], [1000, 1000], [1280, 720], [1920, 1080], [1024, 768], [3440, 1440]];
        foreach (var s in shapes)
        {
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
        var panel = Box(badge.Panel.RectTransform);
        var text = TextBox(badge.Text);
        Assert.True(Inside(text, panel), $"the badge's text {text} leaves its panel {panel}");

        // Inside the game's area and above the banner's strip (without a banner the strip is outside the window).
        Assert.Equal(banner, arrangement.ReserveBanner);
        var area = Box(root);
        float strip = GameSceneLayout.BANNER_HEIGHT * root.LossyScale.Y;
        Assert.True(Inside(panel, (area.L, area.B + strip, area.R, area.T)), $"the badge {panel} leaves the play area {area} in {width} x {height}");

        var buttons = new List<Button>();
        root.SceneObject.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var box = Box(button.RectTransform);
            Assert.False(Overlap(panel, box), $"the badge {panel} touches {button.SceneObject.Name} at {box} in {width} x {height}");
        }
        // Nor does it lie on the board, the gravity item's slider or the tray.
        foreach (var name in new[] { "BoardBG", "Slider", "Bottom" })
        {
            var box = Box((RectTransform)root.FindRequired(name));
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
        Assert.True(SceneObject.FindObjectOfType<DailyBadge>()!.IsShown);
        game.UI.RestartGame(PausePopup.ButtonType.Restart);
        Assert.True(game.Host.RunUntil(() => game.World.Scenes.LoadCount >= 2, 600));
        game.StepToFirstDeal();
        Assert.False(Daily.Of(game.World).IsDailyGame);
        Assert.False(SceneObject.FindObjectOfType<DailyBadge>()!.IsShown);
    }

    // The drawn text in world units: its width by generous glyph widths (capitals and digits of the game's typefaces
    // are at most 0.75 of the size, small letters 0.62, spaces and signs 0.38), its height the type size.
    private static (float L, float B, float R, float T) TextBox(Label label)
    {
        float em = 0f;
        foreach (char c in label.Text) em += char.IsUpper(c) || char.IsDigit(c) ? 0.75f : char.IsLower(c) ? 0.62f : 0.38f;
        var rt = label.RectTransform;
        float scale = rt.LossyScale.X;
        float w = em * label.FontSize * scale, h = label.FontSize * scale;
        var centre = rt.Position;
        return (centre.X - w * 0.5f, centre.Y - h * 0.5f, centre.X + w * 0.5f, centre.Y + h * 0.5f);
    }

    private static (float L, float B, float R, float T) Box(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float l = float.MaxValue, b = float.MaxValue, r = float.MinValue, t = float.MinValue;
        foreach (var c in corners)
        {
            l = MathF.Min(l, c.X); r = MathF.Max(r, c.X);
            b = MathF.Min(b, c.Y); t = MathF.Max(t, c.Y);
        }
        return (l, b, r, t);
    }

    private static bool Overlap((float L, float B, float R, float T) a, (float L, float B, float R, float T) b) =>
        a.L < b.R && b.L < a.R && a.B < b.T && b.B < a.T;

    private static bool Inside((float L, float B, float R, float T) inner, (float L, float B, float R, float T) outer) =>
        inner.L >= outer.L - 0.5f && inner.R <= outer.R + 0.5f && inner.B >= outer.B - 0.5f && inner.T <= outer.T + 0.5f;
}
