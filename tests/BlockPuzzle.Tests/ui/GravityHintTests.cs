using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;
using static BlockPuzzle.Tests.Support.ScreenBoxes;

namespace BlockPuzzle.Tests.UI;

/// <summary>
/// The gravity item's hover label: every one of its texts inside its panel at the player's text size, the panel inside
/// the play area, at every window shape.
/// </summary>
public sealed class GravityHintTests
{
    public static TheoryData<int, int, float> Windows()
    {
        var data = new TheoryData<int, int, float>();
        int[][] shapes = WindowShapes;
        foreach (var s in shapes)
            foreach (float textScale in new[] { 1f, 1.25f, 1.5f })
                data.Add(s[0], s[1], textScale);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryGravityTextLiesInsideItsPanelAtTheTextSizeAndThePanelInsideThePlayArea(int width, int height, float textScale)
    {
        using var game = new GameSceneFixture(screen: new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        game.World.TextScale = textScale;
        game.StepToFirstDeal();
        var item = game.UI.ArrowItem;
        var tooltip = SceneObject.FindObjectOfType<Tooltip>()!;
        // The pointer over the item shows its label; then each of its texts in the same place.
        game.Host.PointerMove(game.Host.WorldToScreen(item.Transform.Position));
        game.Step();
        Assert.True(tooltip.Panel.SceneObject.ActiveInHierarchy, "no label over the gravity item");
        var hover = item.GetComponent<HoverLabel>()!;
        var texts = new List<string>();
        for (int d = 0; d < 4; d++)
            foreach (bool usable in new[] { true, false })
                texts.Add(Hints.Gravity((FallingType)d, usable));
        texts.Add(RefusalCue.ITEM_LOCKED);
        var area = Of(SceneObject.FindObjectOfType<ScreenArrangement>()!.GameRoot);
        foreach (string words in texts)
        {
            tooltip.Show(hover, words, item.Transform.Position, hover.OffsetY);
            var text = tooltip.Text;
            // Room enough for the words at the player's text size: they are drawn that large (a narrow window's play
            // area takes the widest of them at 150 % a few per cent smaller), and inside their box.
            float wanted = tooltip.FontSize * textScale;
            Assert.InRange(text.DrawnFontSize, 0.95f * wanted, wanted + 0.01f);
            var (w, h) = Label.TextSize(words, text.DrawnFontSize);
            Assert.True(w <= text.RectTransform.SizeDelta.X + 0.01f, $"\"{words}\" is wider than its box at {width} x {height}, {textScale:P0}");
            Assert.True(h <= text.RectTransform.SizeDelta.Y + 0.01f, $"\"{words}\" is taller than its box at {textScale:P0}");
            var panel = Of(tooltip.Panel);
            Assert.True(Inside(Of(text.RectTransform), panel), $"the words of \"{words}\" leave their panel");
            Assert.True(Inside(panel, area), $"the label {panel} leaves the play area {area} at {width} x {height}");
            Assert.False(Overlap(panel, Of(item.RectTransform)), $"the label covers the gravity button at {width} x {height}");
        }
    }

    // A text too wide even for the screen's width is set smaller, and stays inside its panel.
    [Fact]
    public void WordsWiderThanTheScreenAreSetSmallerInsideThePanel()
    {
        using var game = new GameSceneFixture(screen: new WorldOptions { ScreenWidth = 405, ScreenHeight = 720 });
        var tooltip = SceneObject.FindObjectOfType<Tooltip>()!;
        string words = "A label with far too many words for one line of the screen";
        tooltip.Show(this, words, game.UI.ArrowItem.Transform.Position, 104f);
        var text = tooltip.Text;
        Assert.True(text.FontSize < tooltip.FontSize);
        Assert.True(Label.TextSize(words, text.FontSize).Width <= text.RectTransform.SizeDelta.X + 0.01f);
        Assert.True(Inside(Of(tooltip.Panel), Of(SceneObject.FindObjectOfType<ScreenArrangement>()!.GameRoot)));
    }
}
