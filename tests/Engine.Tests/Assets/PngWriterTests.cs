/*
 * Checks the PNG encoder by taking its output apart without the encoder's help. Chunks splits the
 * file into typed blocks, the platform's zlib stream unpacks the pixel data, and Crc32 recomputes
 * the checksums bit by bit. One test follows the pixels through, the other walks the chunks of a
 * second image.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;
using Xunit;

namespace Engine.Tests.Assets;

public class PngWriterTests
{
    [Fact]
    public void WritesAValidRgbaPngWhosePixelsDecodeBack()
    {
        var t = new Texture("t", 3, 2);
        // The 24 bytes all differ, even where the product wraps past 255, because 37 is odd; a
        // swapped channel or pixel would show.
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = (byte)(i * 37);
        var png = PngWriter.Encode(t);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = Chunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.type));
        var header = chunks[0].data;
        // Width, height, 8 bits per channel and colour type 6, which is RGBA.
        Assert.Equal((3, 2, 8, 6), (BinaryPrimitives.ReadInt32BigEndian(header), BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)), header[8], header[9]));
        // The standard CRC of an empty IEND chunk.
        Assert.Equal(0xAE426082u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(png.Length - 4)));

        using var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte and three 4-byte pixels, 13 bytes in all.
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        Assert.Equal(0, rows[0]);
        // Filter 0 stores the row unchanged, so it compares directly. Index 13 is the second row's
        // filter byte, which the next slice skips.
        Assert.Equal(t.Pixels[..12], rows[1..13]);
        Assert.Equal(t.Pixels[12..], rows[14..]);
    }

    [Fact]
    public void EveryChunkCarriesTheCrcOfItsTypeAndData()
    {
        var png = PngWriter.Encode(new Texture("t", 5, 4));
        int at = 8;
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the 4-byte type and the data, but not the length.
            Assert.Equal(Crc32(png.AsSpan(at + 4, 4 + length)), stored);
            at += 12 + length;
        }
    }

    private static List<(string type, byte[] data)> Chunks(byte[] png)
    {
        var list = new List<(string, byte[])>();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            list.Add((System.Text.Encoding.ASCII.GetString(png, at + 4, 4), png[(at + 8)..(at + 8 + length)]));
            // Length, type and checksum take 4 bytes each, 12 beside the data.
            at += 12 + length;
        }
        return list;
    }

    // Bitwise CRC-32 (the reflected 0xEDB88320 polynomial), independent of the writer's table.
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
