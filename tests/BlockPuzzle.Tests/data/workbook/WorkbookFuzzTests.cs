/*
 * Damages workbooks and archives at random and checks that reading them either works or fails with
 * an expected exception type. Each test draws its damage from a Random with a constant seed,
 * collects unexpected exceptions with their round number, and asserts at the end that there are
 * none. Two tests only construct an ExcelReader; the third sends the output of MutateBytes or
 * Repack through Exercise, which also reads cells and maps tables. The draws form one sequence, so
 * adding, dropping or reordering a call on the Random changes the damage in later rounds.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using ExcelToObject;
using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class WorkbookFuzzTests
{
    [Theory]
    [InlineData("reader-cell-types.xlsx")]
    [InlineData("reader-rich-text.xlsx")]
    [InlineData("table-items.xlsx")]
    public void DamagedPartsFailWithTheReadersErrorsOnly(string fixture)
    {
        // Stored entries, so that damage reaches the XML rather than the deflate data.
        byte[] source = WorkbookFixtures.Load(fixture);
        var parts = new ZipExtractor(source);
        var names = parts.Names.ToArray();
        // A round cannot be replayed alone: its damage depends on the draws of the rounds before
        // it, so rerun from round 0 to reach a reported one.
        var random = new Random(12345);
        var failures = new List<string>();
        for (int round = 0; round < 1500; round++)
        {
            // The archive is written anew each round with one part damaged, so its own structure
            // stays intact and the reader gets as far as parsing.
            var zip = new ZipWriter();
            string victim = names[random.Next(names.Length)];
            foreach (string name in names)
            {
                // The damage goes into a copy, so it cannot build up over the rounds whatever
                // GetBytes hands out. The name comes from the archive itself, hence no null check.
                byte[] data = (byte[])parts.GetBytes(name)!.Clone();
                if (name == victim)
                {
                    // One to four bytes are overwritten, mostly with characters that mean
                    // something in XML. The part must hold at least one byte.
                    int flips = 1 + random.Next(4);
                    for (int k = 0; k < flips; k++) data[random.Next(data.Length)] = (byte)"<>/\"=&;x1sAZ:_ #\0\u00ff"[random.Next(17)];
                }
                zip.Add(name, data, method: 0);
            }
            byte[] damaged = zip.ToArray();
            try
            {
                // Constructing the reader is the whole exercise here; a round that reads without
                // an error passes too.
                _ = new ExcelReader(damaged);
            }
            catch (Exception e) when (e is XmlException or InvalidDataException)
            {
            }
            catch (Exception e)
            {
                failures.Add($"{victim} round {round}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void DamagedArchivesFailWithDocumentedErrorsOnly()
    {
        byte[] source = WorkbookFixtures.Load("map-into.xlsx");
        var random = new Random(54321);
        var failures = new List<string>();
        for (int round = 0; round < 3000; round++)
        {
            byte[] damaged = (byte[])source.Clone();
            int flips = 1 + random.Next(3);
            // Flips a single bit, which changes the byte for certain; two flips on the same bit
            // cancel out, so a round may rarely leave the file as it was.
            for (int k = 0; k < flips; k++) damaged[random.Next(damaged.Length)] ^= (byte)(1 << random.Next(8));
            try
            {
                // The damage can hit the zip records as well as the packed data, so this test also
                // accepts ArgumentException and its subclasses and NotSupportedException, which
                // the stored-part test counts as failures.
                _ = new ExcelReader(damaged);
            }
            catch (Exception e) when (e is XmlException or InvalidDataException or ArgumentException or NotSupportedException)
            {
            }
            catch (Exception e)
            {
                failures.Add($"round {round}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.Empty(failures);
    }

    /// <summary>
    /// Target of ReadList and ReadSingle in Exercise. The field types differ so that damaged cell
    /// texts meet the conversion to numbers, text, a list and a dictionary.
    /// </summary>
    public sealed class FuzzRecord
    {
        public int Id;
        public string? Name;
        public double Price;
        public List<string>? Tags;
        public Dictionary<int, int>? Cost;
    }

    // Readers of real workbooks (LibreOffice's, the generator's) and of archives, mutated at random with a fixed
    // seed: in the archive's bytes, and in the XML of one part re-packed stored or deflated. Every table found is
    // read cell by cell and mapped. Only the documented types may come out: the zip extractor's
    // (ArgumentException and its range error, NotSupportedException, InvalidDataException), the workbook
    // reader's (XmlException, InvalidDataException) and the mapping's (FormatException, ArgumentException,
    // the range error of ReadSingle on a table without rows).
    [Fact]
    public void MutatedWorkbooksAndArchivesFailOnlyWithDocumentedTypes()
    {
        string[] sources = ["libreoffice-calc.xlsx", "table-items.xlsx", "map-into.xlsx", "map-hash-keys.xlsx", "reader-cell-types.xlsx",
            "reader-rich-text.xlsx", "reader-dimensions.xlsx", "table-stacked.xlsx", "python-workbook.xlsx", "zip-stored-and-deflated.zip"];
        // The arrays originals and parts run parallel to sources, so one index picks the file
        // name, its bytes and its unpacked entries.
        var originals = sources.Select(WorkbookFixtures.Load).ToArray();
        var parts = originals.Select(b =>
        {
            var zip = new ZipExtractor(b);
            // The ordinal sort fixes which part a drawn index stands for, independent of the order
            // in which the extractor lists the names.
            return zip.Names.Order(StringComparer.Ordinal).Select(n => (n, zip.GetBytes(n)!)).ToArray();
        }).ToArray();
        var random = new Random(20261223);
        var failures = new List<string>();
        int refused = 0;
        const int rounds = 10000;
        // Stops early at ten failures, since each entry carries a stack trace.
        for (int round = 0; round < rounds && failures.Count < 10; round++)
        {
            int which = random.Next(sources.Length);
            // One round in three damages the archive's bytes; the other two damage the XML of one
            // part inside a freshly written archive.
            byte[] damaged = random.Next(3) == 0 ? MutateBytes(originals[which], random) : Repack(parts[which], random);
            try
            {
                Exercise(damaged);
            }
            catch (Exception e) when (e is XmlException or InvalidDataException or ArgumentException or NotSupportedException or FormatException)
            {
                refused++;
            }
            catch (Exception e)
            {
                failures.Add($"{sources[which]} round {round}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        Assert.Empty(failures);
        // Guards the test itself: of 10000 rounds, 500 to 9500 must be refused. Fewer would mean
        // the damage hardly bites, more that hardly any input gets through to the table code.
        Assert.InRange(refused, rounds / 20, rounds - rounds / 20);
    }

    private static void Exercise(byte[] bytes)
    {
        var zip = new ZipExtractor(bytes);
        foreach (string name in zip.Names.ToArray())
        {
            // Entries outside xl/ are unpacked here so that damage in them surfaces even if the
            // workbook reader does not open them.
            if (!name.StartsWith("xl/", StringComparison.OrdinalIgnoreCase)) zip.GetBytes(name);
        }
        // Lets a plain archive end here as a success. One of the two parts is enough to go on, so
        // a workbook that lost only one of them still reaches the reader.
        if (zip.GetBytes("xl/workbook.xml") == null && zip.GetBytes("_rels/.rels") == null) return;
        var reader = new ExcelReader(bytes);
        foreach (SheetData sheet in reader.Sheets)
        {
            for (int r = 0; r < sheet.Rows; r++)
            {
                for (int c = 0; c < sheet.Columns; c++)
                {
                    string? text = sheet[r, c];
                    // Only a bracketed text of three or more characters counts as a table marker:
                    // "[Items]" gives the path name Items, while "[]" is passed over.
                    if (text == null || text.Length < 3 || text[0] != '[' || text[^1] != ']') continue;
                    string path = sheet.Name + "/" + text[1..^1];
                    // A null result would raise NullReferenceException below, which the caller
                    // does not accept, so a marker that cannot be found again shows up as a
                    // failure.
                    Table table = reader.FindTable(path)!;
                    // The indexer covers two rows more than Rows counts: with Rows = 2, row runs
                    // from -2 to 1 and the index from 0 to 3.
                    for (int row = -2; row < table.Rows; row++)
                    {
                        for (int col = 0; col < table.Columns; col++) _ = table[row + 2, col];
                    }
                    string first = table.Columns > 0 ? table.GetColumnName(0)! : "Id";
                    _ = reader.ReadValue<string>(path, first);
                    _ = reader.ReadList<FuzzRecord>(path);
                    // Swallowing the range error of an empty table lets the walk go on to the
                    // remaining cells. With rows present it leaves the method, and the caller
                    // counts the round as refused.
                    try
                    {
                        _ = reader.ReadSingle<FuzzRecord>(path);
                    }
                    catch (ArgumentOutOfRangeException) when (table.Rows == 0)
                    {
                    }
                }
            }
        }
    }

    private const string XML_NOISE = "<>/\"=&;:_ #\0\u00ff\u00e9[]-.0123456789ABCDEFrstvcn";

    private static byte[] MutateBytes(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        int edits = 1 + random.Next(4);
        // A removal can empty the list, and the count check then ends the edits before an index is
        // drawn.
        for (int k = 0; k < edits && bytes.Count > 0; k++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                // Removes 1 to 16 bytes, capped at the end: at position 98 of 100 no more than two
                // go.
                case 2: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(16))); break;
                case 3: bytes.InsertRange(at, Enumerable.Range(0, 1 + random.Next(16)).Select(_ => (byte)random.Next(256))); break;
                default: bytes[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0; break;
            }
        }
        return bytes.ToArray();
    }

    private static byte[] Repack((string name, byte[] data)[] parts, Random random)
    {
        int victim = random.Next(parts.Length);
        var zip = new ZipWriter();
        // One method serves the whole archive, stored (0) or deflated (8), so both ways of
        // unpacking are met.
        ushort method = random.Next(2) == 0 ? (ushort)0 : (ushort)8;
        for (int i = 0; i < parts.Length; i++)
        {
            // MutateXml returns a new array and leaves the shared original as it is for later
            // rounds.
            byte[] data = i == victim ? MutateXml(parts[i].data, random) : parts[i].data;
            zip.Add(parts[i].name, data, method);
        }
        return zip.ToArray();
    }

    private static byte[] MutateXml(byte[] source, Random random)
    {
        string text = Encoding.UTF8.GetString(source);
        var builder = new StringBuilder(text);
        int edits = 1 + random.Next(5);
        for (int k = 0; k < edits && builder.Length > 0; k++)
        {
            int at = random.Next(builder.Length);
            switch (random.Next(6))
            {
                case 0:
                    builder[at] = XML_NOISE[random.Next(XML_NOISE.Length)];
                    break;
                case 1:
                    builder.Remove(at, Math.Min(builder.Length - at, 1 + random.Next(40)));
                    break;
                case 2:
                {
                    // Copies up to 200 characters to a random place, which can repeat cells, rows
                    // or half a tag.
                    int length = Math.Min(builder.Length - at, 1 + random.Next(200));
                    builder.Insert(random.Next(builder.Length), builder.ToString(at, length));
                    break;
                }
                case 3:
                {
                    // Another value inside a quoted attribute or element: a reference, a number, an index.
                    string[] values = ["A1", "XFD1048576", "A0", "1048577", "-1", "99", "0", "R1C1", "", "ZZZZ1", "2147483648", "1E308", "NaN", "A1:B", "s", "b", "d", "e", "inlineStr", "str"];
                    // Quotes are looked up in the text as it was before the edits. The builder may
                    // have grown past it, hence the cap on the start, and may have shrunk, hence
                    // the later check of close against its length. In r="A1" quote is 2 and close
                    // is 5, so two characters are replaced.
                    int quote = text.IndexOf('"', Math.Min(at, text.Length - 1));
                    int close = quote < 0 ? -1 : text.IndexOf('"', quote + 1);
                    if (close > quote && close - quote < 40 && close < builder.Length)
                    {
                        builder.Remove(quote + 1, close - quote - 1);
                        // Half the time a plausible cell or row near the data, which moves cells (and markers) about.
                        string value = random.Next(2) == 0
                            ? values[random.Next(values.Length)]
                            : random.Next(3) == 0 ? (1 + random.Next(25)).ToString(CultureInfo.InvariantCulture) : $"{(char)('A' + random.Next(8))}{1 + random.Next(25)}";
                        builder.Insert(quote + 1, value);
                    }
                    break;
                }
                case 4:
                    // Cuts the part off at this point; a cut at 0 empties it and ends the loop.
                    builder.Length = at;
                    break;
                default:
                    // These pieces land at any position, so even a well-formed one can break the
                    // markup around it or contradict the rows and cells already there.
                    builder.Insert(at, new[] { "<row r=\"1048576\">", "</row>", "<c r=\"A1\" t=\"s\"><v>0</v></c>", "<dimension ref=\"A1:C1048576\"/>", "<sheet name=\"X\" r:id=\"\"/>", "<?xml version=\"1.0\"?>", "&#0;", "<![CDATA[" }[random.Next(8)]);
                    break;
            }
        }
        return Encoding.UTF8.GetBytes(builder.ToString());
    }
}
