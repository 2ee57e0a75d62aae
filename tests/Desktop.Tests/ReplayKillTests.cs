using BlockPuzzle.Replays;
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>The game killed while it plays and writes its replays: every replay it leaves reads back and checks.</summary>
public sealed class ReplayKillTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private const int SIGKILL = 9;
    private readonly string data = Path.Combine(Path.GetTempPath(), "replay-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    // Killed at three moments of its games (the replay being written at any point of a record): the game in progress
    // is an unfinished game holding every move but at most the one being written, the finished ones are whole.
    [Theory]
    [InlineData(20)]
    [InlineData(137)]
    [InlineData(333)]
    public void A_game_killed_while_it_records_leaves_replays_that_read_back_and_check(int afterMoves)
    {
        string replays = ReplayStore.FolderIn(data);
        using (var game = DesktopProcess.Start(null, "--headless", "--autoplay", "--games", "100000", "--data-dir", data))
        {
            var until = DateTime.UtcNow + Timeout;
            long bytes = 0;
            // A move's record is a few dozen bytes: waits until the files hold about that many moves in all.
            while (DateTime.UtcNow < until && !game.HasExited && bytes < afterMoves * 26L)
            {
                Thread.Sleep(5);
                bytes = Directory.Exists(replays) ? Directory.GetFiles(replays, "*.vbpr").Sum(f => new FileInfo(f).Length) : 0;
            }
            Assert.False(game.HasExited, "the game stopped by itself");
            Signals.Send(game.Id, SIGKILL);
            game.WaitForExit(Timeout);
        }
        var files = ReplayStore.List(data);
        Assert.NotEmpty(files);
        foreach (string path in files)
        {
            var replay = GameReplay.Load(path);
            var check = GameReplayCheck.Verify(replay);
            Assert.True(check.Ok, $"{Path.GetFileName(path)}: {check.Divergence}");
        }
        // The newest is the game it was playing (unless the kill came between two games); every earlier one is whole.
        Assert.All(files[..^1], p => Assert.Equal(ReplayEnd.GameOver, GameReplay.Load(p).End));
        Assert.Contains(GameReplay.Load(files[^1]).End, new[] { ReplayEnd.Unfinished, ReplayEnd.GameOver });
    }
}
