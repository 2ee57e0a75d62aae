/*
 * Checks Truncate and ToInt at their limits. Truncate hands back null and short text as they are,
 * while ToInt throws for anything that is not a 32-bit integer.
 */
using Core;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public class StringExtensionsTests
{
    /// <summary>
    /// Null and empty text pass even with a length of -5, so they must be handled before a negative
    /// length is rejected.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, "abc")]
    [InlineData("abc", 3, "abc")]
    [InlineData("", -5, "")]
    [InlineData(null, -5, null)]
    public void TruncateKeepsAtMostMaxLengthCodeUnits(string? value, int maxLength, string? expected)
    {
        Assert.Equal(expected, value.Truncate(maxLength));
    }

    [Fact]
    public void TruncateReturnsTheSameStringWhenShortEnoughAndRejectsNegativeLength()
    {
        string text = "abc";
        Assert.Same(text, text.Truncate(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => text.Truncate(-1));
    }

    [Fact]
    public void ToIntParsesSignedDecimalsWithSurroundingBlanks()
    {
        Assert.Equal(-42, " -42 ".ToInt());
        Assert.Equal(17, "+17".ToInt());
        Assert.Throws<FormatException>(() => "4x".ToInt());
        // One more than int.MaxValue, so the digits are valid but the value does not fit.
        Assert.Throws<OverflowException>(() => "2147483648".ToInt());
        Assert.ThrowsAny<ArgumentException>(() => ((string)null!).ToInt());
    }
}
