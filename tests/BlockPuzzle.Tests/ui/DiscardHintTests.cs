using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;
using static BlockPuzzle.Tests.Support.ScreenBoxes;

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
        var panel = Of(tooltip.Panel);
        Assert.True(Inside(panel, Of(SceneObject.FindObjectOfType<ScreenArrangement>()!.GameRoot)), $"the label {panel} leaves the play area");
        foreach (var cell in preview.AvailableBlocks)
            Assert.False(Overlap(panel, Of(cell.RectTransform)), $"the label {panel} covers a cell of the piece at {Of(cell.RectTransform)}");
    }
}
