/*
 * Checks BinarySerializer against real files: round trips, the root type named in the header, and
 * the error for each way a file can be wrong. Each test writes through BinarySerialize or lays
 * down raw bytes, then reads with BinaryDeserialize and looks at the value or the message. Several
 * tests also list the folder, so a stray file beside the target makes them fail. The header
 * offsets used here are the same ones StoreFixtures and the fuzz test build on.
 */
using Core;
using MessagePack;
using Xunit;

namespace BlockPuzzle.Tests.Data;

/// <summary>
/// The full name of this type goes into file headers and is repeated in StoreFixtures.SAVE_RECORD,
/// so renaming or moving it, or changing its keys, invalidates committed fixtures.
/// </summary>
[MessagePackObject]
public sealed record SaveRecord([property: Key(0)] string Name, [property: Key(1)] int[] Values, [property: Key(2)] Dictionary<string, float> Extras);

/// <summary>The same shape as <see cref="SaveRecord"/> under another name: a file of one must not read as the other.</summary>
[MessagePackObject]
public sealed record OtherRecord([property: Key(0)] string Name, [property: Key(1)] int[] Values, [property: Key(2)] Dictionary<string, float> Extras);

public sealed class BinarySerializerTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test case, so each case has an empty folder of its own and may
    /// assert on its whole content.
    /// </summary>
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
        // Compared member by member, because record equality compares the array and the dictionary
        // by reference and would call an equal copy different.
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
        // The target must be the only file left, so a temporary file remaining after either write
        // would show here.
        Assert.Equal(["shrink.bin"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void NullRootIsReadBackAsNull()
    {
        string path = PathOf("null.bin");
        // The type argument has to be spelled out, since a bare null gives nothing to infer it
        // from.
        BinarySerializer.BinarySerialize<SaveRecord?>(null, path);
        Assert.Null(BinarySerializer.BinaryDeserialize<SaveRecord>(path));
    }

    [Fact]
    public void MissingFileFailsAndCreatesNothing()
    {
        string path = PathOf("missing.bin");
        Assert.Throws<FileNotFoundException>(() => BinarySerializer.BinaryDeserialize<int[]>(path));
        // Reading must not open the path in a mode that creates it.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void WriteIntoAMissingFolderFailsAndLeavesNothing()
    {
        string path = Path.Combine(folder, "absent", "graph.bin");
        Assert.Throws<DirectoryNotFoundException>(() => BinarySerializer.BinarySerialize(new[] { 1 }, path));
        // Lists directories as well as files, so neither the absent folder nor a partial file may
        // appear.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    /// <summary>
    /// Layout: BPGR, version, two bytes of name length, name, payload length, checksum. The
    /// zero-length row is a complete 15-byte header, so only its name length is wrong. The version
    /// 9 row has 15 bytes where a one-letter name needs 16, yet must be reported for its version
    /// and not as cut short.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, "no header")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, "no header")]
    [InlineData(new byte[] { (byte)'B', (byte)'P', (byte)'G', (byte)'R', 2, 0 }, "cut short")]
    [InlineData(new byte[] { (byte)'B', (byte)'P', (byte)'G', (byte)'R', 2, 1, 0, (byte)'x', 0, 0 }, "cut short")]
    [InlineData(new byte[] { (byte)'B', (byte)'P', (byte)'G', (byte)'R', 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "type name length 0")]
    [InlineData(new byte[] { (byte)'B', (byte)'P', (byte)'G', (byte)'R', 9, 1, 0, (byte)'x', 0, 0, 0, 0, 0, 0, 0 }, "format version 9")]
    public void FileNotWrittenBySerializerFailsNamingThePath(byte[] content, string expected)
    {
        string path = PathOf("foreign.bin");
        File.WriteAllBytes(path, content);
        var error = Assert.Throws<InvalidDataException>(() => BinarySerializer.BinaryDeserialize<int[]>(path));
        Assert.Contains(expected, error.Message);
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void AGraphWrittenAsOneRootTypeIsAnInvalidCastWhenReadAsAnother()
    {
        string path = PathOf("record.bin");
        BinarySerializer.BinarySerialize(new SaveRecord("a", [1], new()), path);
        // Both records encode to the same MessagePack shape, so the payload would read without
        // error; only the type name in the header tells them apart.
        var error = Assert.Throws<InvalidCastException>(() => BinarySerializer.BinaryDeserialize<OtherRecord>(path));
        Assert.Contains(path, error.Message);
        Assert.Contains(typeof(SaveRecord).FullName!, error.Message);
        Assert.Contains(typeof(OtherRecord).FullName!, error.Message);

        // A list and an array of int also share one encoding, and small numbers fit long as well,
        // so these casts too are refused by name alone.
        BinarySerializer.BinarySerialize(new List<int> { 1, 2 }, path);
        Assert.Throws<InvalidCastException>(() => BinarySerializer.BinaryDeserialize<int[]>(path));
        Assert.Throws<InvalidCastException>(() => BinarySerializer.BinaryDeserialize<List<long>>(path));
    }

    [Fact]
    public void ANullableValueRootReadsAsItsValueTypeAndANullOneDoesNot()
    {
        string path = PathOf("nullable.bin");
        // The header names int? as System.Int32, which is why one file serves both reads.
        BinarySerializer.BinarySerialize<int?>(7, path);
        Assert.Equal(7, BinarySerializer.BinaryDeserialize<int>(path));
        Assert.Equal(7, BinarySerializer.BinaryDeserialize<int?>(path));
        BinarySerializer.BinarySerialize<int?>(null, path);
        Assert.Null(BinarySerializer.BinaryDeserialize<int?>(path));
        // The type name matches here; it is the null that an int cannot hold.
        Assert.Throws<InvalidCastException>(() => BinarySerializer.BinaryDeserialize<int>(path));
    }

    /// <summary>
    /// Nullable is dropped only at the root: int? becomes System.Int32, while the elements of
    /// int?[] keep it. Type.FullName would put assembly names and versions into generic arguments,
    /// and a file would then depend on the runtime that wrote it.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), "System.Int32")]
    [InlineData(typeof(int?), "System.Int32")]
    [InlineData(typeof(int?[]), "System.Nullable`1<System.Int32>[]")]
    [InlineData(typeof(string[,]), "System.String[,]")]
    [InlineData(typeof(Dictionary<string, List<float>>), "System.Collections.Generic.Dictionary`2<System.String,System.Collections.Generic.List`1<System.Single>>")]
    [InlineData(typeof(SaveRecord), "BlockPuzzle.Tests.Data.SaveRecord")]
    public void TheRootTypeIsNamedWithoutAssemblyVersions(Type type, string expected) =>
        Assert.Equal(expected, BinarySerializer.TypeIdentity(type));

    [Fact]
    public void TheHeaderNamesTheRootType()
    {
        string path = PathOf("named.bin");
        BinarySerializer.BinarySerialize(new SaveRecord("a", [1], new()), path);
        byte[] bytes = File.ReadAllBytes(path);
        // The name starts at byte 7, and its length is in bytes 5 and 6, low byte first.
        string name = System.Text.Encoding.UTF8.GetString(bytes, 7, bytes[5] | bytes[6] << 8);
        Assert.Equal("BlockPuzzle.Tests.Data.SaveRecord", name);
        Assert.Equal(BinarySerializer.FORMAT_VERSION, bytes[4]);
    }

    [Fact]
    public void AFileLargerThanTheLimitIsRefusedWithoutBeingRead()
    {
        string path = PathOf("huge.bin");
        // SetLength gives the file its size without any content being written. The 1L makes the
        // sum a long, which is what SetLength takes.
        using (var stream = new FileStream(path, FileMode.CreateNew)) stream.SetLength(BinarySerializer.MAX_FILE_BYTES + 1L);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => BinarySerializer.BinaryDeserialize<int[]>(path));
        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it. Reading the 64 MiB file into memory would far exceed the 1 MiB allowed.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains("more than the 67108864", error.Message);
    }

    [Fact]
    public void ADamagedByteIsCaughtByTheChecksum()
    {
        string path = PathOf("flipped.bin");
        BinarySerializer.BinarySerialize(new SaveRecord("name", [1, 2, 3], new() { ["k"] = 2f }), path);
        byte[] bytes = File.ReadAllBytes(path);
        // The last four bytes are the float in Extras, high byte first: 2f is 40 00 00 00, and the
        // flip makes it 40 01 00 00, or 2.015625. MessagePack would accept that, so only the
        // checksum can notice.
        bytes[^3] ^= 0x01;   // inside an int value: still a well-formed graph
        File.WriteAllBytes(path, bytes);
        var error = Assert.Throws<InvalidDataException>(() => BinarySerializer.BinaryDeserialize<SaveRecord>(path));
        Assert.Contains("checksum does not match", error.Message);
    }

    [Fact]
    public void BytesAfterTheGraphAreIgnored()
    {
        string path = PathOf("trailing.bin");
        BinarySerializer.BinarySerialize(new[] { 4, 5 }, path);
        // These bytes lie beyond the payload length in the header, so neither the graph nor the
        // checksum covers them. Spare bytes inside the announced length are refused instead, as a
        // hostile fixture shows.
        using (var stream = new FileStream(path, FileMode.Append)) stream.Write([9, 9, 9, 9]);
        Assert.Equal(new[] { 4, 5 }, BinarySerializer.BinaryDeserialize<int[]>(path));
    }
}
