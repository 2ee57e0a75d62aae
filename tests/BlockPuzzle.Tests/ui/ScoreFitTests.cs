using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;
using static BlockPuzzle.Tests.Support.ScreenBoxes;

namespace BlockPuzzle.Tests.UI;

/// <summary>The score, the best score and the hint button keep clear of the buttons at every window shape and score.</summary>
public sealed class ScoreFitTests
{
    // The widest digits and comma of the typefaces the game may draw with (DejaVu Sans Bold: 0.696 and 0.38 of the
    // size), so a text that fits by these fits in any of them.
    private const float DIGIT_EM = 0.70f, COMMA_EM = 0.38f;

    private static float Width(string text, float size)
    {
        float em = 0f;
        foreach (char c in text) em += c is ',' or '.' or ' ' or '\u00a0' ? COMMA_EM : DIGIT_EM;
        return em * size;
    }

    public static TheoryData<int, int, int> ShapesAndScores()
    {
        var data = new TheoryData<int, int, int>();
        int[][] shapes = WindowShapes;
        foreach (var s in shapes)
            foreach (int score in new[] { 0, 99, 1_397, 12_345, 999_999, 9_999_999 })
                data.Add(s[0], s[1], score);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesAndScores))]
    public void ScoreBestAndHintTouchNoButton(int width, int height, int score)
    {
        using var game = new GameSceneFixture(screen: new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        game.StepToFirstDeal();
        game.UI.OnAddScore(score);   // beats the stored best of 0 too: both texts show it
        game.Step();
        Assert.Equal(ScoreText.Of(score), game.UI.RecordText.Text);
        Assert.Equal(ScoreText.Of(score), game.UI.BestText.Text);

        var root = SceneObject.FindObjectOfType<ScreenArrangement>()!.GameRoot;
        var buttons = new[] { "SettingsButton", "MuteButton", "PauseButton", "HintButton" }
            .Select(n => (Name: n, Box: Of((RectTransform)root.FindRequired(n)))).ToList();
        var texts = new[] { game.UI.RecordText, game.UI.BestText };
        foreach (var label in texts)
        {
            var box = TextBox(label);
            foreach (var (name, button) in buttons)
                Assert.False(Overlap(box, button), $"{label.Name} \"{label.Text}\" at {box} touches {name} at {button} in {width} x {height}");
            Assert.True(Inside(box, Of(root)), $"{label.Name} \"{label.Text}\" at {box} leaves the play area {Of(root)}");
        }
        // The score stays the largest text of the top, never smaller than the best score's.
        Assert.True(game.UI.RecordText.FontSize >= game.UI.BestText.FontSize);
        // And the hint button itself is clear of the round buttons.
        var hint = buttons.Single(b => b.Name == "HintButton").Box;
        foreach (var (name, button) in buttons.Where(b => b.Name != "HintButton"))
            Assert.False(Overlap(hint, button), $"HintButton touches {name}");
    }

    [Fact]
    public void AShortScoreStaysCentredAtItsFullSize()
    {
        using var game = new GameSceneFixture(screen: new WorldOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        game.StepToFirstDeal();
        game.UI.OnAddScore(99);
        game.Step();
        Assert.Equal(88f, game.UI.RecordText.FontSize);
        Assert.Equal(0f, game.UI.RecordText.RectTransform.AnchoredPosition.X, 2);
    }

    // The drawn text in world units: its width by the widest glyphs, its height the type size, placed by the alignment.
    private static Box TextBox(Label label)
    {
        var rt = label.RectTransform;
        float scale = rt.LossyScale.X;
        float w = Width(label.Text, label.FontSize) * scale, h = label.FontSize * scale;
        var full = Of(rt);
        var centre = rt.Position;
        float left = label.Alignment switch
        {
            TextAlignment.Left => full.L,
            TextAlignment.Right => full.R - w,
            _ => centre.X - w * 0.5f,
        };
        return new Box(left, centre.Y - h * 0.5f, left + w, centre.Y + h * 0.5f);
    }
}
