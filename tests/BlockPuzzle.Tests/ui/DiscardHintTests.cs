using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>The discard control's hover label: its words fit its panel, and it shows beside the piece, not over it.</summary>
public sealed class DiscardHintTests
{
    // A generous average width of a letter of the game's typefaces (DejaVu Sans Bold), as a fraction of the size.
    private const float LETTER_EM = 0.62f;

    [Theory]
    [InlineData(405, 720, 0)]
    [InlineData(405, 720, 2)]
    [InlineData(1280, 720, 2)]
    [InlineData(1920, 1080, 0)]
    public void TheLabelFitsItsPanelInsideThePlayAreaAndLeavesThePieceInSight(int width, int height, int slot)
    {
        using var game = new GameSceneFixture(shapes: ["X", "X\nX\nX\nX\nX"], screen: new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        game.Host.Ads.RewardedReady = true;
        game.StepToFirstDeal();
        var preview = game.Preview(slot);
        preview.SetBlockSet(game.Catalogue[1]);   // the tallest piece, five cells high
        preview.IsRemovable = false;
        game.StepSeconds(0.6f);
        var button = preview.AdsInfo.Button!;
        Assert.True(button.SceneObject.ActiveInHierarchy);
        game.Host.PointerMove(game.Host.WorldToScreen(button.Transform.Position));
        game.Step();

        var tooltip = SceneObject.FindObjectOfType<Tooltip>()!;
        Assert.True(tooltip.Panel.SceneObject.ActiveInHierarchy);
        var text = tooltip.Text;
        foreach (var line in text.Text.Split('\n'))
            Assert.True(line.Length * LETTER_EM * text.FontSize <= text.RectTransform.SizeDelta.X, $"\"{line}\" is wider than its panel");
        var panel = Box(tooltip.Panel);
        Assert.True(Inside(panel, Box(SceneObject.FindObjectOfType<ScreenArrangement>()!.GameRoot)), $"the label {panel} leaves the play area");
        foreach (var cell in preview.AvailableBlocks)
            Assert.False(Overlap(panel, Box(cell.RectTransform)), $"the label {panel} covers a cell of the piece at {Box(cell.RectTransform)}");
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
