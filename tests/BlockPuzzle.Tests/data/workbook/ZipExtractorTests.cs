/*
 * Pins down what ZipExtractor accepts, what it refuses and with which exception and message. The
 * tests take archives from fixture files, from ZipWriter or from ZipArchive, and follow the
 * extractor's two stages. Constructing it reads the directory and headers, so structural faults,
 * encryption, ZIP64 and unknown methods must throw there. GetBytes and GetStream produce the data,
 * so a wrong CRC, damaged deflate data and the inflate limit must show up there. A test that moves
 * a check from one stage to the other will therefore fail even if the message is unchanged.
 */
using System.IO.Compression;
using System.Text;
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class ZipExtractorTests
{
    /// <summary>
    /// The constructor does the parsing, so Assert.Throws around Open checks faults found before
    /// any entry is asked for.
    /// </summary>
    private static ZipExtractor Open(string fixture) => new(WorkbookFixtures.Load(fixture));

    /// <summary>
    /// A missing entry gives null bytes, on which GetString throws, so a wrong name fails the test
    /// rather than comparing as empty text.
    /// </summary>
    private static string Text(ZipExtractor zip, string name) => Encoding.UTF8.GetString(zip.GetBytes(name)!);

    [Fact]
    public void NullArchiveIsRejected() => Assert.Throws<ArgumentNullException>(() => new ZipExtractor(null!));

    /// <summary>
    /// An end record without a comment takes 22 bytes, so 21 is the longest input that is too short
    /// to hold one.
    /// </summary>
    [Fact]
    public void ArchiveOf21BytesIsRejectedBeforeAnySearch()
    {
        var e = Assert.Throws<ArgumentException>(() => Open("zip-21-bytes.zip"));
        Assert.StartsWith("Invalid zip file", e.Message);
    }

    /// <summary>
    /// An archive with no entries is valid: it opens, lists nothing and answers null for a name
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("zip-end-record-only.zip")]
    [InlineData("zip-empty-with-comment.zip")]
    public void EmptyArchiveHasNoEntries(string fixture)
    {
        ZipExtractor zip = Open(fixture);
        Assert.Empty(zip.Names);
        Assert.Null(zip.GetBytes("xl/workbook.xml"));
    }

    [Fact]
    public void TruncatedArchiveSaysSo()
    {
        var e = Assert.Throws<ArgumentException>(() => Open("zip-truncated.zip"));
        Assert.Equal("Invalid zip file (no end of central directory record in the 88-byte archive: not a zip archive, or truncated)", e.Message);
    }

    /// <summary>
    /// The second fixture has the end signature inside its comment, so the last match in the file
    /// is not the real end record. The extractor has to check a candidate and go on searching.
    /// </summary>
    [Theory]
    [InlineData("zip-comment.zip")]
    [InlineData("zip-comment-with-end-signature.zip")]
    public void ArchiveWithACommentIsFound(string fixture) => Assert.Equal("alpha", Text(Open(fixture), "a.txt"));

    /// <summary>
    /// 32768 is one more than a signed 16-bit number can hold, so a comment length read as signed
    /// would turn negative. The other fixture has bytes after the end record, so the record does
    /// not finish at the end of the file.
    /// </summary>
    [Theory]
    [InlineData("zip-comment-32768-bytes.zip")]
    [InlineData("zip-appended-bytes.zip")]
    public void LongCommentsAndBytesAfterTheEndRecordAreRead(string fixture) => Assert.Equal("alpha", Text(Open(fixture), "a.txt"));

    /// <summary>
    /// Both entries must come back whole although their local headers declare zero or other sizes,
    /// so the sizes have to come from the central directory.
    /// </summary>
    [Fact]
    public void CentralDirectoryDecidesSizesWhateverTheLocalHeadersSay()
    {
        ZipExtractor zip = Open("zip-local-sizes-disagree.zip");
        Assert.Equal("local header says 0 bytes", Text(zip, "zero.txt"));
        Assert.Equal("local header says other sizes", Text(zip, "wrong.txt"));
    }

    /// <summary>
    /// ZipWriter stores the name as given, backslash included. The extractor converts it when
    /// listing, and the last lookup shows that the name asked for is converted too, as well as
    /// matched without regard to case.
    /// </summary>
    [Fact]
    public void BackslashesInNamesAreFolderSeparators()
    {
        ZipExtractor zip = new(new ZipWriter().Add("xl\\workbook.xml", "<w/>").ToArray());
        Assert.Equal(["xl/workbook.xml"], zip.Names);
        Assert.Equal("<w/>", Text(zip, "xl/workbook.xml"));
        Assert.Equal("<w/>", Text(zip, "XL\\Workbook.xml"));
    }

    [Fact]
    public void StoredAndDeflatedEntriesComeBackWithTheirExactSizes()
    {
        ZipExtractor zip = Open("zip-stored-and-deflated.zip");
        Assert.Equal("stored bytes", Text(zip, "stored.txt"));
        Assert.Equal(string.Concat(Enumerable.Repeat("deflate me ", 200)), Text(zip, "deflated.txt"));
        using Stream stream = zip.GetStream("deflated.txt")!;
        // "deflate me " is 11 characters, and 200 of them make 2200 bytes. The stream must start
        // at 0, ready to read.
        Assert.Equal(2200, stream.Length);
        Assert.Equal(0, stream.Position);
    }

    /// <summary>
    /// Folders and files of zero bytes look the same as missing names: null from both getters and
    /// no place in Names. A caller cannot tell an empty part from an absent one.
    /// </summary>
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

    /// <summary>
    /// The two names differ only in case and share one slot. Both the bytes and the listed spelling
    /// come from the later entry, whichever spelling is asked for.
    /// </summary>
    [Fact]
    public void LaterOfTwoCaseDuplicatesWins()
    {
        ZipExtractor zip = Open("zip-case-duplicates.zip");
        Assert.Equal("second", Text(zip, "DATA.txt"));
        Assert.Equal(["data.TXT"], zip.Names);
    }

    /// <summary>
    /// The refusal comes from the constructor and covers the whole archive, although the entry has
    /// no data to unpack and would otherwise be left out of Names.
    /// </summary>
    [Fact]
    public void UnsupportedMethodFailsEvenOnAnEmptyEntry()
    {
        var e = Assert.Throws<NotSupportedException>(() => Open("zip-unsupported-method.zip"));
        Assert.Equal("Not supported zip compression method 12 (bzip2) of entry 'empty.bz2'; only 0 (stored) and 8 (deflate) are read", e.Message);
    }

    /// <summary>
    /// One encrypted entry makes the whole archive unreadable, and the message names it. Method 99
    /// is the marker for AES encryption, so it must be reported as encryption and not as an
    /// unsupported method.
    /// </summary>
    [Theory]
    [InlineData("infozip-zipcrypto.zip", "secret.txt")]
    [InlineData("zip-encrypted-flag.zip", "secret.txt")]
    [InlineData("zip-method-99.zip", "aes.txt")]
    public void EncryptedEntriesAreRefusedNotReturnedAsCipherBytes(string fixture, string entry)
    {
        var e = Assert.Throws<NotSupportedException>(() => Open(fixture));
        Assert.StartsWith($"Not supported zip encryption: entry '{entry}'", e.Message);
    }

    /// <summary>
    /// The first fixture is ZIP64 at archive level, the second in a single entry; the shared
    /// message prefix is followed by a part that tells them apart.
    /// </summary>
    [Theory]
    [InlineData("zip-zip64.zip", "ZIP64")]
    [InlineData("zip-zip64-entry.zip", "entry 'a.txt' keeps its sizes or offset in a ZIP64 extra field")]
    public void Zip64IsRefusedClearly(string fixture, string part)
    {
        var e = Assert.Throws<NotSupportedException>(() => Open(fixture));
        Assert.StartsWith("Not supported zip archive: ", e.Message);
        Assert.Contains(part, e.Message);
    }

    [Fact]
    public void EntryWithADataDescriptorIsReadWithTheDirectorysSizes()
    {
        ZipExtractor zip = Open("zip-data-descriptor.zip");
        Assert.Equal("written with a data descriptor", Text(zip, "streamed.txt"));
        Assert.Equal("plain", Text(zip, "plain.txt"));
    }

    /// <summary>
    /// Opening succeeds, as the checksum is compared only when the data is read. The two values are
    /// bitwise complements (D0 and 2F, E0 and 1F, and so on), the same inversion that ZipWriter's
    /// badCrc applies.
    /// </summary>
    [Fact]
    public void WrongCrcIsAnErrorNamingTheEntry()
    {
        ZipExtractor zip = Open("zip-bad-crc.zip");
        var e = Assert.Throws<InvalidDataException>(() => zip.GetBytes("a.txt"));
        Assert.Equal("Invalid zip file (entry 'a.txt', method 0 (stored): CRC-32 of the data is D0E0396A, the central directory says 2F1FC695)", e.Message);
    }

    /// <summary>
    /// The archive with the wrong CRC opens and lists its name, which shows that neither step
    /// checks the data. In the good archive, getting the same array instance twice shows that the
    /// result is kept, also under another letter case.
    /// </summary>
    [Fact]
    public void EntriesAreInflatedOnlyWhenAskedForAndOnce()
    {
        ZipExtractor zip = Open("zip-bad-crc.zip");
        Assert.Equal(["a.txt"], zip.Names);
        Assert.Throws<InvalidDataException>(() => zip.GetBytes("a.txt"));

        ZipExtractor good = Open("zip-stored-and-deflated.zip");
        Assert.Same(good.GetBytes("deflated.txt"), good.GetBytes("DEFLATED.TXT"));
    }

    [Fact]
    public void InflateLimitRefusesBeforeAllocatingAndNamesTheEntry()
    {
        // The order matters: reading a.txt first uses 5 bytes of the archive's shared budget, and
        // the expected message counts them.
        ZipExtractor zip = Open("zip-bomb-over-inflate-limit.zip");
        Assert.Equal("alpha", Text(zip, "a.txt"));
        // The counter belongs to this thread, so tests running in parallel do not disturb it.
        // Growth under 1 MiB proves that no buffer of the declared size, 68157440 bytes, was made.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => zip.GetBytes("bomb.bin"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the entry was allocated before it was refused");
        Assert.Equal($"Invalid zip file (entry 'bomb.bin' inflates to {ZipExtractor.MAX_TOTAL_INFLATED + (1 << 20)} bytes; with the 5 bytes already inflated that exceeds the limit of 67108864 bytes (64 MiB) one archive may inflate to)", e.Message);
    }

    [Fact]
    public void SizeNear2GiBThatPassesTheRatioCheckIsRefusedByTheLimitNotOutOfMemory()
    {
        // 2.1 MB of "compressed" bytes may hold 2 GiB by deflate's ratio; the limit refuses it before inflating.
        var payload = new byte[2_100_000];
        // Stored data keeps the compressed size at exactly 2,100,000 bytes. Deflate can expand at
        // most about 1032 times, giving some 2,167,200,000 bytes, just over the 2,147,483,632
        // declared below, so the ratio check lets it pass.
        byte[] archive = new ZipWriter().Add("huge.bin", payload, method: 0).ToArray();
        int central = ZipWriter.CentralDirectory(archive);
        // In a central directory record the method is at offset 10 and the uncompressed size at
        // offset 24. Only the directory is patched; the local header still says stored.
        ZipWriter.PatchU16(archive, central + 10, 8);
        ZipWriter.PatchU32(archive, central + 24, 0x7FFFFFF0);
        var zip = new ZipExtractor(archive);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => zip.GetBytes("huge.bin"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the entry was allocated before it was refused");
        Assert.StartsWith("Invalid zip file (entry 'huge.bin' inflates to 2147483632 bytes", e.Message);
    }

    /// <summary>
    /// The archives open, and the fault appears when the entry is read. Data running past the
    /// declared size, data ending before it and data that is not deflate each need their own
    /// wording.
    /// </summary>
    [Theory]
    [InlineData("zip-inflates-beyond-declared-size.zip", "the data inflates to more than the declared 10 bytes")]
    [InlineData("zip-inflates-short-of-declared-size.zip", "the data inflates to 23 bytes, fewer than the declared 40")]
    [InlineData("zip-bad-deflate-data.zip", "the compressed data is damaged, not valid deflate data)")]
    public void DeflateDataThatDoesNotMatchItsEntryNamesEntryMethodAndFault(string fixture, string fault)
    {
        ZipExtractor zip = Open(fixture);
        var e = Assert.Throws<InvalidDataException>(() => zip.GetBytes("a.txt"));
        Assert.StartsWith("Invalid zip file (entry 'a.txt', method 8 (deflate): " + fault, e.Message);
    }

    /// <summary>
    /// GetBuffer throws unless the stream was created with its buffer exposed, so this also fixes
    /// how the stream is built. As the array is shared with the extractor's kept copy, a writable
    /// stream could change what later reads return.
    /// </summary>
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
        // 8 MiB is 8388608 bytes, so the archive must be under 16777 bytes. Otherwise the entry
        // would be too mild to show that honest high compression gets past the bomb checks.
        Assert.True(archive.Length < zeros.Length / 500, "the test needs a ratio near deflate's limit");
        Assert.Equal(zeros, new ZipExtractor(archive).GetBytes("zeros.bin"));
    }

    /// <summary>
    /// The count field has 16 bits. Read as signed, 40000 would become -25536 and the loop over the
    /// entries would not run.
    /// </summary>
    [Fact]
    public void EntryCountAbove32767IsACountNotAnEmptyArchive()
    {
        var writer = new ZipWriter();
        for (int i = 0; i < 40000; i++) writer.Add($"e{i}", new[] { (byte)i }, method: 0);
        var zip = new ZipExtractor(writer.ToArray());
        Assert.Equal(40000, zip.Names.Count());
        // The last entry proves that the whole directory was walked; its byte is 39999 mod 256,
        // which is 63.
        Assert.Equal(new[] { (byte)(39999 & 0xFF) }, zip.GetBytes("e39999"));
    }

    /// <summary>
    /// These are refused on opening, before any data is unpacked. Assert.Throws wants the exact
    /// type, so a derived ArgumentOutOfRangeException would fail here; that type is kept for the
    /// faults tested next.
    /// </summary>
    [Theory]
    [InlineData("zip-bomb-declared-size.zip")]
    [InlineData("zip-stored-size-beyond-archive.zip")]
    [InlineData("zip-overlapping-entries.zip")]
    [InlineData("zip-stored-sizes-differ.zip")]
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
        Assert.Equal("Invalid zip file (local file header signature error): entry 'a.txt', local header at offset 0", e.Message);
    }

    /// <summary>
    /// Lengths run from 0 to one byte short of the full archive. The type test accepts classes
    /// derived from ArgumentException, so range errors pass too, while an IndexOutOfRangeException
    /// or a successful open fails.
    /// </summary>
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

    /// <summary>
    /// The loop damages every byte in turn, payloads and names included. Reading without an error
    /// is allowed and the content is not checked; the rule is that no other exception type gets
    /// out.
    /// </summary>
    [Fact]
    public void EveryByteFlipInTheHeadersFailsCleanlyOrReads()
    {
        byte[] archive = new ZipWriter().Add("a.txt", "alpha alpha").Add("b.txt", Encoding.UTF8.GetBytes("beta"), method: 0).ToArray();
        for (int i = 0; i < archive.Length; i++)
        {
            // A fresh copy each round keeps the damage to a single byte.
            byte[] damaged = (byte[])archive.Clone();
            damaged[i] ^= 0xFF;
            Exception? e = Record.Exception(() =>
            {
                var zip = new ZipExtractor(damaged);
                // Reading the entries is needed to reach the faults that the constructor does not
                // look for.
                foreach (string name in zip.Names.ToArray()) zip.GetBytes(name);
            });
            Assert.True(e is null or ArgumentException or NotSupportedException or InvalidDataException,
                $"byte {i}: {e?.GetType().Name}: {e?.Message}");
        }
    }

    [Fact]
    public void ArchiveWrittenByZipArchiveIsReadBackExactly()
    {
        // The fixed seed makes the noise the same on each run.
        var random = new Random(7);
        var files = new Dictionary<string, byte[]>
        {
            ["xl/worksheets/sheet1.xml"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => $"<c r=\"A{i}\"/>"))),
            ["docProps/app.xml"] = Encoding.UTF8.GetBytes("<Properties/>"),
            ["noise.bin"] = Enumerable.Range(0, 5000).Select(_ => (byte)random.Next(256)).ToArray(),
            ["ünïcödé/名前.txt"] = Encoding.UTF8.GetBytes("named in UTF-8"),
        };
        var buffer = new MemoryStream();
        // ZipArchive writes the central directory when it is disposed, so the buffer may be read
        // only after this block; leaveOpen keeps it usable.
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            archive.CreateEntry("folder/");
            int i = 0;
            foreach ((string name, byte[] data) in files)
            {
                // Files at even positions are compressed and those at odd positions are not, so
                // both kinds occur in one archive.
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
        // Without this, a fixture with no readable entries would pass the comparisons below with
        // nothing compared.
        Assert.NotEmpty(expected);
        // Sorting removes the order of entries from the comparison, but the names must match
        // exactly, letter case included.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), zip.Names.Order(StringComparer.Ordinal));
        foreach ((string name, byte[] data) in expected) Assert.Equal(data, zip.GetBytes(name));
    }

    [Fact]
    public void EntryStreamedThroughAPipeByInfoZipIsRead()
    {
        // Info-ZIP writing to a pipe leaves the sizes 0 in the local header; the central directory has them.
        var zip = new ZipExtractor(WorkbookFixtures.Load("infozip-streamed.zip"));
        Assert.Equal("streamed through a pipe\n", Text(zip, "piped.txt"));
    }
}
