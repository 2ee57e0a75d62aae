using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>The world's text scale grows a label as far as its box lets it, never below its layout size.</summary>
public class LabelTextScaleTests
{
    private static Label Make(string text, Vector2 box, float size)
    {
        var canvas = Ui.Canvas("Canvas");
        return Ui.Label(canvas.Transform, "Label", Vector2.Zero, box, text, size);
    }

    [Theory]
    // Room to spare: the whole scale.
    [InlineData("OK", 400f, 200f, 30f, 1.5f, 45f)]
    // A box only as tall as 40 units: no larger than that.
    [InlineData("OK", 400f, 40f, 30f, 1.5f, 40f)]
    // Two lines in 80 units: 80 / 2.15.
    [InlineData("A\nB", 400f, 80f, 30f, 1.5f, 80f / 2.15f)]
    // A text that already fills its width keeps its layout size (it never shrinks).
    [InlineData("WWWWWWWWWW", 100f, 200f, 30f, 1.5f, 30f)]
    // At scale 1 every label is its layout size, whatever its box.
    [InlineData("WWWWWWWWWW", 100f, 200f, 30f, 1f, 30f)]
    public void ALabelGrowsByTheScaleAsFarAsItsBoxLetsIt(string text, float width, float height, float size, float scale, float drawn)
    {
        using var host = new HeadlessHost(1);
        var label = Make(text, new Vector2(width, height), size);
        host.World.TextScale = scale;
        Assert.Equal(drawn, label.DrawnFontSize, 3);
    }

    [Fact]
    public void AGrownTextFitsItsBoxByTheGenerousWidths()
    {
        using var host = new HeadlessHost(1);
        var label = Make("HIGH CONTRAST BOARD: OFF", new Vector2(500f, 84f), 30f);
        host.World.TextScale = 1.5f;
        var (w, h) = Label.TextSize(label.Text, label.DrawnFontSize);
        Assert.True(label.DrawnFontSize > 30f);
        Assert.True(w <= 500.01f && h <= 84.01f, $"{w} x {h} at {label.DrawnFontSize}");
    }

    [Fact]
    public void AGrownTextKeepsOutOfItsBoxsInsetEnds()
    {
        using var host = new HeadlessHost(1);
        var label = Make("HIGH CONTRAST BOARD: OFF", new Vector2(500f, 84f), 30f);
        label.FitInset = 20f;
        host.World.TextScale = 1.5f;
        float w = Label.TextSize(label.Text, label.DrawnFontSize).Width;
        Assert.True(label.DrawnFontSize > 30f);
        Assert.True(w <= 460.01f && w > 450f, $"{w} at {label.DrawnFontSize}");
    }

    [Theory]
    [InlineData(0.99f)]
    [InlineData(2.01f)]
    [InlineData(float.NaN)]
    public void ATextScaleOutsideOneToTwoIsRefused(float scale)
    {
        using var host = new HeadlessHost(1);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => host.World.TextScale = scale);
        Assert.Contains(nameof(World.TextScale), e.Message);
        Assert.Equal(1f, host.World.TextScale);
    }

    [Theory]
    [InlineData("one two three", 100f, "one two three")]
    // A soft break is a space; the words go on the line while they fit.
    [InlineData("one\ntwo three", 100f, "one two three")]
    [InlineData("one two three", 4.5f, "one two\nthree")]
    // An empty line stays; a word wider than a line has one of its own.
    [InlineData("one\n\ntwo", 100f, "one\n\ntwo")]
    [InlineData("a verylongword b", 2f, "a\nverylongword\nb")]
    public void WordsAreSetAgainInLinesOfTheWidthGiven(string text, float ems, string lines)
    {
        Assert.Equal(lines, Label.WrapWords(text, ems));
    }

    [Fact]
    public void AWrappingParagraphGrowsWhereItsWrittenLinesWouldBeTooWideAndStaysInItsBox()
    {
        using var host = new HeadlessHost(1);
        const string text = "Drag a piece from the tray onto the board.\nIt fits where all its cells land on empty cells.";
        var box = new Vector2(620f, 380f);
        var plain = Make(text, box, 28f);
        var paragraph = Make(text, box, 28f);
        paragraph.Wrap = true;
        Assert.Equal(text, paragraph.DrawnText);   // at scale 1 as written
        host.World.TextScale = 1.5f;
        Assert.True(plain.DrawnFontSize < 29f, $"the written lines already fill the width: {plain.DrawnFontSize}");
        Assert.True(paragraph.DrawnFontSize >= 40f, $"set again in lines, the paragraph grows: {paragraph.DrawnFontSize}");
        var (w, h) = Label.TextSize(paragraph.DrawnText, paragraph.DrawnFontSize);
        Assert.True(w <= box.X && h <= box.Y, $"{w} x {h}");
        Assert.Contains('\n', paragraph.DrawnText);
    }
}
