/*
 * Checks how ShellUrlOpener hands an address to the system's opener and how it reports failure.
 * BuildStartInfo is tested without starting anything: it gives either a start info or a reason.
 * Open sends a refusal to the warning callback, while TryOpen returns it to the caller. Two tests
 * change the process-wide PATH to control which opener is found, and must restore it in a finally
 * block.
 */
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
            // Process.Start refuses a start info that fills both Arguments and ArgumentList.
            Assert.Equal("", psi.Arguments);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd", "the scheme 'file'")]
    [InlineData("--help", "it is not an absolute address")]
    [InlineData("not a url", "it is not an absolute address")]
    public void LocalFilesAndProgramsAreNotOpened(string url, string reasonStart)
    {
        // "--help" shows why the address must be absolute: passed on, the opener would read it as
        // an option.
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
        // TryOpen already gave both reasons through why, so a warning as well would report them
        // twice.
        Assert.Empty(warnings);
    }

    // The opener starts but fails later (xdg-open with no browser set up): one warning with its exit code.
    [Fact]
    public void AnOpenerThatFailsAfterStartingIsReported()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        string dir = Path.Combine(Path.GetTempPath(), "opener-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string fake = Path.Combine(dir, "xdg-open");
        File.WriteAllText(fake, "#!/bin/sh\nexit 3\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        // The warning can arrive from another thread after TryOpen has returned, hence a
        // concurrent queue. The loop below polls it for at most 400 x 25 ms = 10 s.
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        string? path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            // The fake's folder comes first so that it is found before any real xdg-open.
            Environment.SetEnvironmentVariable("PATH", dir + Path.PathSeparator + path);
            // True means only that the opener started; its exit code 3 comes later, through the
            // callback.
            Assert.True(new ShellUrlOpener(warnings.Enqueue).TryOpen("https://example.test/", out string? why), why);
            // A wait for the child's end, not a timing figure.
            for (int i = 0; i < 400 && warnings.IsEmpty; i++) Thread.Sleep(25);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(dir, recursive: true);
        }
        string warning = Assert.Single(warnings);
        Assert.Contains("exit code 3", warning);
        Assert.Contains("https://example.test/", warning);
    }
}
