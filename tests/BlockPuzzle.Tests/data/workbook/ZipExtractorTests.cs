using System.IO.Compression;
using System.Text;
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class ZipExtractorTests
{
    private static ZipExtractor Open(string fixture) => new(WorkbookFixtures.Load(fixture));

    private static string Text(ZipExtractor zip, string name) => Encoding.UTF8.GetString(zip.GetBytes(name)!);

    [Fact]
    public void NullArchiveIsRejected() => Assert.Throws<ArgumentNullException>(() => new ZipExtractor(null!));

    [Fact]
    public void ArchiveOf21BytesIsRejectedBeforeAnySearch()
    {
        var e = Assert.Throws<ArgumentException>(() => Open("zip-21-bytes.zip"));
        Assert.StartsWith("Invalid zip file", e.Message);
    }

    [Fact]
    public void EndRecordWithoutCentralDirectoryIsAnInvalidZipFile()
    {
        Assert.Equal(22, WorkbookFixtures.Load("zip-end-record-only.zip").Length);
        var e = Assert.Throws<ArgumentException>(() => Open("zip-end-record-only.zip"));
        Assert.Equal("Invalid zip file", e.Message);
    }

    [Theory]
    [InlineData("zip-comment.zip")]
    [InlineData("zip-comment-with-end-signature.zip")]
    public void ArchiveWithACommentIsFound(string fixture) => Assert.Equal("alpha", Text(Open(fixture), "a.txt"));

    [Fact]
    public void CommentOf32768BytesIsNeverMatched()
    {
        var e = Assert.Throws<ArgumentException>(() => Open("zip-comment-32768-bytes.zip"));
        Assert.Equal("Invalid zip file", e.Message);
    }

    [Fact]
    public void StoredAndDeflatedEntriesComeBackWithTheirExactSizes()
    {
        ZipExtractor zip = Open("zip-stored-and-deflated.zip");
        Assert.Equal("stored bytes", Text(zip, "stored.txt"));
        Assert.Equal(string.Concat(Enumerable.Repeat("deflate me ", 200)), Text(zip, "deflated.txt"));
        using Stream stream = zip.GetStream("deflated.txt")!;
        Assert.Equal(2200, stream.Length);
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void DirectoriesAndEmptyFilesAreAbsent()
    {
        ZipExtractor zip = Open("zip-directory-and-empty-file.zip");
        Assert.Null(zip.GetBytes("xl/"));
        Assert.Null(zip.GetBytes("xl/empty.xml"));
        Assert.Null(zip.GetStream("xl/empty.xml"));
        Assert.Equal("<x/>", Text(zip, "xl/full.xml"));
        Assert.Equal(["xl/full.xml"], zip.Names);
    }

    [Fact]
    public void NamesMatchWithoutRegardToLetterCase()
    {
        ZipExtractor zip = Open("zip-directory-and-empty-file.zip");
        Assert.Equal("<x/>", Text(zip, "XL/FULL.XML"));
        Assert.Null(zip.GetBytes("xl/missing.xml"));
    }

    [Fact]
    public void LaterOfTwoCaseDuplicatesWins()
    {
        ZipExtractor zip = Open("zip-case-duplicates.zip");
        Assert.Equal("second", Text(zip, "DATA.txt"));
        Assert.Equal(["data.TXT"], zip.Names);
    }

    [Fact]
    public void UnsupportedMethodFailsEvenOnAnEmptyEntry()
    {
        var e = Assert.Throws<NotSupportedException>(() => Open("zip-unsupported-method.zip"));
        Assert.Equal("Not supported zip compression method", e.Message);
    }

    [Fact]
    public void EntryWithADataDescriptorIsAbsent()
    {
        ZipExtractor zip = Open("zip-data-descriptor.zip");
        Assert.Null(zip.GetBytes("streamed.txt"));
        Assert.Equal("plain", Text(zip, "plain.txt"));
    }

    [Fact]
    public void StoredEntryWithAWrongCrcIsReturned() => Assert.Equal("alpha", Text(Open("zip-bad-crc.zip"), "a.txt"));

    [Fact]
    public void StreamSharesTheEntryBytesAndIsReadOnly()
    {
        ZipExtractor zip = Open("zip-comment.zip");
        using var stream = (MemoryStream)zip.GetStream("a.txt")!;
        Assert.Same(zip.GetBytes("a.txt"), stream.GetBuffer());
        Assert.False(stream.CanWrite);
    }

    [Fact]
    public void HighlyCompressibleEntryWithinDeflateLimitsIsExtracted()
    {
        var zeros = new byte[8 << 20];
        byte[] archive = new ZipWriter().Add("zeros.bin", zeros).ToArray();
        Assert.True(archive.Length < zeros.Length / 500, "the test needs a ratio near deflate's limit");
        Assert.Equal(zeros, new ZipExtractor(archive).GetBytes("zeros.bin"));
    }

    [Fact]
    public void EntryCountAbove32767IsACountNotAnEmptyArchive()
    {
        var writer = new ZipWriter();
        for (int i = 0; i < 40000; i++) writer.Add($"e{i}", new[] { (byte)i }, method: 0);
        var zip = new ZipExtractor(writer.ToArray());
        Assert.Equal(40000, zip.Names.Count());
        Assert.Equal(new[] { (byte)(39999 & 0xFF) }, zip.GetBytes("e39999"));
    }

    [Theory]
    [InlineData("zip-bomb-declared-size.zip")]
    [InlineData("zip-stored-size-beyond-archive.zip")]
    [InlineData("zip-overlapping-entries.zip")]
    [InlineData("zip-truncated.zip")]
    public void DeclaredSizesTheArchiveCannotFillAreAnInvalidZipFile(string fixture)
    {
        var e = Assert.Throws<ArgumentException>(() => Open(fixture));
        Assert.StartsWith("Invalid zip file", e.Message);
    }

    [Theory]
    [InlineData("zip-local-offset-outside.zip")]
    [InlineData("zip-negative-name-length.zip")]
    [InlineData("zip-entry-count-beyond-directory.zip")]
    public void OffsetsAndLengthsOutsideTheArchiveAreRangeErrors(string fixture)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Open(fixture));
        Assert.StartsWith("Invalid zip file", e.Message);
    }

    [Fact]
    public void LocalHeaderWithoutItsSignatureIsRejected()
    {
        var e = Assert.Throws<ArgumentException>(() => Open("zip-local-signature-missing.zip"));
        Assert.Equal("Invalid zip file (local file header signature error)", e.Message);
    }

    [Fact]
    public void BadDeflateDataFailsWithTheDecompressorsError() =>
        Assert.Throws<InvalidDataException>(() => Open("zip-bad-deflate-data.zip"));

    [Fact]
    public void EveryPrefixOfAnArchiveFailsWithADocumentedError()
    {
        byte[] archive = WorkbookFixtures.Load("zip-stored-and-deflated.zip");
        for (int length = 0; length < archive.Length; length++)
        {
            Exception? e = Record.Exception(() => new ZipExtractor(archive[..length]));
            Assert.True(e is ArgumentException, $"prefix of {length} bytes: {e?.GetType().Name ?? "no error"}");
        }
    }

    [Fact]
    public void EveryByteFlipInTheHeadersFailsCleanlyOrReads()
    {
        byte[] archive = new ZipWriter().Add("a.txt", "alpha alpha").Add("b.txt", Encoding.UTF8.GetBytes("beta"), method: 0).ToArray();
        for (int i = 0; i < archive.Length; i++)
        {
            byte[] damaged = (byte[])archive.Clone();
            damaged[i] ^= 0xFF;
            Exception? e = Record.Exception(() => new ZipExtractor(damaged));
            Assert.True(e is null or ArgumentException or NotSupportedException or InvalidDataException,
                $"byte {i}: {e?.GetType().Name}: {e?.Message}");
        }
    }

    [Fact]
    public void ArchiveWrittenByZipArchiveIsReadBackExactly()
    {
        var random = new Random(7);
        var files = new Dictionary<string, byte[]>
        {
            ["xl/worksheets/sheet1.xml"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => $"<c r=\"A{i}\"/>"))),
            ["docProps/app.xml"] = Encoding.UTF8.GetBytes("<Properties/>"),
            ["noise.bin"] = Enumerable.Range(0, 5000).Select(_ => (byte)random.Next(256)).ToArray(),
            ["ünïcödé/名前.txt"] = Encoding.UTF8.GetBytes("named in UTF-8"),
        };
        var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            archive.CreateEntry("folder/");
            int i = 0;
            foreach ((string name, byte[] data) in files)
            {
                ZipArchiveEntry entry = archive.CreateEntry(name, i++ % 2 == 0 ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
                using Stream s = entry.Open();
                s.Write(data);
            }
            archive.Comment = "made by ZipArchive";
        }

        var zip = new ZipExtractor(buffer.ToArray());
        foreach ((string name, byte[] data) in files) Assert.Equal(data, zip.GetBytes(name));
        Assert.Null(zip.GetBytes("folder/"));
    }

    // Made by make-independent-fixtures.sh with Info-ZIP and Python's zipfile; ZipArchive is the reference reader.
    [Theory]
    [InlineData("infozip-workbook.xlsx")]
    [InlineData("python-workbook.xlsx")]
    [InlineData("python-mixed.zip")]
    public void ArchivesOfOtherWritersReadBackAsZipArchiveReadsThem(string fixture)
    {
        byte[] bytes = WorkbookFixtures.Load(fixture);
        var zip = new ZipExtractor(bytes);
        using var reference = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        var expected = new Dictionary<string, byte[]>();
        foreach (ZipArchiveEntry entry in reference.Entries)
        {
            if (entry.Length == 0) continue;
            using Stream s = entry.Open();
            var data = new byte[entry.Length];
            s.ReadExactly(data);
            expected[entry.FullName] = data;
        }
        Assert.NotEmpty(expected);
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), zip.Names.Order(StringComparer.Ordinal));
        foreach ((string name, byte[] data) in expected) Assert.Equal(data, zip.GetBytes(name));
    }

    [Fact]
    public void EntryStreamedThroughAPipeByInfoZipIsRefused()
    {
        // Info-ZIP writing to a pipe leaves the compressed size 0 in the local header (the real one follows the
        // data), so its 24 declared bytes cannot come from 0 compressed bytes.
        var e = Assert.Throws<ArgumentException>(() => new ZipExtractor(WorkbookFixtures.Load("infozip-streamed.zip")));
        Assert.StartsWith("Invalid zip file (entry 'piped.txt'", e.Message);
    }
}
