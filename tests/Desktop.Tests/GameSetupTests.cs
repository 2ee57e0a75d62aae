/*
 * Opens the game's setup on a fresh temporary folder, registers it in a new World, and checks what
 * that start left on disk or in the world. xUnit builds a new instance for each test, so the tests
 * share no folder. The using declarations end with the test method, so the world and then the
 * setup are disposed before Dispose deletes the folder.
 */
using BlockPuzzle.Replays;
using Engine;
using Xunit;

namespace Desktop.Tests;

public sealed class GameSetupTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("game-setup-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void AStartRemovesTheTemporaryFilesOfDeadWritersOfEveryFileTheGameWritesAndKeepsALiveOnes()
    {
        const string random = "0123456789abcdef0123456789abcdef";
        string replays = ReplayStore.FolderIn(dir);
        Directory.CreateDirectory(replays);
        // Left by a writer killed before its rename (a process id no process has), and one of a writer at work.
        string[] dead =
        [
            Path.Combine(dir, $".savegame.json.2147483646.{random}.tmp"),
            Path.Combine(dir, $".window.json.2147483646.{random}.tmp"),
            Path.Combine(dir, $".preferences.json.2147483646.{random}.tmp"),
            Path.Combine(replays, $".game-20261231-101500.vbpr.2147483646.{random}.tmp"),
            Path.Combine(replays, $".game-20261231-101500-bot.vbpr.2147483646.{random}.tmp"),
        ];
        // This name differs from the last dead one only in the process id, here the running test's
        // own, so the id alone must decide which file stays.
        string live = Path.Combine(replays, $".game-20261231-101500-bot.vbpr.{Environment.ProcessId}.{random}.tmp");
        foreach (string f in dead.Append(live)) File.WriteAllText(f, "half a file");

        using var setup = GameSetup.Open(dir, perUserByDefault: false, ads: false, TextWriter.Null);
        using var world = new World();
        setup.Register(world);

        Assert.All(dead, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(live));
    }

    [Fact]
    public void DailyStartsTodaysDailyGameInPlaceOfTheSavedOne()
    {
        using var setup = GameSetup.Open(dir, perUserByDefault: false, ads: false, TextWriter.Null);
        // Must come before Register, since the assertions read the next game from the world as
        // Register left it.
        setup.Daily = true;
        using var world = new World();
        setup.Register(world);
        var daily = BlockPuzzle.Session.Daily.Of(world);
        Assert.True(BlockPuzzle.Session.NextGame.Of(world).Fresh);
        Assert.Equal(daily.Today, BlockPuzzle.Session.NextGame.Of(world).DailyDate);
    }
}
