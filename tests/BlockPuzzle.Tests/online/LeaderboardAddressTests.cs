using BlockPuzzle.Online;
using Xunit;

namespace BlockPuzzle.Tests.Online;

public sealed class LeaderboardAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080/")]
    [InlineData("  https://scores.example.org  ", "https://scores.example.org/")]
    [InlineData("https://example.org/scores", "https://example.org/scores/")]   // the routes go below the path
    [InlineData("HTTPS://Example.ORG/a/", "https://example.org/a/")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/")]
    public void AnHttpOrHttpsAddressIsTakenWithItsPathEnded(string typed, string used)
    {
        Assert.True(LeaderboardAddress.TryParse(typed, out var address, out string? why), why);
        Assert.Equal(used, address!.ToString());
    }

    [Theory]
    [InlineData(null, "An address is needed")]
    [InlineData("   ", "An address is needed")]
    [InlineData("ftp://example.org/", "Only http:// or https://")]
    [InlineData("file:///etc/passwd", "Only http:// or https://")]
    [InlineData("javascript:alert(1)", "Only http:// or https://")]
    [InlineData("example.org", "Only http:// or https://")]
    [InlineData("/v1/games", "Only http:// or https://")]
    [InlineData("http:example.org", "Only http:// or https://")]
    [InlineData("https://ada:secret@example.org/", "may not hold a name or password")]
    [InlineData("https://example.org/?to=elsewhere", "may not hold ? or #")]
    [InlineData("https://example.org/#x", "may not hold ? or #")]
    public void AnyOtherAddressIsRefusedWithOneLine(string? typed, string why)
    {
        Assert.False(LeaderboardAddress.TryParse(typed, out var address, out string? refusal));
        Assert.Null(address);
        Assert.Contains(why, refusal);
        Assert.DoesNotContain('\n', refusal!);
    }

    [Fact]
    public void AnAddressLongerThanTheCapIsRefused()
    {
        string typed = "https://example.org/" + new string('a', LeaderboardAddress.MAX_LENGTH);
        Assert.False(LeaderboardAddress.TryParse(typed, out _, out string? refusal));
        Assert.Contains("longer than", refusal);
    }
}
