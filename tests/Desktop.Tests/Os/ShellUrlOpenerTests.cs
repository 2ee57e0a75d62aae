using Desktop.Os;

namespace Desktop.Tests.Os;

public class ShellUrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com/dev?id=1&x=\"; rm -rf ~\"")]
    [InlineData("http://example.com/a b")]
    [InlineData("market://details?id=com.VellomarGames.BlockPuzzle")]
    public void AddressIsPassedAsOneArgumentWithoutAShell(string url)
    {
        var psi = ShellUrlOpener.BuildStartInfo(url, out string? why);
        Assert.NotNull(psi);
        Assert.Null(why);
        if (OperatingSystem.IsWindows())
        {
            Assert.True(psi!.UseShellExecute);
            Assert.Empty(psi.ArgumentList);
        }
        else
        {
            Assert.False(psi!.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
            Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(psi.ArgumentList));
            Assert.Equal("", psi.Arguments);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd", "the scheme 'file'")]
    [InlineData("--help", "it is not an absolute address")]
    [InlineData("not a url", "it is not an absolute address")]
    public void LocalFilesAndProgramsAreNotOpened(string url, string reasonStart)
    {
        Assert.Null(ShellUrlOpener.BuildStartInfo(url, out string? why));
        Assert.StartsWith(reasonStart, why);
    }

    [Fact]
    public void RefusedAddressIsReportedNotThrown()
    {
        var warnings = new List<string>();
        new ShellUrlOpener(warnings.Add).Open("file:///etc/passwd");
        Assert.Contains("file:///etc/passwd", Assert.Single(warnings));
    }

    [Fact]
    public void TryOpenReportsARefusedAddressOrAMissingOpenerWithoutWarningTwice()
    {
        var warnings = new List<string>();
        var opener = new ShellUrlOpener(warnings.Add);
        Assert.False(opener.TryOpen("file:///etc/passwd", out string? why));
        Assert.Contains("not a web or store address", why);
        // With no opener program on the path, starting it fails and says so.
        string? path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            Environment.SetEnvironmentVariable("PATH", "/nonexistent");
            Assert.False(opener.TryOpen("https://example.test/", out why));
            Assert.Contains("could not open 'https://example.test/'", why);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
        Assert.Empty(warnings);
    }
}
