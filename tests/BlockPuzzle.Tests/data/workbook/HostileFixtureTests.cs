/*
 * Feeds damaged or oversized files to ExcelReader and ZipExtractor and compares the outcome with a
 * table of expectations. Cases names the fixture, the exception and part of its message;
 * HostileFileGivesWhatItMust runs Read on each and compares. Two further tests look closer at
 * workbooks that must be accepted: one measures allocation, the other checks that sheets share a
 * grid.
 */
using System.Xml;
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

/// <summary>
/// The hostile archives and workbooks of fixtures/, each with what it must give: an archive is opened and every
/// entry asked for, a workbook is read whole. A refusal is one of the documented types with a message naming
/// the cause; nothing is allocated for what is refused.
/// </summary>
public sealed class HostileFixtureTests
{
    /// <summary>
    /// A null type means the file must be read without error. The size limits are totals, not per
    /// item: 5 bytes already inflated plus 68157440 exceed 67108864, and four sheets of 1048576
    /// cells use up the 4194304 allowed, so the fifth, S5, is the one refused. A stored entry is
    /// checked against the end of the data: offset 35 plus 1000000 lies far beyond 40.
    /// </summary>
    public static TheoryData<string, Type?, string> Cases => new()
    {
        // Bombs: real deflate data, claimed sizes, sizes beyond the archive.
        { "zip-bomb-over-inflate-limit.zip", typeof(InvalidDataException), "entry 'bomb.bin' inflates to 68157440 bytes; with the 5 bytes already inflated that exceeds the limit of 67108864 bytes (64 MiB)" },
        { "reader-sheet-bomb.xlsx", typeof(InvalidDataException), "entry 'xl/worksheets/sheet1.xml' inflates to 67109110 bytes; with the 1636 bytes already inflated that exceeds the limit" },
        { "reader-unused-entry-bomb.xlsx", null, "" },
        { "zip-bomb-declared-size.zip", typeof(ArgumentException), "entry 'a.txt', method 8 (deflate): 10 compressed bytes cannot hold the declared 2147483632 bytes" },
        { "zip-stored-size-beyond-archive.zip", typeof(ArgumentException), "entry 'a.txt', method 0 (stored): its 1000000 compressed bytes at offset 35 reach past the end of the entries' data at offset 40" },
        { "zip-stored-sizes-differ.zip", typeof(ArgumentException), "entry 'a.txt', method 0 (stored): it declares 3 bytes but stores 5" },
        { "zip-inflates-beyond-declared-size.zip", typeof(InvalidDataException), "the data inflates to more than the declared 10 bytes" },
        // Overlapping, truncated, out of range.
        { "zip-overlapping-entries.zip", typeof(ArgumentException), "entries 'a.txt' and 'b.txt' overlap" },
        { "zip-truncated.zip", typeof(ArgumentException), "not a zip archive, or truncated" },
        { "zip-21-bytes.zip", typeof(ArgumentException), "21 bytes is shorter than the 22-byte end of central directory record" },
        { "zip-local-offset-outside.zip", typeof(ArgumentOutOfRangeException), "local file header of 'a.txt': 30 bytes at offset 16777215" },
        { "zip-negative-name-length.zip", typeof(ArgumentOutOfRangeException), "name, extra field and comment of central directory header 0" },
        { "zip-entry-count-beyond-directory.zip", typeof(ArgumentOutOfRangeException), "central directory header 1: 46 bytes" },
        { "zip-local-signature-missing.zip", typeof(ArgumentException), "local file header signature error" },
        // ZIP64 and encryption.
        { "zip-zip64.zip", typeof(NotSupportedException), "ZIP64" },
        { "zip-zip64-entry.zip", typeof(NotSupportedException), "entry 'a.txt' keeps its sizes or offset in a ZIP64 extra field" },
        { "zip-encrypted-flag.zip", typeof(NotSupportedException), "entry 'secret.txt' (method 0 (stored)) is encrypted" },
        { "infozip-zipcrypto.zip", typeof(NotSupportedException), "entry 'secret.txt' (method 0 (stored)) is encrypted" },
        // Repeated sheets: one part shared by twenty sheets is one grid; twenty parts of a million rows exceed the workbook's cells.
        { "reader-repeated-sheet-part.xlsx", null, "" },
        { "reader-repeated-huge-sheets.xlsx", typeof(InvalidDataException), "sheet 'S5' spans 1048576 rows x 1 columns; with the 4194304 cells of the sheets before it that is more than the reader's limit of 4194304 cells" },
        { "reader-huge-dimension.xlsx", typeof(InvalidDataException), "sheet 'S' spans 1048576 rows x 16384 columns; that is more than the reader's limit of 4194304 cells for a workbook" },
        // XML entities.
        { "reader-dtd-entity-bomb.xlsx", typeof(XmlException), "DTD" },
        { "reader-external-entity.xlsx", typeof(XmlException), "DTD" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HostileFileGivesWhatItMust(string fixture, Type? error, string message)
    {
        // Loaded outside the recorded call, so a missing fixture fails the test directly instead
        // of being taken for the reader's refusal.
        byte[] bytes = WorkbookFixtures.Load(fixture);
        Exception? e = Record.Exception(() => Read(fixture, bytes));
        if (error == null)
        {
            Assert.Null(e);
            return;
        }
        Assert.NotNull(e);
        // Compares the exact type, because ArgumentOutOfRangeException derives from
        // ArgumentException and the cases tell the two apart.
        Assert.Equal(error, e.GetType());
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AnEntryTheWorkbookNeverUsesIsNeverInflated()
    {
        byte[] bytes = WorkbookFixtures.Load("reader-unused-entry-bomb.xlsx");
        // The file's bytes are loaded before this reading, so they do not count. The counter
        // covers the current thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var reader = new ExcelReader(bytes);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("read without the unused entry", reader.Sheets.Single()[0, 0]);
        // The shift binds tighter than the comparison, so the bound is 2 MiB, well below the 8 MiB
        // that inflating the unused entry would take.
        Assert.True(allocated < 2 << 20, $"reading allocated {allocated} bytes; the unused entry holds 8 MiB");
    }

    [Fact]
    public void SheetsThatShareAPartShareOneGrid()
    {
        var reader = new ExcelReader(WorkbookFixtures.Load("reader-repeated-sheet-part.xlsx"));
        Assert.Equal(20, reader.Sheets.Count);
        Assert.Equal(["S", "Copy2", "Copy20"], new[] { reader.Sheets[0].Name, reader.Sheets[1].Name, reader.Sheets[19].Name });
        // Same compares references: equal copies would not do. Twenty separate grids of 1048576
        // rows would also need at least 20971520 cells, five times the limit.
        Assert.All(reader.Sheets, s => Assert.Same(reader.Sheets[0].Data, s.Data));
        // Index 1048575 is the last of 1048576 rows, reached here through the twentieth sheet.
        Assert.Equal("x", reader.Sheets[19][1048575, 0]);
    }

    internal static void Read(string fixture, byte[] bytes)
    {
        // The extension picks the route: a workbook is read by its constructor alone, and other
        // files are opened as plain archives.
        if (fixture.EndsWith(".xlsx", StringComparison.Ordinal))
        {
            _ = new ExcelReader(bytes);
            return;
        }
        var zip = new ZipExtractor(bytes);
        // Sorting makes the order of extraction, and so the running total in a message, the same
        // on each run. The bomb's message counts 5 bytes inflated before it, so a small entry must
        // come first.
        foreach (string name in zip.Names.Order(StringComparer.Ordinal).ToArray()) zip.GetBytes(name);
    }
}
