using Core;
using MemoryPack;
using Xunit;

namespace BlockPuzzle.Tests.Data;

[MemoryPackable]
public partial record SaveRecord(string Name, int[] Values, Dictionary<string, float> Extras);

public sealed class BinarySerializerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("binser-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PathOf(string name) => Path.Combine(folder, name);

    [Fact]
    public void GraphReadBackEqualsTheGraphWritten()
    {
        var graph = new SaveRecord("héllo", [1, 2, 3], new() { ["a"] = 1.5f });
        string path = PathOf("graph.bin");
        BinarySerializer.BinarySerialize(graph, path);
        SaveRecord? back = BinarySerializer.BinaryDeserialize<SaveRecord>(path);
        Assert.NotNull(back);
        Assert.Equal(graph.Name, back.Name);
        Assert.Equal(graph.Values, back.Values);
        Assert.Equal(graph.Extras, back.Extras);
    }

    [Fact]
    public void ShorterGraphOverALongerOneLeavesNoStaleBytes()
    {
        string path = PathOf("shrink.bin");
        BinarySerializer.BinarySerialize(Enumerable.Range(0, 1000).ToList(), path);
        long longLength = new FileInfo(path).Length;
        BinarySerializer.BinarySerialize(new List<int> { 7 }, path);
        Assert.True(new FileInfo(path).Length < longLength);
        Assert.Equal([7], BinarySerializer.BinaryDeserialize<List<int>>(path));
        Assert.Equal(["shrink.bin"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void NullRootIsReadBackAsNull()
    {
        string path = PathOf("null.bin");
        BinarySerializer.BinarySerialize<SaveRecord?>(null, path);
        Assert.Null(BinarySerializer.BinaryDeserialize<SaveRecord>(path));
    }

    [Fact]
    public void MissingFileFailsAndCreatesNothing()
    {
        string path = PathOf("missing.bin");
        Assert.Throws<FileNotFoundException>(() => BinarySerializer.BinaryDeserialize<int[]>(path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void WriteIntoAMissingFolderFailsAndLeavesNothing()
    {
        string path = Path.Combine(folder, "absent", "graph.bin");
        Assert.Throws<DirectoryNotFoundException>(() => BinarySerializer.BinarySerialize(new[] { 1 }, path));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Theory]
    [InlineData(new byte[] { }, "no header")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, "no header")]
    [InlineData(new byte[] { (byte)'B', (byte)'P', (byte)'G', (byte)'R', 200, 0, 0, 0, 1 }, "cut short")]
    public void FileNotWrittenBySerializerFailsNamingThePath(byte[] content, string expected)
    {
        string path = PathOf("foreign.bin");
        File.WriteAllBytes(path, content);
        var error = Assert.Throws<InvalidDataException>(() => BinarySerializer.BinaryDeserialize<int[]>(path));
        Assert.Contains(expected, error.Message);
        Assert.Contains("foreign.bin", error.Message);
    }

    [Fact]
    public void BytesAfterTheGraphAreIgnored()
    {
        string path = PathOf("trailing.bin");
        BinarySerializer.BinarySerialize(new[] { 4, 5 }, path);
        using (var stream = new FileStream(path, FileMode.Append)) stream.Write([9, 9, 9, 9]);
        Assert.Equal(new[] { 4, 5 }, BinarySerializer.BinaryDeserialize<int[]>(path));
    }
}
