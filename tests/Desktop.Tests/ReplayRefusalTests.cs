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

    // A body in the file's order: piece shapes' name, generator state, daily date, start time, frames, frame-time
    // runs, actions, checkpoints, ending, final score.
    private static byte[] File(uint state, int frames)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write("19-0123456789abcdef");
            for (int i = 0; i < 4; i++) w.Write(state);
            w.Write7BitEncodedInt(0);
            w.Write(0L);
            w.Write7BitEncodedInt(frames);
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
    [InlineData("zero state", "--replay")]
    [InlineData("zero state", "--headless --replay")]
    [InlineData("zero state", "--headless --versus")]
    [InlineData("frames", "--replay")]
    [InlineData("frames", "--headless --replay")]
    [InlineData("frames", "--headless --versus")]
    public void A_hostile_replay_is_refused_in_one_line_with_exit_one(string damage, string command)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "hostile.vbpr");
        System.IO.File.WriteAllBytes(path, damage == "zero state" ? File(0, 100) : File(1, int.MaxValue));
        var args = command.Split(' ').Append(path).ToList();
        if (command.EndsWith("--versus", StringComparison.Ordinal)) args.AddRange(["--out", Path.Combine(folder, "bot.vbpr")]);
        var (exit, stdout, stderr) = DesktopProcess.Run(null, Patience, [.. args]);
        Assert.Equal(1, exit);
        Assert.Equal("", stdout);
        string line = Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.StartsWith($"replay '{path}': damaged (", line);
        Assert.Contains(damage == "zero state" ? "all zero" : "frame", line);
        Assert.False(System.IO.File.Exists(Path.Combine(folder, "bot.vbpr")));
    }
}
