using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ExcelToObject;

/// <summary>
/// Minimal in-memory ZIP reader for workbooks: single disk, stored or deflated entries, no encryption, no
/// ZIP64. The central directory is read when the extractor is built and is authoritative for every entry's
/// method, sizes and CRC-32 (the local header only gives where the data starts); an entry is inflated when it
/// is first asked for, its CRC-32 checked, and kept. Names match without regard to letter case, with "\"
/// read as "/".
/// </summary>
public sealed class ZipExtractor
{
    /// <summary>
    /// The most one archive may inflate to, over all the entries asked for: 64 MiB. A larger entry is refused
    /// before anything is allocated for it. Workbooks of game data are a few hundred kilobytes.
    /// </summary>
    public const long MAX_TOTAL_INFLATED = 64L << 20;

    private const int END_RECORD_SIGNATURE = 0x06054B50;
    private const int ZIP64_LOCATOR_SIGNATURE = 0x07064B50;
    private const int CENTRAL_HEADER_SIGNATURE = 0x02014B50;
    private const int LOCAL_HEADER_SIGNATURE = 0x04034B50;
    private const int END_RECORD_LENGTH = 22;
    private const int ZIP64_LOCATOR_LENGTH = 20;
    private const int CENTRAL_HEADER_LENGTH = 46;
    private const int LOCAL_HEADER_LENGTH = 30;
    private const int METHOD_STORED = 0;
    private const int METHOD_DEFLATE = 8;
    private const int FLAG_ENCRYPTED = 0x01;
    private const int FLAG_STRONG_ENCRYPTION = 0x40;
    private const int METHOD_AES = 99;
    private const uint ZIP64_MARK = 0xFFFFFFFF;
    private const int MAX_APPENDED = 64 * 1024;

    // Deflate cannot expand data by more than 1032 to 1 (every symbol costs a bit at least, and a match of at
    // most 258 bytes needs a length and a distance symbol); a declared size above that cannot be filled by the
    // compressed bytes and is refused before allocating.
    private const long MAX_DEFLATE_RATIO = 1032;

    private readonly byte[] mZipArchive;
    private readonly Dictionary<string, Entry> mEntries = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, byte[]> mFiles = new(StringComparer.OrdinalIgnoreCase);
    private long inflated;

    /// <summary>Reads the archive's central directory; entries are inflated when asked for.</summary>
    public ZipExtractor(byte[] zipArchive)
    {
        ArgumentNullException.ThrowIfNull(zipArchive);
        if (zipArchive.Length < END_RECORD_LENGTH)
            throw new ArgumentException(ZipErrors.TooShort(zipArchive.Length));
        mZipArchive = zipArchive;
        ReadDirectory();
    }

    /// <summary>The names of the entries of 1 byte or more, in no particular order.</summary>
    public IEnumerable<string> Names => mEntries.Keys;

    /// <summary>
    /// The entry's bytes (shared, not copied), or null when the archive has no entry of that name or the entry
    /// is empty. The first request inflates the entry; damaged data, a CRC-32 mismatch or an entry beyond the
    /// inflate limit throw <see cref="InvalidDataException"/> naming the entry.
    /// </summary>
    public byte[]? GetBytes(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (mFiles.TryGetValue(path, out byte[]? bytes)) return bytes;
        string name = path.Contains('\\') ? path.Replace('\\', '/') : path;
        if (!mEntries.TryGetValue(name, out Entry entry)) return null;
        if (mFiles.TryGetValue(name, out bytes)) return bytes;
        bytes = ExtractFile(entry);
        mFiles[name] = bytes;
        return bytes;
    }

    /// <summary>A new read-only stream over the entry's bytes, or null when the archive has no entry of that name.</summary>
    public Stream? GetStream(string path)
    {
        byte[]? bytes = GetBytes(path);
        return bytes == null ? null : new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
    }

    private void ReadDirectory()
    {
        int endRecord = FindEndRecord(out int directory, out int count);
        var entries = new Entry[count];
        int position = directory;
        for (int i = 0; i < count; i++) entries[i] = ReadEntry(i, ref position, directory, endRecord);

        CheckNoOverlap(entries);

        foreach (Entry entry in entries)
        {
            // Directories and empty files are not served.
            if (entry.UncompressLen == 0) continue;
            // A later entry replaces an earlier one whose name differs only in letter case, name included.
            mEntries.Remove(entry.Name);
            mEntries.Add(entry.Name, entry);
        }
    }

    // Searches back from the end for an end record whose comment fits in the archive (bytes after it are
    // allowed) and whose directory lies before it; a record inside a comment fails these tests and is passed.
    private int FindEndRecord(out int directory, out int count)
    {
        ReadOnlySpan<byte> zip = mZipArchive;
        // The comment is at most 65535 bytes; up to MAX_APPENDED further bytes may follow the record.
        int lowest = Math.Max(0, zip.Length - END_RECORD_LENGTH - ushort.MaxValue - MAX_APPENDED);
        for (int p = zip.Length - END_RECORD_LENGTH; p >= lowest; p--)
        {
            if (BinaryPrimitives.ReadInt32LittleEndian(zip[p..]) != END_RECORD_SIGNATURE) continue;
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 20)..]);
            if (p + END_RECORD_LENGTH + commentLength > zip.Length) continue;
            int disk = BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 4)..]);
            int directoryDisk = BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 6)..]);
            int onDisk = BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 8)..]);
            int total = BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 10)..]);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(zip[(p + 12)..]);
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(zip[(p + 16)..]);

            bool zip64Locator = p >= ZIP64_LOCATOR_LENGTH
                && BinaryPrimitives.ReadInt32LittleEndian(zip[(p - ZIP64_LOCATOR_LENGTH)..]) == ZIP64_LOCATOR_SIGNATURE;
            if (zip64Locator && (onDisk == ushort.MaxValue || total == ushort.MaxValue || size == ZIP64_MARK || offset == ZIP64_MARK))
                throw new NotSupportedException(ZipErrors.Zip64(total));

            if (size > (uint)p || offset > (uint)p - size) continue;
            if (onDisk > 0 && BinaryPrimitives.ReadInt32LittleEndian(zip[(int)offset..]) != CENTRAL_HEADER_SIGNATURE) continue;
            if (disk != 0 || directoryDisk != 0) throw new NotSupportedException(ZipErrors.MultiDisk(disk));
            directory = (int)offset;
            // The count of this disk's records; on a single disk it is the total.
            count = onDisk;
            return p;
        }
        throw new ArgumentException(ZipErrors.NoEndRecord(zip.Length));
    }

    private Entry ReadEntry(int index, ref int position, int directory, int endRecord)
    {
        int q = position;
        RequireRange(q, CENTRAL_HEADER_LENGTH, endRecord, $"central directory header {index}");
        if (ReadInt32(q) != CENTRAL_HEADER_SIGNATURE) throw new ArgumentException(ZipErrors.CentralSignature(index, q));
        int flags = ReadUInt16(q + 8);
        int method = ReadUInt16(q + 10);
        uint crc = ReadUInt32(q + 16);
        uint compressLen = ReadUInt32(q + 20);
        uint uncompressLen = ReadUInt32(q + 24);
        int nameLength = ReadUInt16(q + 28);
        int extraLength = ReadUInt16(q + 30);
        int commentLength = ReadUInt16(q + 32);
        uint local = ReadUInt32(q + 42);
        RequireRange(q + CENTRAL_HEADER_LENGTH, nameLength + extraLength + commentLength, endRecord, $"name, extra field and comment of central directory header {index}");
        // Some writers on Windows separate folders with "\"; the parts are looked up with "/".
        string name = Encoding.UTF8.GetString(mZipArchive, q + CENTRAL_HEADER_LENGTH, nameLength).Replace('\\', '/');
        position = q + CENTRAL_HEADER_LENGTH + nameLength + extraLength + commentLength;

        if (compressLen == ZIP64_MARK || uncompressLen == ZIP64_MARK || local == ZIP64_MARK)
            throw new NotSupportedException(ZipErrors.Zip64Entry(name));
        if ((flags & (FLAG_ENCRYPTED | FLAG_STRONG_ENCRYPTION)) != 0 || method == METHOD_AES)
            throw new NotSupportedException(ZipErrors.Encrypted(name, method));
        if (method != METHOD_STORED && method != METHOD_DEFLATE)
            throw new NotSupportedException(ZipErrors.UnsupportedMethod(name, method));

        // The local header is read for the position of the data only: its sizes and CRC may be zero (written
        // before the data, with the real ones in a data descriptor after it) or disagree; the directory's hold.
        RequireRange(local, LOCAL_HEADER_LENGTH, directory, $"local file header of '{name}'");
        int l = (int)local;
        if (ReadInt32(l) != LOCAL_HEADER_SIGNATURE) throw new ArgumentException(ZipErrors.LocalSignature(name, l));
        long dataStart = (long)l + LOCAL_HEADER_LENGTH + ReadUInt16(l + 26) + ReadUInt16(l + 28);
        if (dataStart + compressLen > directory)
            throw new ArgumentException(ZipErrors.SizeOutsideArchive(name, method, compressLen, dataStart, directory));

        var entry = new Entry(name, method, crc, (int)compressLen, uncompressLen, (int)dataStart, l);
        CheckSizes(entry);
        return entry;
    }

    // Declared sizes that the compressed bytes cannot hold are refused before anything is allocated.
    private static void CheckSizes(in Entry entry)
    {
        if (entry.Method == METHOD_STORED)
        {
            if (entry.UncompressLen != (uint)entry.CompressLen)
                throw new ArgumentException(ZipErrors.StoredSizes(entry.Name, entry.CompressLen, entry.UncompressLen));
        }
        else if (entry.UncompressLen > entry.CompressLen * MAX_DEFLATE_RATIO)
        {
            throw new ArgumentException(ZipErrors.SizeBeyondData(entry.Name, entry.Method, entry.CompressLen, entry.UncompressLen));
        }
    }

    // Entries whose headers and data share bytes are a known way to multiply a small archive into a huge
    // extraction; no writer produces them.
    private static void CheckNoOverlap(Entry[] entries)
    {
        int served = 0;
        foreach (Entry e in entries) if (e.UncompressLen > 0) served++;
        if (served < 2) return;
        var spans = new (long start, long end, int index)[served];
        int n = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            Entry e = entries[i];
            if (e.UncompressLen > 0) spans[n++] = (e.LocalOffset, (long)e.DataStart + e.CompressLen, i);
        }
        Array.Sort(spans, (a, b) => a.start.CompareTo(b.start));
        for (int i = 1; i < spans.Length; i++)
        {
            if (spans[i].start < spans[i - 1].end)
                throw new ArgumentException(ZipErrors.Overlap(entries[spans[i - 1].index].Name, entries[spans[i].index].Name));
        }
    }

    private byte[] ExtractFile(in Entry entry)
    {
        if (entry.UncompressLen > MAX_TOTAL_INFLATED - inflated)
            throw new InvalidDataException(ZipErrors.InflateLimit(entry.Name, entry.UncompressLen, inflated, MAX_TOTAL_INFLATED));
        inflated += entry.UncompressLen;

        var result = new byte[entry.UncompressLen];
        if (entry.Method == METHOD_STORED)
        {
            Buffer.BlockCopy(mZipArchive, entry.DataStart, result, 0, result.Length);
        }
        else
        {
            try
            {
                using var source = new MemoryStream(mZipArchive, entry.DataStart, entry.CompressLen, writable: false);
                using var inflater = new DeflateStream(source, CompressionMode.Decompress);
                int got = inflater.ReadAtLeast(result, result.Length, throwOnEndOfStream: false);
                if (got < result.Length) throw new InvalidDataException(ZipErrors.ShortData(entry.Name, entry.Method, got, result.Length));
                Span<byte> probe = stackalloc byte[1];
                if (inflater.Read(probe) != 0) throw new InvalidDataException(ZipErrors.LongData(entry.Name, entry.Method, result.Length));
            }
            catch (InvalidDataException e) when (!e.Message.StartsWith(ZipErrors.INVALID_ZIP_FILE, StringComparison.Ordinal))
            {
                throw new InvalidDataException(ZipErrors.DamagedData(entry.Name, entry.Method), e);
            }
        }

        uint crc = Crc32.Compute(result);
        if (crc != entry.Crc) throw new InvalidDataException(ZipErrors.CrcMismatch(entry.Name, entry.Method, entry.Crc, crc));
        return result;
    }

    private int ReadUInt16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(mZipArchive.AsSpan(at, 2));

    private int ReadInt32(int at) => BinaryPrimitives.ReadInt32LittleEndian(mZipArchive.AsSpan(at, 4));

    private uint ReadUInt32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(mZipArchive.AsSpan(at, 4));

    // A record must lie wholly before `end` (the central directory for local headers, the end record for the directory).
    private void RequireRange(long start, long length, int end, string what)
    {
        if (start < 0 || length < 0 || start + length > end)
            throw new ArgumentOutOfRangeException(null, ZipErrors.OutsideArchive(what, start, length, mZipArchive.Length));
    }

    private readonly record struct Entry(string Name, int Method, uint Crc, int CompressLen, uint UncompressLen, int DataStart, int LocalOffset);
}
