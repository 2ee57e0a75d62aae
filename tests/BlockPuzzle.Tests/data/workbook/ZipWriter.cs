/*
 * Builds ZIP archives in memory for the extractor tests, including ones whose fields contradict
 * each other. Add queues entries, and ToArray lays them out in that order: local headers with
 * their data, the central directory, optional ZIP64 records, then the end record. The directory is
 * collected in a second stream while the entries are written, because it needs each local header's
 * offset. The static helpers find and overwrite fields in a finished array, for faults that the
 * options cannot express.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BlockPuzzle.Tests.Data.Workbook;

/// <summary>
/// Writes ZIP archives byte by byte, with the knobs the extractor's edge cases need: compression method,
/// sizes left out of the local header (data descriptor) or wrong there, a wrong CRC, an encryption flag, an
/// archive comment, bytes after the end record, ZIP64 end records.
/// </summary>
public sealed class ZipWriter
{
    private readonly List<Entry> entries = [];

    public string Comment { get; set; } = "";

    /// <summary>Bytes written after the end record (as some upload tools and signers leave them).</summary>
    public byte[] Appended { get; set; } = [];

    /// <summary>Writes ZIP64 end records and marks the classic end record's fields as "see ZIP64".</summary>
    public bool Zip64 { get; set; }

    /// <summary>
    /// Options are recorded, not checked. localSizes changes the local header only, so the
    /// directory keeps the true sizes; encrypted sets a flag and leaves the data as it is. The
    /// writer is returned so that calls can be chained.
    /// </summary>
    public ZipWriter Add(string name, byte[] data, ushort method = 8, bool dataDescriptor = false, bool badCrc = false,
        bool encrypted = false, (uint compressed, uint uncompressed)? localSizes = null)
    {
        entries.Add(new Entry(name, data, method, dataDescriptor, badCrc, encrypted, localSizes));
        return this;
    }

    public ZipWriter Add(string name, string text, ushort method = 8) => Add(name, Encoding.UTF8.GetBytes(text), method);

    /// <summary>
    /// Starts from fresh streams and leaves the queued entries alone, so it can be called again
    /// after more entries are added.
    /// </summary>
    public byte[] ToArray()
    {
        var output = new MemoryStream();
        var central = new MemoryStream();
        foreach (Entry e in entries)
        {
            byte[] name = Encoding.UTF8.GetBytes(e.Name);
            // Only method 8 is really compressed. With any other number the raw bytes are stored
            // under that label.
            byte[] payload = e.Method == 8 ? Deflate(e.Data) : e.Data;
            // The checksum is of the uncompressed data. Flipping all 32 bits guarantees a wrong
            // value, which then goes into the directory and the local header or descriptor alike.
            uint crc = Crc32(e.Data) ^ (e.BadCrc ? 0xFFFFFFFFu : 0u);
            // Must be taken before the header is written, as the directory points to the header's
            // first byte.
            int local = (int)output.Position;
            // Bit 3 announces a data descriptor, bit 11 says the name is UTF-8, and bit 0 marks
            // encryption.
            ushort flags = (ushort)((e.DataDescriptor ? 0x08 : 0) | 0x800 | (e.Encrypted ? 0x01 : 0));

            WriteU32(output, 0x04034B50);
            WriteU16(output, 20);
            WriteU16(output, flags);
            WriteU16(output, e.Method);
            WriteU16(output, 0);
            WriteU16(output, 0x21);
            WriteU32(output, e.DataDescriptor ? 0 : crc);
            // Explicit local sizes win, then the zeros that go with a data descriptor, then the
            // real length.
            WriteU32(output, e.LocalSizes?.compressed ?? (e.DataDescriptor ? 0 : (uint)payload.Length));
            WriteU32(output, e.LocalSizes?.uncompressed ?? (e.DataDescriptor ? 0 : (uint)e.Data.Length));
            WriteU16(output, (ushort)name.Length);
            WriteU16(output, 0);
            output.Write(name);
            output.Write(payload);
            if (e.DataDescriptor)
            {
                WriteU32(output, 0x08074B50);
                WriteU32(output, crc);
                WriteU32(output, (uint)payload.Length);
                WriteU32(output, (uint)e.Data.Length);
            }

            WriteU32(central, 0x02014B50);
            WriteU16(central, 20);
            WriteU16(central, 20);
            WriteU16(central, flags);
            WriteU16(central, e.Method);
            WriteU16(central, 0);
            WriteU16(central, 0x21);
            WriteU32(central, crc);
            WriteU32(central, (uint)payload.Length);
            WriteU32(central, (uint)e.Data.Length);
            WriteU16(central, (ushort)name.Length);
            WriteU16(central, 0);
            WriteU16(central, 0);
            WriteU16(central, 0);
            WriteU16(central, 0);
            WriteU32(central, e.Name.EndsWith('/') ? 0x10u : 0u);
            WriteU32(central, (uint)local);
            central.Write(name);
        }

        int directory = (int)output.Position;
        // Writing left the position at the end; without the rewind CopyTo would copy nothing.
        central.Position = 0;
        central.CopyTo(output);
        if (Zip64)
        {
            long zip64End = output.Position;
            WriteU32(output, 0x06064B50);
            // The size leaves out the signature and this field itself: two 2-byte, two 4-byte and
            // four 8-byte fields make 44.
            WriteU64(output, 44);
            WriteU16(output, 45);
            WriteU16(output, 45);
            WriteU32(output, 0);
            WriteU32(output, 0);
            WriteU64(output, (ulong)entries.Count);
            WriteU64(output, (ulong)entries.Count);
            WriteU64(output, (ulong)central.Length);
            WriteU64(output, (ulong)directory);
            WriteU32(output, 0x07064B50);
            WriteU32(output, 0);
            WriteU64(output, (ulong)zip64End);
            WriteU32(output, 1);
        }
        byte[] comment = Encoding.UTF8.GetBytes(Comment);
        WriteU32(output, 0x06054B50);
        WriteU16(output, 0);
        WriteU16(output, 0);
        // All ones tell a reader to look in the ZIP64 records. Without Zip64 keep to 65535
        // entries, as the cast keeps only the low 16 bits.
        WriteU16(output, Zip64 ? (ushort)0xFFFF : (ushort)entries.Count);
        WriteU16(output, Zip64 ? (ushort)0xFFFF : (ushort)entries.Count);
        WriteU32(output, Zip64 ? 0xFFFFFFFF : (uint)central.Length);
        WriteU32(output, Zip64 ? 0xFFFFFFFF : (uint)directory);
        // Counts UTF-8 bytes, not characters, and leaves out Appended, which therefore lies beyond
        // the archive's declared end.
        WriteU16(output, (ushort)comment.Length);
        output.Write(comment);
        output.Write(Appended);
        return output.ToArray();
    }

    public static byte[] Deflate(byte[] data)
    {
        var buffer = new MemoryStream();
        // The deflate stream writes its last block when disposed, so that has to happen before the
        // buffer is read.
        using (var deflate = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(data);
        return buffer.ToArray();
    }

    /// <summary>Offsets of the records of an archive written by this class, for patching hostile variants.</summary>
    public static int EndRecord(byte[] zip) => zip.AsSpan().LastIndexOf(EndSignature);

    private static ReadOnlySpan<byte> EndSignature => [0x50, 0x4B, 0x05, 0x06];

    /// <summary>
    /// The directory offset is 16 bytes into the end record. The last signature must be the real
    /// one, so this does not suit archives with that signature in the comment or appended bytes,
    /// nor Zip64 ones, whose field reads as -1.
    /// </summary>
    public static int CentralDirectory(byte[] zip) => BinaryPrimitives.ReadInt32LittleEndian(zip.AsSpan(EndRecord(zip) + 16));

    public static void PatchU16(byte[] zip, int at, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(zip.AsSpan(at), value);

    public static void PatchU32(byte[] zip, int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at), value);

    private static void WriteU16(Stream s, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteU64(Stream s, ulong v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteU32(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        s.Write(b);
    }

    /// <summary>
    /// Bitwise CRC-32, lowest bit first, with the register inverted at the start and at the end;
    /// empty data gives 0.
    /// </summary>
    public static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    private sealed record Entry(string Name, byte[] Data, ushort Method, bool DataDescriptor, bool BadCrc, bool Encrypted,
        (uint compressed, uint uncompressed)? LocalSizes);
}
