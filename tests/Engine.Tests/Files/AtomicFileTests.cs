/*
 * Checks that a whole-file write either swaps in the new content or leaves the old file as it was,
 * and that leftovers of dead writers can be swept from a folder. xUnit builds a new instance for
 * each test case, so each one works in a directory of its own, which Dispose removes with whatever
 * is in it. The tests that write through AtomicFile list that directory afterwards, so a forgotten
 * temporary file fails them just as wrong content does.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Files;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("atomic-file-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void AWriteReplacesTheFileAndLeavesNoTemporary()
    {
        string path = Path.Combine(dir, "save.bin");
        // Longer than the new text, so bytes written over it without truncation would leave a tail
        // and fail the comparison.
        File.WriteAllText(path, "a much longer old content");
        AtomicFile.WriteAllBytes(path, "new"u8.ToArray());
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(["save.bin"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void AWriteThatFailsKeepsTheOldFileAndRemovesItsTemporary()
    {
        string path = Path.Combine(dir, "save.bin");
        File.WriteAllText(path, "old");
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, stream =>
        {
            // Partial content is in the stream before the throw; neither it nor a wrapped
            // exception may come out of the failed write.
            stream.Write("half"u8);
            throw new InvalidOperationException("the writer failed");
        }));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["save.bin"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void EveryWriteHasItsOwnTemporaryName()
    {
        string path = Path.Combine(dir, "save.bin");
        var names = Enumerable.Range(0, 50).Select(_ => AtomicFile.TemporaryPathFor(path)).ToHashSet();
        // The set drops duplicates, so 50 names from 50 calls means that no two were equal.
        Assert.Equal(50, names.Count);
        Assert.All(names, n => Assert.StartsWith(Path.Combine(dir, $".save.bin.{Environment.ProcessId}."), n));
    }

    [Fact]
    public void WritersOnOneFileAtTheSameTimeAllSucceed()
    {
        string path = Path.Combine(dir, "save.bin");
        // Which writer finishes last is not fixed, so the check is for one whole byte and not for
        // its value.
        Parallel.For(0, 32, i => AtomicFile.WriteAllBytes(path, new byte[] { (byte)i }));
        Assert.Single(File.ReadAllBytes(path));
        Assert.Equal(["save.bin"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    // A process id no process has (the kernel's limit is far below it).
    private const string DeadPid = "2147483646";

    [Theory]
    [InlineData(".savegame.json." + DeadPid + ".0123456789abcdef0123456789abcdef.tmp", false)]
    [InlineData(".game-20261231-101500.vbpr." + DeadPid + ".fedcba9876543210fedcba9876543210.tmp", false)]
    [InlineData(".window.json." + DeadPid + ".00000000000000000000000000000000.tmp", false)]
    [InlineData(".savegame.json.{live}.0123456789abcdef0123456789abcdef.tmp", true)]   // a writer still at work
    [InlineData(".savegame.json." + DeadPid + ".not-a-random-part.tmp", true)]          // not a name this writer makes
    [InlineData("savegame.json." + DeadPid + ".0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData(".savegame.json.12x.0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData(".." + DeadPid + ".0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData("notes.tmp", true)]
    public void TheSweepOfAFolderRemovesTheTemporaryFilesOfDeadWritersOnly(string name, bool kept)
    {
        // Attribute arguments must be constants, so the id of the running process is put in here.
        string path = Path.Combine(dir, name.Replace("{live}", Environment.ProcessId.ToString()));
        File.WriteAllText(path, "half a file");
        File.WriteAllText(Path.Combine(dir, "savegame.json"), "the file itself");

        int removed = AtomicFile.DeleteStaleTemporariesIn(dir);

        Assert.Equal(kept, File.Exists(path));
        // Each case plants a single candidate, so the count is 1 or 0 and savegame.json must not
        // add to it.
        Assert.Equal(kept ? 0 : 1, removed);
        Assert.True(File.Exists(Path.Combine(dir, "savegame.json")));
    }

    [Fact]
    public void TheSweepOfAMissingFolderDoesNothing() =>
        Assert.Equal(0, AtomicFile.DeleteStaleTemporariesIn(Path.Combine(dir, "none")));
}
