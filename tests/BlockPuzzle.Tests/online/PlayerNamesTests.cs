using BlockPuzzle.Online;
using Xunit;

namespace BlockPuzzle.Tests.Online;

/// <summary>The display-name rule the game's settings check and the leaderboard server applies to every registration.</summary>
public sealed class PlayerNamesTests
{
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada   Lovelace ", "Ada Lovelace")]
    [InlineData("Ａｄａ", "Ada")] // full-width letters are their plain letters
    [InlineData("Zoë", "Zoë")]
    [InlineData("Zoe\u0308", "Zoë")] // a combining accent is composed
    [InlineData("Ada\u00A0Lovelace", "Ada Lovelace")]
    [InlineData("東京の猫", "東京の猫")]
    [InlineData("😀😀", "😀😀")]
    public void A_name_is_normalised(string raw, string stored)
    {
        Assert.True(PlayerNames.TryNormalise(raw, out string name, out string? why), why);
        Assert.Equal(stored, name);
    }

    [Theory]
    [InlineData("", "a name is needed")]
    [InlineData("A", "shorter than 2")]
    [InlineData("   A   ", "shorter than 2")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTU", "longer than 20")]
    [InlineData("Ada\u0000", "U+0000")]
    [InlineData("Ada\nBob", "U+000A")]
    [InlineData("Ad\u200Ba", "U+200B")] // zero-width space
    [InlineData("\u202EadA", "U+202E")] // right-to-left override
    [InlineData("Ada\u2028", "U+2028")]
    [InlineData("Ada\uE000", "U+E000")] // private use
    [InlineData("Ada\uFFFD", "not valid Unicode")] // text that was not readable where it came from
    [InlineData("Za\u0301\u0302\u0303\u0304\u0305", "piles 4 marks")] // the first accent composes with its letter
    public void A_name_that_cannot_be_shown_plainly_is_refused_with_its_reason(string raw, string why)
    {
        Assert.False(PlayerNames.TryNormalise(raw, out _, out string? refusal));
        Assert.Contains(why, refusal);
    }

    // A lone surrogate cannot travel through a theory's data; it is made here.
    [Fact]
    public void A_name_with_a_lone_surrogate_is_refused()
    {
        Assert.False(PlayerNames.TryNormalise("Ada" + (char)0xD800, out _, out string? refusal));
        Assert.Contains("not valid Unicode", refusal);
    }
}
