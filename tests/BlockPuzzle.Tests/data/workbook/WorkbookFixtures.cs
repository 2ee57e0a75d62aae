/*
 * Builds zip archives and workbooks in memory, one per edge case, as test input for the zip
 * extractor, the sheet reader and the table mapping. All maps each file name to a factory that
 * runs when it is called; ZipWriter writes raw archives and XlsxBuilder writes workbooks. Several
 * cases are made by patching header fields of a finished archive, with PatchLocal and
 * CentralHeader finding the place. Load and PathOf do not use the factories but point at the files
 * kept on disk, so a changed factory has to be written out again before the tests see it.
 */
using System.Text;
using static BlockPuzzle.Tests.Data.Workbook.XlsxBuilder;

namespace BlockPuzzle.Tests.Data.Workbook;

/// <summary>
/// The generator of the files in fixtures/: one tiny archive or workbook per edge case, named for the case.
/// Tests read the committed files; <see cref="FixtureFilesTests"/> checks they are what this class makes, and
/// rewrites them when WRITE_WORKBOOK_FIXTURES=1 is set.
/// </summary>
public static class WorkbookFixtures
{
    /// <summary>
    /// Each key is both the file name on disk and a test case of FixtureFilesTests, which compares
    /// bytes exactly, so a factory has to give the same bytes on every run: no clock, random value
    /// or machine setting may get in. A new entry needs its file written with the environment
    /// variable set. The lambdas also make the order of the fields harmless: the ISO time factories
    /// read TimesOnly, which is declared further down and still null while this dictionary is being
    /// filled, but set by the time a factory is called.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<byte[]>> All = new Dictionary<string, Func<byte[]>>
    {
        // Zip container.
        ["zip-end-record-only.zip"] = () => new ZipWriter().ToArray(),
        ["zip-21-bytes.zip"] = () => new ZipWriter().ToArray()[..21],
        ["zip-comment.zip"] = () => new ZipWriter { Comment = "written for the extractor tests" }.Add("a.txt", "alpha").ToArray(),
        ["zip-comment-with-end-signature.zip"] = () =>
            new ZipWriter { Comment = "PK\u0005\u0006 looks like an end record but is not" }.Add("a.txt", "alpha").ToArray(),
        ["zip-comment-32768-bytes.zip"] = () => new ZipWriter { Comment = new string('c', 32768) }.Add("a.txt", "alpha").ToArray(),
        ["zip-stored-and-deflated.zip"] = () => new ZipWriter()
            .Add("stored.txt", Encoding.UTF8.GetBytes("stored bytes"), method: 0)
            .Add("deflated.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("deflate me ", 200))), method: 8)
            .ToArray(),
        ["zip-directory-and-empty-file.zip"] = () => new ZipWriter()
            .Add("xl/", [], method: 0)
            .Add("xl/empty.xml", [], method: 8)
            .Add("xl/full.xml", "<x/>")
            .ToArray(),
        ["zip-case-duplicates.zip"] = () => new ZipWriter().Add("Data.txt", "first").Add("data.TXT", "second").ToArray(),
        ["zip-unsupported-method.zip"] = () => new ZipWriter()
            .Add("a.txt", "alpha")
            .Add("empty.bz2", [], method: 12)
            .ToArray(),
        ["zip-data-descriptor.zip"] = () => new ZipWriter()
            .Add("streamed.txt", Encoding.UTF8.GetBytes("written with a data descriptor"), dataDescriptor: true)
            .Add("plain.txt", "plain")
            .ToArray(),
        ["zip-bad-crc.zip"] = () => new ZipWriter().Add("a.txt", Encoding.UTF8.GetBytes("alpha"), method: 0, badCrc: true).ToArray(),
        ["zip-empty-with-comment.zip"] = () => new ZipWriter { Comment = new string('c', 65535) }.ToArray(),
        ["zip-appended-bytes.zip"] = () => new ZipWriter { Appended = Encoding.UTF8.GetBytes("-- bytes a tool appended after the archive --") }
            .Add("a.txt", "alpha").ToArray(),
        ["zip-local-sizes-disagree.zip"] = () => new ZipWriter()
            .Add("zero.txt", Encoding.UTF8.GetBytes("local header says 0 bytes"), localSizes: (0, 0))
            .Add("wrong.txt", Encoding.UTF8.GetBytes("local header says other sizes"), method: 0, localSizes: (7, 0x7FFFFFF0))
            .ToArray(),

        // Hostile archives.
        // Sizes claimed in both headers (the central directory's are the ones read).
        ["zip-bomb-declared-size.zip"] = () =>
        {
            // Offset 22 of a local header is the uncompressed size. 0x7FFFFFF0 is 2,147,483,632,
            // only 15 below int.MaxValue, so it still fits a signed int but is far more than the
            // 23 bytes the text really has.
            byte[] zip = PatchLocal(SmallDeflated(), 22, 0x7FFFFFF0);
            // Offset 24 of a central header is the same uncompressed size. The compressed size at
            // offset 20 stays true, so only the claimed output is absurd and the entry's data can
            // still be found.
            ZipWriter.PatchU32(zip, CentralHeader(zip, 0) + 24, 0x7FFFFFF0);
            return zip;
        },
        ["zip-stored-size-beyond-archive.zip"] = () =>
        {
            // Method 0 stores the text as it is, so both sizes are truthfully 5 before the
            // patches.
            byte[] zip = new ZipWriter().Add("a.txt", Encoding.UTF8.GetBytes("alpha"), method: 0).ToArray();
            // Offsets 18 and 22 are the compressed and uncompressed size in the local header.
            // PatchLocal changes the array in place, so its return value is not needed here.
            PatchLocal(zip, 18, 1_000_000);
            PatchLocal(zip, 22, 1_000_000);
            // The central header holds the same pair at 20 and 24. All four fields get the same
            // number, because stored data must have equal sizes: the sizes then agree with each
            // other, and what is wrong is the range, a million bytes where the entry holds five.
            ZipWriter.PatchU32(zip, CentralHeader(zip, 0) + 20, 1_000_000);
            ZipWriter.PatchU32(zip, CentralHeader(zip, 0) + 24, 1_000_000);
            return zip;
        },
        ["zip-stored-sizes-differ.zip"] = () =>
        {
            byte[] zip = new ZipWriter().Add("a.txt", Encoding.UTF8.GetBytes("alpha"), method: 0).ToArray();
            // Only the uncompressed size in the central header becomes 3; the compressed size
            // stays 5. Stored data has one length, so the two cannot both be right, while the
            // claimed range still lies inside the archive.
            ZipWriter.PatchU32(zip, CentralHeader(zip, 0) + 24, 3);
            return zip;
        },
        // Real deflate data of 1 MiB more than an archive may inflate to: taken apart only when asked for.
        ["zip-bomb-over-inflate-limit.zip"] = () => new ZipWriter()
            .Add("a.txt", "alpha")
            .Add("bomb.bin", new byte[ExcelToObject.ZipExtractor.MAX_TOTAL_INFLATED + (1 << 20)])
            .ToArray(),
        ["zip-inflates-beyond-declared-size.zip"] = () =>
        {
            byte[] zip = new ZipWriter().Add("a.txt", "alpha alpha alpha alpha").ToArray();
            // The text is four words of 5 letters and three spaces, 23 bytes once inflated. The
            // directory now claims 10, so the stream still has 13 bytes to give when the declared
            // size is reached. The local header is left as written.
            ZipWriter.PatchU32(zip, CentralHeader(zip, 0) + 24, 10);
            return zip;
        },
        ["zip-inflates-short-of-declared-size.zip"] = () =>
        {
            byte[] zip = new ZipWriter().Add("a.txt", "alpha alpha alpha alpha").ToArray();
            // The opposite case: 40 bytes are claimed and the stream ends after 23, leaving 17
            // that a buffer of the declared size would not have filled.
            ZipWriter.PatchU32(zip, CentralHeader(zip, 0) + 24, 40);
            return zip;
        },
        ["zip-zip64.zip"] = () => new ZipWriter { Zip64 = true }.Add("a.txt", "alpha").ToArray(),
        ["zip-zip64-entry.zip"] = () =>
        {
            byte[] zip = SmallDeflated();
            // In a 32-bit size field 0xFFFFFFFF is the zip64 marker: the real size is to be found
            // in a zip64 extra field, and the patch adds none. Only this one entry carries the
            // marker, whereas the fixture above sets the writer's Zip64 switch.
            ZipWriter.PatchU32(zip, CentralHeader(zip, 0) + 24, 0xFFFFFFFF);
            return zip;
        },
        ["zip-encrypted-flag.zip"] = () => new ZipWriter().Add("secret.txt", Encoding.UTF8.GetBytes("not really cipher text"), method: 0, encrypted: true).ToArray(),
        ["zip-method-99.zip"] = () => new ZipWriter().Add("aes.txt", Encoding.UTF8.GetBytes("aes"), method: 99).ToArray(),
        ["zip-overlapping-entries.zip"] = () =>
        {
            byte[] zip = new ZipWriter().Add("a.txt", "alpha alpha alpha").Add("b.txt", "beta beta beta").ToArray();
            // Index 1 is the second entry; its place is found by stepping over the first central
            // header, whose lengths must still be intact.
            int second = CentralHeader(zip, 1);
            // Offset 42 of a central header is where the entry's local header starts. Zero is the
            // start of the archive, which is the header of a.txt, so both directory entries now
            // claim the same bytes although b.txt keeps its own header and data further on.
            ZipWriter.PatchU32(zip, second + 42, 0);
            return zip;
        },
        ["zip-local-offset-outside.zip"] = () =>
        {
            byte[] zip = SmallDeflated();
            // 16,777,215 is a positive offset far past the end of this small archive, so it takes
            // a comparison with the archive's length to refuse it; a sign check would let it pass.
            ZipWriter.PatchU32(zip, CentralHeader(zip, 0) + 42, 0x00FFFFFF);
            return zip;
        },
        ["zip-negative-name-length.zip"] = () =>
        {
            byte[] zip = SmallDeflated();
            // Offset 28 is the length of the name. 0xFFFF is 65,535 when read as unsigned and -1
            // when read as a signed 16-bit number, the negative length of the fixture's name. Read
            // as unsigned, the name would run past the end of the archive.
            ZipWriter.PatchU16(zip, CentralHeader(zip, 0) + 28, 0xFFFF);
            return zip;
        },
        ["zip-entry-count-beyond-directory.zip"] = () =>
        {
            byte[] zip = SmallDeflated();
            // Offset 8 of the end record is the number of entries on this disk; the total at
            // offset 10 is left as written. The patch announces 65,535 entries where the directory
            // holds one header, so a loop that follows this count runs out of headers after the
            // first.
            ZipWriter.PatchU16(zip, ZipWriter.EndRecord(zip) + 8, 0xFFFF);
            return zip;
        },
        ["zip-truncated.zip"] = () => SmallDeflated()[..^30],
        ["zip-local-signature-missing.zip"] = () => PatchLocal(SmallDeflated(), 0, 0x12345678),
        ["zip-bad-deflate-data.zip"] = () =>
        {
            // The data of the first entry starts after the 30 fixed bytes of the local header and
            // the 5 bytes of its name, at index 35. This holds while the writer puts no extra
            // field between name and data.
            byte[] zip = SmallDeflated();
            // Block type 3 is reserved: the first byte 0xFF makes the deflate data invalid.
            zip[30 + "a.txt".Length] = 0xFF;
            // Neither header is touched, so the sizes and the CRC still describe the 23 bytes of
            // text and the fault shows only when the data is inflated.
            return zip;
        },

        // Workbook tables.
        ["table-items.xlsx"] = () => new XlsxBuilder()
            .Sheet("Notes", Grid(2, 2, ("A1", "nothing here")))
            .Sheet("Shop", Grid(12, 6,
                ("C5", "[Items]"), ("C6", "Id"), ("D6", "Name"), ("E6", "Price"),
                ("C7", 1), ("D7", "Sword"), ("E7", 10.5),
                ("C8", 2), ("D8", "Shield"), ("E8", 7),
                ("C9", 3), ("D9", "Potion"), ("E9", 0.25),
                ("A12", "after the table")))
            .ToArray(),
        ["table-marker-variants.xlsx"] = () => new XlsxBuilder()
            .Sheet("Shop", Grid(6, 3, ("A1", "[items]"), ("A2", "Id"), ("A3", "1"), ("C1", " [Items]"), ("C2", "Id"), ("C3", "1")))
            .ToArray(),
        ["table-column-gap.xlsx"] = () => new XlsxBuilder()
            .Sheet("S", Grid(5, 5, ("A1", "[Gap]"), ("A2", "Id"), ("B2", "Name"), ("D2", "Later"), ("A3", 1), ("B3", "x"), ("D3", "y")))
            .ToArray(),
        ["table-row-ends.xlsx"] = () => new XlsxBuilder()
            .Sheet("S", Grid(9, 4,
                ("A1", "[Holes]"), ("A2", "Id"), ("B2", "Name"),
                ("A3", 1), ("B3", "one"),
                ("B4", "no id"),
                ("A5", 3),
                ("C6", "right of the columns"),
                ("A8", "after the end")))
            .ToArray(),
        ["table-stacked.xlsx"] = () => new XlsxBuilder()
            .Sheet("S", Grid(12, 3,
                ("A1", "[Upper]"), ("A2", "Id"), ("B2", "Name"), ("A3", 1), ("B3", "one"),
                ("A4", "[Lower]"), ("A5", "Id"), ("A6", 9),
                ("A8", "[Apart]"), ("A9", "Id"), ("A10", 5),
                ("B12", "[Below]")))
            .ToArray(),
        ["table-marker-last-row.xlsx"] = () => new XlsxBuilder()
            .Sheet("S", Grid(3, 2, ("A1", "x"), ("B3", "[Last]")))
            .ToArray(),
        ["table-at-bottom-edge.xlsx"] = () => new XlsxBuilder()
            .Sheet("S", Grid(4, 2, ("A1", "[Edge]"), ("A2", "Id"), ("A3", 1), ("A4", 2)))
            .ToArray(),
        ["table-names-in-last-row.xlsx"] = () => new XlsxBuilder()
            .Sheet("S", Grid(2, 2, ("A1", "[Names]"), ("A2", "Id"), ("B2", "Name")))
            .ToArray(),
        ["table-empty-marker.xlsx"] = () => new XlsxBuilder()
            .Sheet("S", Grid(4, 2, ("A1", "[Empty]"), ("B2", "beside, not below")))
            .ToArray(),
        ["table-two-sheets.xlsx"] = () => new XlsxBuilder()
            .Sheet("First", Grid(3, 1, ("A1", "[T]"), ("A2", "Id"), ("A3", "from first")))
            .Sheet("Second", Grid(3, 1, ("A1", "[T]"), ("A2", "Id"), ("A3", "from second")))
            .ToArray(),

        // Table-to-object mapping.
        ["map-repeated-columns.xlsx"] = () => new XlsxBuilder()
            .Sheet("S", Grid(6, 4,
                ("A1", "[Items]"), ("A2", "Id"), ("B2", "Name"), ("C2", " Name "),
                ("A3", 1), ("B3", "a"), ("C3", "b"),
                ("A4", 2), ("B4", "only first"),
                ("A5", 3), ("C5", "only second")))
            .ToArray(),
        ["map-hash-keys.xlsx"] = () => new XlsxBuilder()
            .Sheet("S", Grid(5, 5,
                ("A1", "[Costs]"), ("A2", "Id"), ("B2", "Cost#1"), ("C2", "Cost # 2"), ("D2", "Note"),
                ("A3", "a"), ("B3", 10), ("C3", 20), ("D3", "first note"),
                ("A4", "b"), ("C4", 40)))
            .Sheet("Bad", Grid(4, 3,
                ("A1", "[NoKey]"), ("A2", "Id"), ("B2", "Cost"), ("A3", "a"), ("B3", 1),
                ("C1", "[TextNoKey]"), ("C2", "Labels"), ("C3", "x")))
            .ToArray(),
        ["map-into.xlsx"] = () => new XlsxBuilder()
            .Sheet("Data", Grid(20, 6,
                ("A1", "[Items]"), ("A2", "Id"), ("B2", "Name"), ("A3", 1), ("B3", "Sword"), ("A4", 2), ("B4", "Shield"),
                ("D1", "[Monsters]"), ("D2", "Name"), ("E2", "Hp"), ("D3", "Orc"), ("E3", 30), ("D4", "Imp"), ("E4", 5),
                ("A7", "[Settings]"), ("A8", "Volume"), ("B8", "Title"), ("C8", "Mode"), ("A9", 0.5), ("B9", "Block"), ("C9", "Hard, Fast"),
                ("A12", "[Broken]"), ("A13", "Id"), ("B13", "Name"), ("A14", "abc"), ("B14", "bad"),
                ("A17", "[Duplicates]"), ("A18", "Name"), ("B18", "Hp"), ("A19", "Orc"), ("A20", "Orc")))
            .ToArray(),

        // Sheet reader.
        ["reader-rich-text.xlsx"] = () => new XlsxBuilder
        {
            SharedStringsXml = "<sst xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\" count=\"4\" uniqueCount=\"4\">"
                + "<si><t>plain</t></si>"
                + "<si><r><rPr><b/></rPr><t>bold</t></r><r><t xml:space=\"preserve\"> and plain</t></r></si>"
                + "<si><t>漢字</t><rPh sb=\"0\" eb=\"2\"><t>かんじ</t></rPh><phoneticPr fontId=\"1\"/></si>"
                + "<si><t>line_x000D_break and _x005F_x0041_ kept</t></si>"
                + "<si><t xml:space=\"preserve\">   </t></si>"
                + "</sst>",
        }
            .RawSheet("S", "<dimension ref=\"A1:E1\"/><sheetData><row r=\"1\">"
                + "<c r=\"A1\" t=\"s\"><v>0</v></c><c r=\"B1\" t=\"s\"><v>1</v></c><c r=\"C1\" t=\"s\"><v>2</v></c><c r=\"D1\" t=\"s\"><v>3</v></c><c r=\"E1\" t=\"s\"><v>4</v></c>"
                + "</row></sheetData>")
            .ToArray(),
        ["reader-cell-types.xlsx"] = () => new XlsxBuilder()
            .RawSheet("S", "<dimension ref=\"A1:B12\"/><sheetData>"
                + "<row r=\"1\"><c r=\"A1\" t=\"inlineStr\"><is><t>inline</t></is></c><c r=\"B1\" t=\"inlineStr\"><is><r><t>in</t></r><r><t>runs</t></r></is></c></row>"
                + "<row r=\"2\"><c r=\"A2\" t=\"str\"><f>\"x\"&amp;\"y\"</f><v>xy</v></c><c r=\"B2\"><f>1+1</f><v>2</v></c></row>"
                + "<row r=\"3\"><c r=\"A3\" t=\"b\"><v>1</v></c><c r=\"B3\" t=\"b\"><v>0</v></c></row>"
                + "<row r=\"4\"><c r=\"A4\" t=\"e\"><v>#DIV/0!</v></c><c r=\"B4\"><f>A1</f></c></row>"
                + "<row r=\"5\"><c r=\"A5\" s=\"1\"><v>46014</v></c><c r=\"B5\" s=\"2\"><v>46014.5</v></c></row>"
                + "<row r=\"6\"><c r=\"A6\"><v>1.5</v></c><c r=\"B6\"><v>-42</v></c></row>"
                + "<row r=\"7\"><c r=\"A7\"><v>1E-3</v></c><c r=\"B7\" s=\"3\"><v>1234567.125</v></c></row>"
                + "<row r=\"8\"><c r=\"A8\"><v>007</v></c><c r=\"B8\"><v>0.1</v></c></row>"
                + "<row r=\"9\"><c r=\"A9\" t=\"d\"><v>2025-12-23T00:00:00</v></c><c r=\"B9\" s=\"1\"/></row>"
                + "<row r=\"10\"><c r=\"A10\" t=\"inlineStr\"><is><t></t></is></c><c r=\"B10\" t=\"s\"/></row>"
                + "<row r=\"11\"><c r=\"A11\" s=\"99\"><v>46014</v></c></row>"
                + "<row r=\"12\"><c r=\"A12\"><v>12345678901234567</v></c></row>"
                + "<row r=\"13\"><c r=\"A13\"><f>B99</f><v></v></c><c r=\"B13\"><v>  12 </v></c></row>"
                + "</sheetData>")
            .ToArray(),
        ["reader-dimensions.xlsx"] = () => new XlsxBuilder()
            .RawSheet("NoDimension", "<sheetData><row r=\"2\"><c r=\"C2\" t=\"inlineStr\"><is><t>c2</t></is></c></row></sheetData>")
            .RawSheet("Nothing", "<sheetData/>")
            .RawSheet("EmptyDeclared", "<dimension ref=\"A1\"/><sheetData/>")
            .RawSheet("Narrow", "<dimension ref=\"A1:B2\"/><sheetData><row r=\"1\"><c r=\"A1\" t=\"inlineStr\"><is><t>a1</t></is></c><c r=\"C1\" t=\"inlineStr\"><is><t>beyond</t></is></c></row></sheetData>")
            .RawSheet("Wide", "<dimension ref=\"B2:E3\"/><sheetData><row r=\"1\"><c r=\"A1\" t=\"inlineStr\"><is><t>a1</t></is></c></row><row r=\"4\" spans=\"1:1\"/></sheetData>")
            .ToArray(),
        ["reader-date1904.xlsx"] = () => new XlsxBuilder { WorkbookProperties = "<workbookPr date1904=\"1\"/>" }
            .RawSheet("S", "<sheetData><row r=\"1\"><c r=\"A1\" s=\"1\"><v>0</v></c><c r=\"B1\"><v>0</v></c></row></sheetData>")
            .ToArray(),
        ["reader-parts-elsewhere.xlsx"] = () => new ZipWriter()
            .Add("_rels/.rels", "<Relationships xmlns=\"http://schemas.openxmlformats.org/package/2006/relationships\">"
                + "<Relationship Id=\"r1\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/officeDocument\" Target=\"/book/main.xml\"/></Relationships>")
            .Add("book/main.xml", "<workbook xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\" xmlns:r=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships\">"
                + "<sheets><sheet name=\"Chart\" sheetId=\"1\" r:id=\"c1\"/><sheet name=\"Cells\" sheetId=\"2\" r:id=\"w1\"/></sheets></workbook>")
            .Add("book/_rels/main.xml.rels", "<Relationships xmlns=\"http://schemas.openxmlformats.org/package/2006/relationships\">"
                + "<Relationship Id=\"c1\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/chartsheet\" Target=\"charts/chart1.xml\"/>"
                + "<Relationship Id=\"w1\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/worksheet\" Target=\"/sheets/one.xml\"/>"
                + "<Relationship Id=\"s1\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/sharedStrings\" Target=\"../strings/./sst.xml\"/>"
                + "<Relationship Id=\"x1\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/hyperlink\" Target=\"http://example.invalid/\" TargetMode=\"External\"/>"
                + "</Relationships>")
            .Add("strings/sst.xml", "<sst xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\"><si><t>found through relationships</t></si></sst>")
            .Add("sheets/one.xml", "<worksheet xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\"><sheetData><row r=\"1\"><c r=\"A1\" t=\"s\"><v>0</v></c></row></sheetData></worksheet>")
            .ToArray(),
        ["reader-cells-without-reference.xlsx"] = () => new XlsxBuilder()
            .RawSheet("S", "<sheetData>"
                + "<row r=\"1\"><c t=\"inlineStr\"><is><t>a</t></is></c><c t=\"inlineStr\"><is><t>b</t></is></c><c r=\"D1\" t=\"inlineStr\"><is><t>d</t></is></c><c t=\"inlineStr\"><is><t>e</t></is></c></row>"
                + "<row><c t=\"inlineStr\"><is><t>a2</t></is></c></row>"
                + "</sheetData>")
            .ToArray(),
        ["reader-dtd-entity-bomb.xlsx"] = () => new XlsxBuilder
        {
            WorkbookPrologue = "<?xml version=\"1.0\"?><!DOCTYPE workbook [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">"
                + "<!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\">]>",
        }
            .Sheet("&d;", Grid(1, 1, ("A1", "x")))
            .ToArray(),
        ["reader-external-entity.xlsx"] = () => new XlsxBuilder
        {
            SharedStringsXml = "<?xml version=\"1.0\"?><!DOCTYPE sst [<!ENTITY secret SYSTEM \"file:///etc/passwd\">]>"
                + "<sst xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\"><si><t>&secret;</t></si></sst>",
        }
            .RawSheet("S", "<sheetData><row r=\"1\"><c r=\"A1\" t=\"s\"><v>0</v></c></row></sheetData>")
            .ToArray(),
        ["reader-huge-dimension.xlsx"] = () => new XlsxBuilder()
            .RawSheet("S", "<dimension ref=\"A1:XFD1048576\"/><sheetData><row r=\"1048576\"><c r=\"A1048576\" t=\"inlineStr\"><is><t>x</t></is></c></row></sheetData>")
            .ToArray(),
        ["reader-backslash-names.xlsx"] = () => new XlsxBuilder { Backslashes = true }
            .Sheet("S", Grid(1, 1, ("A1", "found")))
            .ToArray(),
        ["reader-very-hidden-empty-id.xlsx"] = () => new XlsxBuilder
        {
            ExtraSheets = "<sheet name=\"Secret\" sheetId=\"9\" state=\"veryHidden\" r:id=\"\"/>",
        }
            .Sheet("S", Grid(1, 1, ("A1", "shown")))
            .ToArray(),
        ["reader-non-a1-references.xlsx"] = () => new XlsxBuilder()
            .RawSheet("S", "<sheetData><row r=\"1\">"
                + "<c r=\"A1\" t=\"inlineStr\"><is><t>a</t></is></c>"
                + "<c r=\"R1C2\" t=\"inlineStr\"><is><t>b</t></is></c>"
                + "<c r=\"\" t=\"inlineStr\"><is><t>c</t></is></c>"
                + "<c r=\"1D\" t=\"inlineStr\"><is><t>d</t></is></c>"
                + "<c r=\"F1\" t=\"inlineStr\"><is><t>f</t></is></c>"
                + "<c r=\"#REF!\" t=\"inlineStr\"><is><t>g</t></is></c>"
                + "</row></sheetData>")
            .ToArray(),
        ["reader-iso-times.xlsx"] = () => new XlsxBuilder()
            .RawSheet("S", "<sheetData><row r=\"1\">"
                + "<c r=\"A1\" t=\"d\"><v>12:30:00</v></c>"
                + "<c r=\"B1\" t=\"d\"><v>T08:15</v></c>"
                + "<c r=\"C1\" t=\"d\"><v>23:59:59.5Z</v></c>"
                + "<c r=\"D1\" t=\"d\"><v>2025-12-23T12:30:00</v></c>"
                + "<c r=\"E1\" t=\"d\"><v>2025-12-23</v></c>"
                + "<c r=\"F1\" s=\"2\"><v>0.5208333333333334</v></c>"
                + "</row></sheetData>")
            .ToArray(),
        ["reader-iso-times-only.xlsx"] = () => IsoTimesOnly(strict: false),
        ["reader-iso-times-only-strict.xlsx"] = () => IsoTimesOnly(strict: true),
        ["reader-early-serials.xlsx"] = () => new XlsxBuilder()
            .RawSheet("S", "<sheetData><row r=\"1\">"
                + "<c r=\"A1\" s=\"1\"><v>1</v></c><c r=\"B1\" s=\"1\"><v>2</v></c><c r=\"C1\" s=\"1\"><v>59</v></c>"
                + "<c r=\"D1\" s=\"1\"><v>60</v></c><c r=\"E1\" s=\"2\"><v>60.5</v></c><c r=\"F1\" s=\"1\"><v>61</v></c>"
                + "<c r=\"G1\" s=\"2\"><v>1.25</v></c><c r=\"H1\" s=\"1\"><v>46014</v></c>"
                + "</row></sheetData>")
            .ToArray(),
        ["reader-crc-altered-sheet.xlsx"] = () => new XlsxBuilder { BadCrcPart = "xl/worksheets/sheet1.xml" }
            .Sheet("S", Grid(1, 1, ("A1", "altered after its CRC was computed")))
            .ToArray(),
        // Hostile workbooks.
        ["reader-repeated-sheet-part.xlsx"] = () => new XlsxBuilder
        {
            ExtraSheets = string.Concat(Enumerable.Range(2, 19).Select(i => $"<sheet name=\"Copy{i}\" sheetId=\"{i}\" r:id=\"rId1\"/>")),
        }
            .RawSheet("S", "<sheetData><row r=\"1048576\"><c r=\"A1048576\" t=\"inlineStr\"><is><t>x</t></is></c></row></sheetData>")
            .ToArray(),
        ["reader-repeated-huge-sheets.xlsx"] = () =>
        {
            // Each sheet is added with a RawSheet call of its own here, unlike the fixture above,
            // where 19 more sheet names share the relationship rId1.
            var builder = new XlsxBuilder();
            // Each sheet has one cell in row 1,048,576, the last row of the format. A reader that
            // allocates rows up to the last used one would need 20 times that, about 21 million
            // rows, for very little XML, so a limit per sheet alone does not bound this workbook.
            for (int i = 1; i <= 20; i++)
                builder.RawSheet($"S{i}", "<sheetData><row r=\"1048576\"><c r=\"A1048576\" t=\"inlineStr\"><is><t>x</t></is></c></row></sheetData>");
            return builder.ToArray();
        },
        ["reader-unused-entry-bomb.xlsx"] = () =>
        {
            var builder = new XlsxBuilder();
            // 8 << 20 is 8,388,608 zero bytes, or 8 MiB, which shrink to very little when
            // deflated. No sheet or relationship added here refers to the part, and the list must
            // be filled before ToArray writes the archive.
            builder.ExtraParts.Add(("xl/media/unused.bin", new byte[8 << 20]));
            // A normal sheet beside the large part shows whether the workbook can be read without
            // touching that part.
            return builder.Sheet("S", Grid(1, 1, ("A1", "read without the unused entry"))).ToArray();
        },
        ["reader-sheet-bomb.xlsx"] = () => new XlsxBuilder()
            .RawSheet("S", "<sheetData>" + new string(' ', (int)ExcelToObject.ZipExtractor.MAX_TOTAL_INFLATED) + "</sheetData>")
            .ToArray(),
        ["reader-bad-shared-string-index.xlsx"] = () => new XlsxBuilder()
            .RawSheet("S", "<sheetData><row r=\"1\"><c r=\"A1\" t=\"s\"><v>5</v></c></row></sheetData>")
            .ToArray(),

        // Game data system variables.
        ["system-variables.xlsx"] = () => new XlsxBuilder()
            .Sheet("Other", Grid(1, 1, ("A1", "unrelated")))
            .Sheet("Config", Grid(8, 4,
                ("B2", "[SystemVariables]"), ("B3", "key"), ("C3", "value"), ("D3", "comment"),
                ("B4", "Lives"), ("C4", 3),
                ("B5", "Speed"), ("C5", 1.5),
                ("B6", "Debug"), ("C6", true), ("D6", "a boolean cell"),
                ("B7", "Title")))
            .ToArray(),
        ["system-variables-replacement.xlsx"] = () => new XlsxBuilder()
            .Sheet("S", Grid(3, 2, ("A1", "[SystemVariables]"), ("A2", "key"), ("B2", "value"), ("A3", "Lives"), ("B3", "9")))
            .ToArray(),
        ["system-variables-duplicate.xlsx"] = () => new XlsxBuilder()
            .Sheet("S", Grid(4, 2, ("A1", "[SystemVariables]"), ("A2", "key"), ("B2", "value"), ("A3", "Lives"), ("B3", 1), ("A4", "Lives"), ("B4", 2)))
            .ToArray(),
        ["no-system-variables.xlsx"] = () => new XlsxBuilder()
            .Sheet("S", Grid(3, 2, ("A1", "[Other]"), ("A2", "key"), ("B2", "value"), ("A3", "Lives"), ("B3", 1)))
            .ToArray(),
    };

    /// <summary>The committed fixture file's bytes.</summary>
    /// <summary>ISO 8601 times without a date as writers put them in t="d" cells, and the time of day each stands for.</summary>
    public static readonly (string Text, TimeSpan Time)[] TimesOnly =
    [
        ("8:15:00", new TimeSpan(8, 15, 0)),
        ("T7:05", new TimeSpan(7, 5, 0)),
        ("12:30:00,5", new TimeSpan(0, 12, 30, 0, 500)),
        ("12:30:00.123456789", new TimeSpan(0, 12, 30, 0, 123).Add(TimeSpan.FromTicks(4568))),
        ("12:30:00+01:00", new TimeSpan(12, 30, 0)),
        ("T23:10:05-05:00", new TimeSpan(23, 10, 5)),
        ("06:45:30.250Z", new TimeSpan(0, 6, 45, 30, 250)),
        ("00:00", TimeSpan.Zero),
    ];

    // One row of time-only date cells, in the same order as TimesOnly.
    private static byte[] IsoTimesOnly(bool strict) => new XlsxBuilder { Strict = strict }
        .RawSheet("S", "<sheetData><row r=\"1\">"
            + string.Concat(TimesOnly.Select((t, i) => $"<c r=\"{XlsxBuilder.Ref(0, i)}\" t=\"d\"><v>{t.Text}</v></c>"))
            + "</row></sheetData>")
        .ToArray();

    /// <summary>
    /// Reads from disk on every call, so a test may change the array it gets without affecting
    /// another. ReadAllBytes throws when the file is missing.
    /// </summary>
    public static byte[] Load(string name) => File.ReadAllBytes(PathOf(name));

    /// <summary>
    /// The folder sits beside the test assembly in the build output, while rewriting the fixtures
    /// writes to the source tree. Newly written files are therefore found here only after they have
    /// been copied to the output. The name is not checked against All.
    /// </summary>
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "data", "workbook", "fixtures", name);

    /// <summary>
    /// The usual starting point for patched archives: one entry whose 23 bytes of text repeat a
    /// word. A new writer is used on every call, so callers may overwrite the bytes they get. The
    /// name a.txt matters as well, since the fixture with invalid deflate data computes its offset
    /// from it.
    /// </summary>
    private static byte[] SmallDeflated() => new ZipWriter().Add("a.txt", "alpha alpha alpha alpha").ToArray();

    // Patches a 32-bit field of the first entry's local header (which starts the archive).
    private static byte[] PatchLocal(byte[] zip, int field, uint value)
    {
        // The header starts at index 0, so a field's offset within the header is also its index in
        // the array: 0 is the signature, 18 the compressed and 22 the uncompressed size. For a
        // later entry the start of its header would have to be added.
        ZipWriter.PatchU32(zip, field, value);
        // The same array, not a copy, returned so that a call can be the whole body of a factory.
        return zip;
    }

    /// <summary>
    /// Finds the central header of the entry at the given index, counted from 0 in directory order.
    /// Central headers vary in length, so it walks from the first one. The caller must pass an
    /// index below the number of entries, and must call this before patching a length field of an
    /// earlier entry, because the walk relies on those lengths.
    /// </summary>
    private static int CentralHeader(byte[] zip, int index)
    {
        // Start of the first central header; for index 0 the loop does not run and this is the
        // result.
        int at = ZipWriter.CentralDirectory(zip);
        for (int i = 0; i < index; i++)
        {
            // The lengths of the name, the extra field and the comment, at offsets 28, 30 and 32.
            // They are unsigned, so lengths above 32,767 stay positive. BitConverter uses the byte
            // order of the machine, which has to be little-endian like the archive's fields.
            int n = BitConverter.ToUInt16(zip, at + 28), e = BitConverter.ToUInt16(zip, at + 30), c = BitConverter.ToUInt16(zip, at + 32);
            // 46 is the fixed part of a central header, followed by the three variable ones. For
            // a.txt without extra field or comment the step is 46 + 5 + 0 + 0 = 51, so the second
            // header starts 51 bytes after the first.
            at += 46 + n + e + c;
        }
        return at;
    }
}
