/*
 * Runs the game headless as child processes to check how two of them share one data folder: the
 * second is turned away while the first lives, and a killed one does not block its successor. Both
 * tests start a long first run, hold in WaitForClaim until its lock file has content, and only
 * then launch the next, because otherwise either could claim the folder first. xUnit builds a new
 * object per test, so each test gets its own folder.
 */
using System.Text.Json;
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>Two instances on one data folder (a double-click that launched the game twice).</summary>
public sealed class SecondInstanceTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private const int SIGKILL = 9;
    private readonly string data = Path.Combine(Path.GetTempPath(), "second-instance-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    /// <summary>Waits until the running instance has claimed the folder (the lock file holds its id).</summary>
    private void WaitForClaim(DesktopProcess first)
    {
        var lockFile = new FileInfo(Path.Combine(data, ".lock"));
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && !first.HasExited)
        {
            // FileInfo caches what it read; without the refresh the loop would keep seeing the
            // file's first state until the deadline.
            lockFile.Refresh();
            if (lockFile.Exists && lockFile.Length > 0) return;
            Thread.Sleep(20);
        }
        Assert.Fail("the first instance never claimed its data folder");
    }

    /// <summary>
    /// A missing record reads as 0, so the check for a score above 0 also proves that something was
    /// stored.
    /// </summary>
    private int StoredBest() => StoredPreferences.GetInt(data, BlockPuzzle.GameUI.BEST_RECORD) ?? 0;

    [Fact]
    public void ASecondInstanceIsRefusedInOneLineAndTheFirstKeepsItsBestScore()
    {
        using var first = DesktopProcess.Start(null, "--headless", "--autoplay", "--games", "8", "--seed", "3", "--data-dir", data);
        WaitForClaim(first);

        var (code, output, error) = DesktopProcess.Run(null, Timeout, "--headless", "--autoplay", "--games", "1", "--seed", "4", "--data-dir", data);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("already running with the data folder", line);
        Assert.Contains(data, line);

        var (firstCode, firstOutput, firstError) = first.WaitForExit(Timeout);
        Assert.True(firstCode == 0, $"exit code {firstCode}; stderr: {firstError}");
        // Only the last non-empty output line is parsed, as the run's summary in JSON.
        using var summary = JsonDocument.Parse(firstOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        Assert.Equal(summary.RootElement.GetProperty("maxScore").GetInt32(), StoredBest());
    }

    [Fact]
    public void AKilledInstanceLeavesTheFolderFreeForTheNext()
    {
        using (var first = DesktopProcess.Start(null, "--headless", "--autoplay", "--games", "100000", "--data-dir", data))
        {
            WaitForClaim(first);
            Signals.Send(first.Id, SIGKILL);
            // The signal returns before the process is gone, so the exit is awaited; its code is
            // ignored, as a killed process cannot end with success.
            first.WaitForExit(Timeout);
        }
        var (code, _, error) = DesktopProcess.Run(null, Timeout, "--headless", "--autoplay", "--games", "1", "--seed", "4", "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}; stderr: {error}");
        Assert.True(StoredBest() > 0);
    }
}
