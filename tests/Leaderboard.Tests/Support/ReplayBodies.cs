using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Leaderboard.Tests.Support;

/// <summary>The inflated body of a replay file, and a body put back behind a valid header and checksum (so damage
/// reaches the reader's and the playback's checks instead of stopping at the checksum).</summary>
internal static class ReplayBodies
{
    public static byte[] Body(byte[] file)
    {
        using var input = new MemoryStream(file, 5, file.Length - 9, writable: false);
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        deflate.CopyTo(output);
        return output.ToArray();
    }

    public static byte[] Wrap(ReadOnlySpan<byte> body, byte version)
    {
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(body);
        var file = new byte[5 + packed.Length + 4];
        "VBPR"u8.CopyTo(file);
        file[4] = version;
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(5));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), Crc32.HashToUInt32(file.AsSpan(0, file.Length - 4)));
        return file;
    }
}
