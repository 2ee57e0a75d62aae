/*
 * Checks that AtomicFile replaces a file completely or not at all. Each test works in its own
 * temporary folder, which Dispose deletes, so a listing of that folder shows any temporary file
 * left behind.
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
        // The old text has 25 characters and the new one 3, so writing over it in place without
        // truncation would leave a visible tail.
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
            // Some bytes are written before the exception, so the old content survives only if
            // they went to another file.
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
        // The set drops duplicates, so a count of 50 means that no name came twice.
        var names = Enumerable.Range(0, 50).Select(_ => AtomicFile.TemporaryPathFor(path)).ToHashSet();
        Assert.Equal(50, names.Count);
        Assert.All(names, n => Assert.StartsWith(Path.Combine(dir, $".save.bin.{Environment.ProcessId}."), n));
    }

    [Fact]
    public void WritersOnOneFileAtTheSameTimeAllSucceed()
    {
        string path = Path.Combine(dir, "save.bin");
        Parallel.For(0, 32, i => AtomicFile.WriteAllBytes(path, new byte[] { (byte)i }));
        // Any of the 32 writers may win, but the result must be one whole write of one byte.
        Assert.Single(File.ReadAllBytes(path));
        Assert.Equal(["save.bin"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }
}
