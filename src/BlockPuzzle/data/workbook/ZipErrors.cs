namespace ExcelToObject;

/// <summary>Error messages of <see cref="ZipExtractor"/>.</summary>
internal static class ZipErrors
{
    public const string INVALID_ZIP_FILE = "Invalid zip file";
    public const string LOCAL_HEADER_SIGNATURE = "Invalid zip file (local file header signature error)";
    public const string UNSUPPORTED_METHOD = "Not supported zip compression method";

    public static string TooShort(int length) =>
        $"Invalid zip file ({length} bytes is shorter than the 22-byte end of central directory record)";

    public static string SizeOutsideArchive(string name, int compressLen, int uncompressLen, int archiveLength) =>
        $"Invalid zip file (entry '{name}' declares {compressLen} compressed and {uncompressLen} uncompressed bytes, outside the {archiveLength}-byte archive)";

    public static string SizeBeyondData(string name, int compressLen, int uncompressLen) =>
        $"Invalid zip file (entry '{name}' declares {uncompressLen} bytes, more than its {compressLen} compressed bytes can hold)";

    public static string Overlap(string first, string second) =>
        $"Invalid zip file (entries '{first}' and '{second}' overlap)";

    public static string OutsideArchive(string what, int start, int length, int archiveLength) =>
        $"Invalid zip file ({what}: {length} bytes at offset {start} reach outside the {archiveLength}-byte archive)";

    public static string NegativeLength(string what, int at) =>
        $"Invalid zip file (the {what} at offset {at} is negative)";
}
