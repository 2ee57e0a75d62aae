/*
 * Checks how ExcelReader is opened and how FindTable resolves a path. A path is a table name,
 * optionally preceded by a sheet name and a slash, and the two parts follow different rules on
 * letter case. The constructors for bytes, a file path and a stream must all lead to the same
 * tables. NonSeekableStream supplies the awkward stream for that comparison.
 */
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class ExcelReaderTests
{
    private static readonly ExcelReader items = new(WorkbookFixtures.Load("table-items.xlsx"));

    [Theory]
    [InlineData("Items")]
    [InlineData("/Items")]
    [InlineData("Shop/Items")]
    [InlineData("SHOP/Items")]
    [InlineData("shop/Items")]
    public void TableIsFoundByAnyPathThatNamesIt(string path)
    {
        // The sheet part ignores case, and a missing or empty sheet part matches a table on any
        // sheet.
        Table? table = items.FindTable(path);
        Assert.NotNull(table);
        Assert.Equal("Shop", table.Sheet.Name);
    }

    /// <summary>
    /// The table part is case-sensitive, so "Shop/items" fails where "shop/Items" succeeds, and a
    /// third segment matches nothing.
    /// </summary>
    [Theory]
    [InlineData("Notes/Items")]
    [InlineData("Missing/Items")]
    [InlineData("Shop/items")]
    [InlineData("Shop/Items/More")]
    public void PathNamingAnotherSheetOrTableFindsNothing(string path) => Assert.Null(items.FindTable(path));

    [Fact]
    public void MissingPathIsAnError() => Assert.Throws<ArgumentNullException>(() => items.FindTable(null!));

    [Fact]
    public void PathWithoutSheetFindsTheTableOfTheEarlierSheet()
    {
        var reader = new ExcelReader(WorkbookFixtures.Load("table-two-sheets.xlsx"));
        // Both sheets hold a table T; without a sheet name the first in workbook order wins.
        Assert.Equal("from first", reader.FindTable("T")!.GetValue(0, 0));
        Assert.Equal("from second", reader.FindTable("second/T")!.GetValue(0, 0));
    }

    [Fact]
    public void FilePathAndStreamConstructorsReadTheSameWorkbook()
    {
        string path = WorkbookFixtures.PathOf("table-items.xlsx");
        // Length, Position and Seek throw on this stream, so the reader can only read on until the
        // data ends.
        using var stream = new NonSeekableStream(File.ReadAllBytes(path));
        foreach (ExcelReader reader in new[] { new ExcelReader(path), new ExcelReader(stream) })
        {
            Assert.Equal("Potion", reader.FindTable("Items")!.GetValue(2, 1));
        }
    }

    [Fact]
    public void UnreadableFileFailsWithThePlatformsFileError() =>
        Assert.Throws<FileNotFoundException>(() => new ExcelReader(Path.Combine(Path.GetTempPath(), "no-such-workbook.xlsx")));

    // Hands out at most 1000 bytes per read, to exercise the chunked reading.
    private sealed class NonSeekableStream(byte[] data) : Stream
    {
        private int position;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Takes the smallest of the request, 1000 and what is left. For 2500 bytes and large
            // requests it returns 1000, 1000, 500 and then 0, which tells the caller that the
            // stream has ended.
            int n = Math.Min(Math.Min(count, 1000), data.Length - position);
            Array.Copy(data, position, buffer, offset, n);
            position += n;
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
