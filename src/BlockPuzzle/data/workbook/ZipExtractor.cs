using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ExcelToObject;

/// <summary>
/// Minimal in-memory ZIP reader for workbooks: single disk, stored or deflated entries, no encryption,
/// no ZIP64. Every non-empty entry is extracted when the extractor is built; names match without regard
/// to letter case.
/// </summary>
public sealed class ZipExtractor
{
    private const int END_RECORD_SIGNATURE = 0x06054B50;
    private const int CENTRAL_HEADER_SIGNATURE = 0x02014B50;
    private const int LOCAL_HEADER_SIGNATURE = 0x04034B50;
    private const int END_RECORD_LENGTH = 22;
    private const int CENTRAL_HEADER_LENGTH = 46;
    private const int LOCAL_HEADER_LENGTH = 30;
    private const int METHOD_STORED = 0;
    private const int METHOD_DEFLATE = 8;

    // Deflate cannot expand data by more than 1032 to 1 (every symbol costs a bit at least, and a match of at
    // most 258 bytes needs a length and a distance symbol); a declared size above that cannot be filled by the
    // compressed bytes and is refused before allocating.
    private const long MAX_DEFLATE_RATIO = 1032;

    private readonly byte[] mZipArchive;
    private readonly Dictionary<string, byte[]> mFiles = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Reads the whole archive and extracts every entry whose size is 1 byte or more.</summary>
    public ZipExtractor(byte[] zipArchive)
    {
        ArgumentNullException.ThrowIfNull(zipArchive);
        if (zipArchive.Length < END_RECORD_LENGTH)
            throw new ArgumentException(ZipErrors.TooShort(zipArchive.Length));
        mZipArchive = zipArchive;
        UnzipAllFiles();
    }

    /// <summary>The names of the stored entries, in no particular order.</summary>
    public IEnumerable<string> Names => mFiles.Keys;

    /// <summary>The entry's bytes (shared, not copied), or null when the archive has no entry of that name.</summary>
    public byte[]? GetBytes(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return mFiles.TryGetValue(path, out byte[]? bytes) ? bytes : null;
    }

    /// <summary>A new read-only stream over the entry's bytes, or null when the archive has no entry of that name.</summary>
    public Stream? GetStream(string path)
    {
        byte[]? bytes = GetBytes(path);
        return bytes == null ? null : new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
    }

    private void UnzipAllFiles()
    {
        int position = FindCentralDirectory(out int count);
        var headers = new FileHeader[count];
        for (int i = 0; i < count; i++) headers[i] = ReadFileHeader(ref position);

        CheckNoOverlap(headers);

        foreach (FileHeader header in headers)
        {
            if (header.uncompressLen <= 0) continue;
            byte[] bytes = ExtractFile(header);
            // A later entry replaces an earlier one whose name differs only in letter case, name included.
            mFiles.Remove(header.name);
            mFiles.Add(header.name, bytes);
        }
    }

    private int FindCentralDirectory(out int count)
    {
        ReadOnlySpan<byte> zip = mZipArchive;
        // The comment length is a signed 16-bit field; no position further back can match its value.
        for (int p = zip.Length - END_RECORD_LENGTH, k = 0; p >= 0 && k <= short.MaxValue; p--, k++)
        {
            if (BinaryPrimitives.ReadInt32LittleEndian(zip[p..]) != END_RECORD_SIGNATURE) continue;
            if (BinaryPrimitives.ReadInt16LittleEndian(zip[(p + 20)..]) != k) continue;
            int directory = BinaryPrimitives.ReadInt32LittleEndian(zip[(p + 16)..]);
            if (directory < 0 || directory > zip.Length - 4) continue;
            if (BinaryPrimitives.ReadInt32LittleEndian(zip[directory..]) != CENTRAL_HEADER_SIGNATURE) continue;
            // Read unsigned: a count of 32768 or more is a real count, not "no entries".
            count = BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 8)..]);
            return directory;
        }
        throw new ArgumentException(ZipErrors.INVALID_ZIP_FILE);
    }

    private FileHeader ReadFileHeader(ref int position)
    {
        int q = position;
        RequireRange(q, CENTRAL_HEADER_LENGTH, "central directory header");
        int nameLength = ReadInt16(q + 28);
        int extraLength = ReadInt16(q + 30);
        int commentLength = ReadInt16(q + 32);
        int local = ReadInt32(q + 42);
        RequireLength(nameLength, "file name length", q + 28);
        RequireLength(extraLength, "extra field length", q + 30);
        RequireLength(commentLength, "file comment length", q + 32);
        RequireRange(q + CENTRAL_HEADER_LENGTH, nameLength, "file name");
        string name = Encoding.UTF8.GetString(mZipArchive, q + CENTRAL_HEADER_LENGTH, nameLength);
        position = q + CENTRAL_HEADER_LENGTH + nameLength + extraLength + commentLength;

        RequireRange(local, LOCAL_HEADER_LENGTH, $"local file header of '{name}'");
        if (ReadInt32(local) != LOCAL_HEADER_SIGNATURE)
            throw new ArgumentException(ZipErrors.LOCAL_HEADER_SIGNATURE);
        int method = ReadInt16(local + 8);
        if (method != METHOD_STORED && method != METHOD_DEFLATE)
            throw new NotSupportedException(ZipErrors.UNSUPPORTED_METHOD);
        int compressLen = ReadInt32(local + 18);
        int uncompressLen = ReadInt32(local + 22);
        int localNameLength = ReadInt16(local + 26);
        int localExtraLength = ReadInt16(local + 28);
        RequireLength(localNameLength, $"local file name length of '{name}'", local + 26);
        RequireLength(localExtraLength, $"local extra field length of '{name}'", local + 28);
        int offset = local + LOCAL_HEADER_LENGTH + localNameLength + localExtraLength;
        RequireRange(offset, 0, $"data of '{name}'");

        var header = new FileHeader(name, compressLen, uncompressLen, offset, method == METHOD_DEFLATE, local);
        if (uncompressLen != 0) CheckSizes(header);
        return header;
    }

    // Sizes are checked against what the archive can hold before anything is allocated.
    private void CheckSizes(in FileHeader header)
    {
        if (header.compressLen < 0 || header.uncompressLen < 0 || header.compressLen > mZipArchive.Length - header.offset)
            throw new ArgumentException(ZipErrors.SizeOutsideArchive(header.name, header.compressLen, header.uncompressLen, mZipArchive.Length));
        long limit = header.compressed
            ? header.compressLen * MAX_DEFLATE_RATIO
            : header.compressLen;
        if (header.uncompressLen > limit)
            throw new ArgumentException(ZipErrors.SizeBeyondData(header.name, header.compressLen, header.uncompressLen));
    }

    // Entries whose headers and data share bytes are a known way to multiply a small archive into a huge
    // extraction; no writer produces them.
    private static void CheckNoOverlap(FileHeader[] headers)
    {
        int stored = 0;
        foreach (FileHeader h in headers) if (h.uncompressLen > 0) stored++;
        if (stored < 2) return;
        var spans = new (long start, long end, int index)[stored];
        int n = 0;
        for (int i = 0; i < headers.Length; i++)
        {
            FileHeader h = headers[i];
            if (h.uncompressLen > 0) spans[n++] = (h.localOffset, (long)h.offset + h.compressLen, i);
        }
        Array.Sort(spans, (a, b) => a.start.CompareTo(b.start));
        for (int i = 1; i < spans.Length; i++)
        {
            if (spans[i].start < spans[i - 1].end)
                throw new ArgumentException(ZipErrors.Overlap(headers[spans[i - 1].index].name, headers[spans[i].index].name));
        }
    }

    private byte[] ExtractFile(in FileHeader header)
    {
        var result = new byte[header.uncompressLen];
        if (!header.compressed)
        {
            Buffer.BlockCopy(mZipArchive, header.offset, result, 0, header.uncompressLen);
            return result;
        }

        using var source = new MemoryStream(mZipArchive, header.offset, header.compressLen, writable: false);
        using var inflater = new DeflateStream(source, CompressionMode.Decompress);
        // Reads at most the declared size; data that ends early leaves the rest zero.
        inflater.ReadAtLeast(result, result.Length, throwOnEndOfStream: false);
        return result;
    }

    private int ReadInt16(int at) => BinaryPrimitives.ReadInt16LittleEndian(mZipArchive.AsSpan(at, 2));

    private int ReadInt32(int at) => BinaryPrimitives.ReadInt32LittleEndian(mZipArchive.AsSpan(at, 4));

    private void RequireRange(int start, int length, string what)
    {
        if (start < 0 || length < 0 || start > mZipArchive.Length - length)
            throw new ArgumentOutOfRangeException(null, ZipErrors.OutsideArchive(what, start, length, mZipArchive.Length));
    }

    private static void RequireLength(int length, string what, int at)
    {
        if (length < 0)
            throw new ArgumentOutOfRangeException(null, ZipErrors.NegativeLength(what, at));
    }

    private readonly record struct FileHeader(string name, int compressLen, int uncompressLen, int offset, bool compressed, int localOffset);
}
