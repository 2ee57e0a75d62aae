/*
 * Cross-checks the extractor against the platform's ZipArchive on the .zip and .xlsx fixtures.
 * Each file name becomes one test case, whose bytes go to both readers through Try, which turns an
 * expected refusal into a value so that the two outcomes can be compared. A file listed in
 * KnownDifferences passes when exactly one reader accepts it. For any other file both must refuse,
 * or both must give the same names and bytes. The two adapters return dictionaries of the same
 * shape, so the ZipArchive side has to follow the extractor's naming and skipping rules.
 */
using System.IO.Compression;
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

/// <summary>
/// Every archive and workbook in fixtures/ read by the extractor and by the platform's ZipArchive: where both
/// read a file they give the same entries with the same bytes; where only one does, the file is listed below
/// with the reason.
/// </summary>
public sealed class ZipDifferentialTests
{
    // Files that one reader takes and the other refuses, and why.
    private static readonly Dictionary<string, string> KnownDifferences = new()
    {
        ["zip-comment-with-end-signature.zip"] = "ZipArchive stops at the end signature inside the comment; the extractor passes a record whose directory is not there",
        ["zip-bad-crc.zip"] = "the extractor checks CRC-32; ZipArchive returned the bytes",
        ["reader-crc-altered-sheet.xlsx"] = "the extractor checks CRC-32; ZipArchive returned the bytes",
        ["zip-encrypted-flag.zip"] = "the extractor refuses encrypted entries; ZipArchive returns their cipher bytes",
        ["infozip-zipcrypto.zip"] = "the extractor refuses encrypted entries; ZipArchive returns their cipher bytes",
        ["zip-unsupported-method.zip"] = "the extractor refuses an archive with a method it cannot read, even on an empty entry; ZipArchive skips it",
        ["zip-zip64.zip"] = "the extractor refuses ZIP64",
        ["zip-zip64-entry.zip"] = "the extractor refuses entries marked ZIP64; ZipArchive reads the marks as sizes",
        ["zip-overlapping-entries.zip"] = "the extractor refuses entries that share bytes (a way to multiply an archive)",
        ["zip-bomb-declared-size.zip"] = "the extractor refuses sizes the compressed data cannot hold; ZipArchive reads what the data gives",
        ["zip-stored-sizes-differ.zip"] = "the extractor refuses a stored entry whose sizes differ; ZipArchive reads the declared size",
        ["zip-inflates-beyond-declared-size.zip"] = "the extractor refuses data longer than declared; ZipArchive cuts it at the declared size",
        ["zip-inflates-short-of-declared-size.zip"] = "the extractor refuses data shorter than declared; ZipArchive returns what there is",
        ["zip-bomb-over-inflate-limit.zip"] = "beyond the extractor's inflate limit",
        ["reader-sheet-bomb.xlsx"] = "beyond the extractor's inflate limit",
    };

    /// <summary>
    /// Only the folder of the path built for "x" is used, so a new fixture becomes a test case
    /// without being registered here. Ordinal sorting keeps the case order the same on every file
    /// system and culture.
    /// </summary>
    public static TheoryData<string> Files => new(Directory.GetFiles(Path.GetDirectoryName(WorkbookFixtures.PathOf("x"))!)
        .Select(Path.GetFileName)
        .Where(n => n!.EndsWith(".zip", StringComparison.Ordinal) || n.EndsWith(".xlsx", StringComparison.Ordinal))
        .Order(StringComparer.Ordinal)!);

    [Theory]
    [MemberData(nameof(Files))]
    public void ExtractorAgreesWithZipArchive(string fixture)
    {
        byte[] bytes = WorkbookFixtures.Load(fixture);
        (Dictionary<string, byte[]>? ours, Exception? ourError) = Try(() => WithExtractor(bytes));
        (Dictionary<string, byte[]>? theirs, Exception? theirError) = Try(() => WithZipArchive(bytes));

        // Only the key counts here; the reason text is for people. A listed file must still split
        // the readers, so an entry that has gone stale, with both reading or both refusing, fails
        // the test.
        if (KnownDifferences.ContainsKey(fixture))
        {
            Assert.True((ours == null) != (theirs == null),
                $"{fixture} is listed as a difference, but both readers {(ours == null ? "refuse" : "read")} it");
            return;
        }
        // This groups as (ours != null) == (theirs != null). An error is non-null exactly when its
        // dictionary is null, which is why the messages can dereference it.
        Assert.True(ours != null == (theirs != null),
            $"{fixture}: the extractor {(ours == null ? $"refuses it ({ourError!.GetType().Name}: {ourError.Message})" : "reads it")}, "
            + $"ZipArchive {(theirs == null ? $"refuses it ({theirError!.GetType().Name}: {theirError.Message})" : "reads it")}");
        // Both refused, which counts as agreement even if the exception types differ.
        if (ours == null || theirs == null) return;
        // Case is ignored for sorting only; the sorted names are then compared exactly, so the
        // spelling kept for a duplicate matters.
        Assert.Equal(theirs.Keys.Order(StringComparer.OrdinalIgnoreCase), ours.Keys.Order(StringComparer.OrdinalIgnoreCase));
        foreach ((string name, byte[] data) in theirs) Assert.True(data.AsSpan().SequenceEqual(ours[name]), $"{fixture}: entry {name} differs");
    }

    private static Dictionary<string, byte[]> WithExtractor(byte[] bytes)
    {
        var zip = new ZipExtractor(bytes);
        var result = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        // GetBytes is part of the comparison: a wrong CRC or damaged data shows up there, not in
        // the constructor.
        foreach (string name in zip.Names.ToArray()) result[name] = zip.GetBytes(name)!;
        return result;
    }

    // Entries of one byte or more, "\" read as "/", a later name replacing an earlier one in another letter case.
    private static Dictionary<string, byte[]> WithZipArchive(byte[] bytes)
    {
        using var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        var result = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            // The extractor does not list empty entries or folders, so they are left out here too.
            if (entry.Length == 0) continue;
            using Stream s = entry.Open();
            var data = new MemoryStream();
            s.CopyTo(data);
            string name = entry.FullName.Replace('\\', '/');
            // Assigning to an existing key keeps the old key's spelling. Without the removal,
            // DATA.txt followed by data.TXT would keep the name DATA.txt with the second entry's
            // bytes.
            result.Remove(name);
            result[name] = data.ToArray();
        }
        return result;
    }

    /// <summary>
    /// ArgumentException also covers ArgumentOutOfRangeException. An exception outside the three
    /// listed kinds is not a refusal: it escapes and fails the test.
    /// </summary>
    private static (Dictionary<string, byte[]>?, Exception?) Try(Func<Dictionary<string, byte[]>> read)
    {
        try
        {
            return (read(), null);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or NotSupportedException)
        {
            return (null, e);
        }
    }
}
