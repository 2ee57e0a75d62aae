/*
 * Builds the text of the exceptions ZipExtractor throws; nothing here throws or checks, so the
 * caller picks the exception type and passes the values it has just tested. Texts for damaged
 * archives start with "Invalid zip file", those for features the reader refuses with "Not
 * supported". That first prefix is also read by code: ExtractFile uses it to tell its own
 * exceptions from the decompressor's.
 */
namespace ExcelToObject;

/// <summary>Error messages of <see cref="ZipExtractor"/>, in one place: each names the entry, its method and what is wrong.</summary>
internal static class ZipErrors
{
    /// <summary>
    /// ExtractFile's catch filter compares message starts with this, case-sensitively. ShortData
    /// and LongData are thrown inside that try and spell the prefix out themselves, so change all
    /// three together; otherwise they would be rewrapped as DamagedData.
    /// </summary>
    public const string INVALID_ZIP_FILE = "Invalid zip file";
    public const string LOCAL_HEADER_SIGNATURE = "Invalid zip file (local file header signature error)";
    public const string UNSUPPORTED_METHOD = "Not supported zip compression method";

    public static string TooShort(int length) =>
        $"Invalid zip file ({length} bytes is shorter than the 22-byte end of central directory record)";

    public static string NoEndRecord(int length) =>
        $"Invalid zip file (no end of central directory record in the {length}-byte archive: not a zip archive, or truncated)";

    /// <summary>
    /// The count field has 16 bits, so 65535 is its ceiling and prints as "65535 or more". A
    /// smaller count, say 12, prints as it is: the size or offset field alone can mark the archive
    /// as ZIP64.
    /// </summary>
    public static string Zip64(int count) =>
        $"Not supported zip archive: ZIP64 (the end record says {(count == ushort.MaxValue ? "65535 or more" : count.ToString(System.Globalization.CultureInfo.InvariantCulture))} entries and points to a ZIP64 record); only archives below 65535 entries and 4 GiB are read";

    public static string Zip64Entry(string name) =>
        $"Not supported zip archive: entry '{name}' keeps its sizes or offset in a ZIP64 extra field";

    public static string MultiDisk(int disk) =>
        $"Not supported zip archive: it spans several disks (this is disk {disk})";

    /// <summary>
    /// The index counts from 0 in directory order, and the offset is from the start of the archive.
    /// </summary>
    public static string CentralSignature(int index, int at) =>
        $"Invalid zip file (central directory header {index} at offset {at} lacks its signature)";

    public static string LocalSignature(string name, int at) =>
        $"{LOCAL_HEADER_SIGNATURE}: entry '{name}', local header at offset {at}";

    public static string UnsupportedMethod(string name, int method) =>
        $"{UNSUPPORTED_METHOD} {method}{MethodName(method)} of entry '{name}'; only 0 (stored) and 8 (deflate) are read";

    public static string Encrypted(string name, int method) =>
        $"Not supported zip encryption: entry '{name}' (method {method}{MethodName(method)}) is encrypted";

    /// <summary>
    /// dataEnd is where the central directory starts, not the archive's length, as entry data must
    /// end before it.
    /// </summary>
    public static string SizeOutsideArchive(string name, int method, long compressLen, long dataStart, int dataEnd) =>
        $"Invalid zip file (entry '{name}', method {method}{MethodName(method)}: its {compressLen} compressed bytes at offset {dataStart} reach past the end of the entries' data at offset {dataEnd})";

    /// <summary>
    /// Used for deflate entries declaring over 1032 times their compressed size: 10 bytes may
    /// declare 10320, but 10321 is refused.
    /// </summary>
    public static string SizeBeyondData(string name, int method, long compressLen, long uncompressLen) =>
        $"Invalid zip file (entry '{name}', method {method}{MethodName(method)}: {compressLen} compressed bytes cannot hold the declared {uncompressLen} bytes)";

    public static string StoredSizes(string name, long compressLen, long uncompressLen) =>
        $"Invalid zip file (entry '{name}', method 0 (stored): it declares {uncompressLen} bytes but stores {compressLen})";

    /// <summary>
    /// The spans are sorted by local header offset, so the first name is the entry lying earlier in
    /// the archive, whatever the directory order.
    /// </summary>
    public static string Overlap(string first, string second) =>
        $"Invalid zip file (entries '{first}' and '{second}' overlap)";

    public static string OutsideArchive(string what, long start, long length, int archiveLength) =>
        $"Invalid zip file ({what}: {length} bytes at offset {start} reach outside the {archiveLength}-byte archive)";

    /// <summary>
    /// The size is the declared one, tested before allocation. The shift turns bytes into MiB:
    /// 67108864 &gt;&gt; 20 is 64.
    /// </summary>
    public static string InflateLimit(string name, long size, long inflated, long limit) =>
        $"Invalid zip file (entry '{name}' inflates to {size} bytes; with the {inflated} bytes already inflated that exceeds the limit of {limit} bytes ({limit >> 20} MiB) one archive may inflate to)";

    // The decompressor's own message ("unsupported compression method") misleads for damaged deflate data; it
    // stays as the inner exception.
    public static string DamagedData(string name, int method) =>
        $"Invalid zip file (entry '{name}', method {method}{MethodName(method)}: the compressed data is damaged, not valid deflate data)";

    public static string ShortData(string name, int method, long got, long declared) =>
        $"Invalid zip file (entry '{name}', method {method}{MethodName(method)}: the data inflates to {got} bytes, fewer than the declared {declared})";

    /// <summary>
    /// No actual length is given, because the caller probes just one byte past the declared size.
    /// </summary>
    public static string LongData(string name, int method, long declared) =>
        $"Invalid zip file (entry '{name}', method {method}{MethodName(method)}: the data inflates to more than the declared {declared} bytes)";

    /// <summary>
    /// X8 pads to eight hex digits, so 0x1A2B prints as 00001A2B.
    /// </summary>
    public static string CrcMismatch(string name, int method, uint expected, uint actual) =>
        $"Invalid zip file (entry '{name}', method {method}{MethodName(method)}: CRC-32 of the data is {actual:X8}, the central directory says {expected:X8})";

    /// <summary>
    /// The leading space belongs to the result, so callers append it straight to the number: 9
    /// gives "9 (deflate64)", while an unlisted 20 stays "20".
    /// </summary>
    private static string MethodName(int method) => method switch
    {
        0 => " (stored)",
        1 => " (shrink)",
        6 => " (implode)",
        8 => " (deflate)",
        9 => " (deflate64)",
        12 => " (bzip2)",
        14 => " (lzma)",
        93 => " (zstandard)",
        95 => " (xz)",
        98 => " (ppmd)",
        99 => " (AES encryption)",
        _ => "",
    };
}
