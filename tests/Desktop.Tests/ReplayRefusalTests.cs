using System.Buffers.Binary;
using BlockPuzzle.Replays;
using System.IO.Compression;
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>
/// A hostile replay handed to any of the three commands that read one (watching it in the window, checking it
/// headless, the bot on its deals) ends in one line naming the file and the cause, and exit code 1: no stack trace,
/// no hang.
/// </summary>
public sealed class ReplayRefusalTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "replay-refusal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    // A replay of the older format 1 (generator state, frame times and actions in a deflated body behind one checksum).
    private static byte[] OlderFormat()
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write("19-0123456789abcdef");
            for (int i = 0; i < 4; i++) w.Write(1u);
            w.Write7BitEncodedInt(0);
            w.Write(0L);
            w.Write7BitEncodedInt(100);
            w.Write7BitEncodedInt(1);
            w.Write7BitEncodedInt(100);
            w.Write(1f / 60f);
            w.Write7BitEncodedInt(0);
            w.Write7BitEncodedInt(0);
            w.Write((byte)0);
            w.Write7BitEncodedInt(0);
        }
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(body.ToArray());
        var file = new byte[5 + packed.Length + 4];
        "VBPR"u8.CopyTo(file);
        file[4] = 1;
        packed.ToArray().CopyTo(file, 5);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), Crc32(file.AsSpan(0, file.Length - 4)));
        return file;
    }

    // A replay of this format whose records are whole but whose claims are not: a move at the largest frame number and
    // one more after it ("frames"), or a header record claiming a length of 2 GB ("record length").
    private static byte[] Hostile(string damage)
    {
        var header = new MemoryStream();
        using (var w = new BinaryWriter(header, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(BlockPuzzle.Replays.GameShapes.Catalogue.Name);
            w.Write(1UL);
            w.Write7BitEncodedInt(0);
            w.Write(0L);
            w.Write((byte)0);
        }
        // Frames since the last move, a hint, score 0, no cells, tiles 0, slider 0.
        static byte[] Hint(byte[] frames) => [.. frames, 3, 0, .. new byte[13]];
        byte[] file = [.. "VBPR"u8, 3, .. Record(1, header.ToArray(), damage == "record length" ? int.MaxValue : null)];
        if (damage == "record length") return [.. file, .. new byte[64]];
        return [.. file, .. Record(2, Hint([0xFF, 0xFF, 0xFF, 0xFF, 0x07]), null), .. Record(2, Hint([1]), null)];
    }

    private static byte[] Record(byte kind, byte[] payload, int? claimedLength)
    {
        var record = new MemoryStream();
        using (var w = new BinaryWriter(record, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(kind);
            w.Write7BitEncodedInt(claimedLength ?? payload.Length);
            w.Write(payload);
        }
        var bytes = record.ToArray();
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32(bytes));
        return [.. bytes, .. crc];
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    [Theory]
    [InlineData("older format", "--replay")]
    [InlineData("older format", "--headless --replay")]
    [InlineData("older format", "--headless --versus")]
    [InlineData("frames", "--replay")]
    [InlineData("frames", "--headless --replay")]
    [InlineData("frames", "--headless --versus")]
    [InlineData("record length", "--headless --replay")]
    public void A_hostile_replay_is_refused_in_one_line_with_exit_one(string damage, string command)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "hostile.vbpr");
        System.IO.File.WriteAllBytes(path, damage == "older format" ? OlderFormat() : Hostile(damage));
        var args = command.Split(' ').Append(path).ToList();
        if (command.EndsWith("--versus", StringComparison.Ordinal)) args.AddRange(["--out", Path.Combine(folder, "bot.vbpr")]);
        var (exit, stdout, stderr) = DesktopProcess.Run(null, Patience, [.. args]);
        Assert.Equal(1, exit);
        Assert.Equal("", stdout);
        string line = Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.StartsWith($"replay '{path}': " + (damage == "older format" ? "replay format 1 is no longer played: " : "damaged ("), line);
        Assert.Contains(damage switch { "frames" => "frame", "record length" => "the record at byte 5", _ => "older version" }, line);
        Assert.False(System.IO.File.Exists(Path.Combine(folder, "bot.vbpr")));
    }
}
