/*
 * Checks the text ScoreText.Of gives for a score, under the culture that the constructor sets for
 * one test and Dispose puts back.
 */
using System.Globalization;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class ScoreTextTests : IDisposable
{
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ScoreTextTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(Startup.CULTURE);

    public void Dispose() => CultureInfo.CurrentCulture = culture;

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1205, "1,205")]
    [InlineData(4095, "4,095")]
    [InlineData(4096, "4,096")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-20, "-20")]
    public void ScoresReadAsTheScreenFormatSaysAndRepeatTheSameText(int score, string text)
    {
        Assert.Equal(text, ScoreText.Of(score));
        Assert.Equal(score.ToString(GameUI.SCORE_FORMAT), ScoreText.Of(score));
        // Assert.Same compares references, so two calls for a score from 0 to 4095 must return one
        // string object. The rows 4095 and 4096 lie on either side of that bound.
        if (score is >= 0 and < 4096) Assert.Same(ScoreText.Of(score), ScoreText.Of(score));
    }

    [Fact]
    public void AnotherCultureGetsItsOwnTexts()
    {
        Assert.Equal("1,205", ScoreText.Of(1205));
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1.205", ScoreText.Of(1205));
    }
}
