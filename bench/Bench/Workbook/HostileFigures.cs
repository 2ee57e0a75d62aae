/*
 * Feeds damaged and edge-case files to ZipExtractor and ExcelReader and reports speed, memory and
 * time. Measure first times random mutants through Rate, then has MeasureMemory start a child
 * process per fixture, then times each fixture in this process. The child runs this same assembly
 * in hostile-one mode, where MeasureOne prints one tab-separated line that MeasureMemory parses,
 * so the two must agree on the format. Handle and Rate share IsDocumented as the rule for what
 * counts as a proper refusal.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Xml;
using Bench.Harness;
using ExcelToObject;

namespace Bench.Workbook;

/// <summary>
/// The readers against hostile input (`Bench hostile`): how many mutated archives and workbooks are read or
/// refused per second, the most memory any file of the tests' fixture set (bombs, claimed sizes, overlapping,
/// truncated, ZIP64, repeated sheets and the other edge cases) needs above the process's idle, and the time
/// the slowest of them takes to be refused (or read).
/// </summary>
public static class HostileFigures
{
    private const double MEMORY_GOAL_MB = 64;
    private const double TIME_GOAL_S = 0.5;

    /// <summary>
    /// The quick flag shortens only the two timed mutant loops, from 10 to 2 seconds each; the
    /// memory and time passes cover all fixtures either way.
    /// </summary>
    public static List<Figure> Measure(bool quick)
    {
        string folder = FixtureFolder();
        // Directory listing order is not guaranteed, so the ordinal sort fixes which source each
        // mutant comes from and which file wins a tie.
        string[] files = Directory.GetFiles(folder)
            .Where(f => f.EndsWith(".zip", StringComparison.Ordinal) || f.EndsWith(".xlsx", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        var figures = new List<Figure>();
        double seconds = quick ? 2 : 10;

        // One seeded generator feeds the archives and then the workbooks, so the mutants repeat
        // from run to run. Adding a small fixture or reordering these steps changes the later
        // draws, and with them both sets.
        var random = new Random(20261223);
        // Takes only files under 65,536 bytes, since 1 << 16 is evaluated before the comparison.
        // At least one must remain, or the modulo below divides by zero.
        byte[][] archiveSources = files.Select(File.ReadAllBytes).Where(b => b.Length < 1 << 16).ToArray();
        byte[][] archives = Enumerable.Range(0, 2000).Select(i => MutateBytes(archiveSources[i % archiveSources.Length], random)).ToArray();
        (double archiveRate, string archiveNote) = Rate(archives, ReadArchive, seconds);
        figures.Add(Figure.Report("data.fuzz_archives_per_s", archiveRate, "/s", archiveNote));

        string[] workbookNames = ["libreoffice-calc.xlsx", "table-items.xlsx", "map-into.xlsx", "reader-cell-types.xlsx", "reader-rich-text.xlsx", "table-stacked.xlsx"];
        // Unpacked once here, so that each of the 2,000 mutants only needs repacking; the six
        // workbooks take turns through i % parts.Length.
        var parts = workbookNames.Select(n => Parts(File.ReadAllBytes(Path.Combine(folder, n)))).ToArray();
        byte[][] workbooks = Enumerable.Range(0, 2000).Select(i => Repack(parts[i % parts.Length], random)).ToArray();
        (double workbookRate, string workbookNote) = Rate(workbooks, ReadWorkbook, seconds);
        figures.Add(Figure.Report("data.fuzz_workbooks_per_s", workbookRate, "/s", workbookNote));

        // Memory: each file in a fresh process, peak resident memory while reading it minus the idle process's.
        double worstMb = double.NaN;
        string worstMemory = "";
        double mostAllocatedMb = 0;
        string mostAllocated = "";
        var memoryFailures = new List<string>();
        foreach (string file in files)
        {
            double? mb = MeasureMemory(file, out double allocatedMb, out string error);
            // Tracked apart from resident memory, so the two maxima may name different files. A
            // failed measurement leaves allocatedMb at 0 and cannot win.
            if (allocatedMb > mostAllocatedMb)
            {
                mostAllocatedMb = allocatedMb;
                mostAllocated = Path.GetFileName(file);
            }
            // A file that could not be measured is noted and skipped; its reason appears in the
            // figure's note, or as the whole reason when no file succeeded.
            if (mb == null)
            {
                memoryFailures.Add($"{Path.GetFileName(file)}: {error}");
                continue;
            }
            // Comparisons with NaN are false, so the first measured file needs the explicit test
            // to replace the starting value.
            if (double.IsNaN(worstMb) || mb > worstMb)
            {
                worstMb = mb.Value;
                worstMemory = Path.GetFileName(file);
            }
        }
        if (double.IsNaN(worstMb))
            figures.Add(Figure.Unavailable("data.hostile_peak_memory_extra", "MB", "<=" + MEMORY_GOAL_MB, string.Join("; ", memoryFailures)));
        else
            figures.Add(Figure.AtMost("data.hostile_peak_memory_extra", worstMb, "MB", MEMORY_GOAL_MB,
                $"the most is {worstMemory}'s, over {files.Length - memoryFailures.Count} fixture files each read in a fresh process"
                + (memoryFailures.Count > 0 ? $"; not measured: {string.Join("; ", memoryFailures)}" : "")));
        figures.Add(Figure.Report("data.hostile_most_allocated", mostAllocatedMb, "MB",
            $"managed bytes allocated while reading the file; the most is {mostAllocated}'s (untouched zeroed pages of a large array are not resident)"));

        // Time: in this process after a warm-up, the median of five reads of each file; the slowest file counts.
        foreach (string file in files) Handle(file, File.ReadAllBytes(file));
        double worstSeconds = 0;
        string worstTime = "";
        string worstOutcome = "";
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            var times = new double[5];
            string outcome = "";
            for (int i = 0; i < times.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                outcome = Handle(file, bytes);
                times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
            }
            Array.Sort(times);
            // After sorting, index 2 is the median: 12, 10, 50, 11 and 13 ms sort to 10, 11, 12,
            // 13, 50 and count as 12, so a single slow read does not decide the figure.
            if (times[2] > worstSeconds)
            {
                worstSeconds = times[2];
                worstTime = Path.GetFileName(file);
                worstOutcome = outcome;
            }
        }
        figures.Add(Figure.AtMost("data.hostile_worst_time", worstSeconds, "s", TIME_GOAL_S,
            $"the slowest of {files.Length} fixture files is {worstTime} ({worstOutcome}), median of 5 reads"));
        return figures;
    }

    /// <summary>`Bench hostile-one PATH`: prints the peak resident bytes above idle that reading the file takes.</summary>
    public static int MeasureOne(string path, TextWriter output)
    {
        // The file must lie in the same folder as table-items.xlsx, which serves as the warm-up
        // input.
        string folder = Path.GetDirectoryName(path)!;
        byte[] good = File.ReadAllBytes(Path.Combine(folder, "table-items.xlsx"));
        // Loads and compiles the reader code before the idle reading, so that cost is not charged
        // to the measured file.
        for (int i = 0; i < 5; i++) Handle("table-items.xlsx", good);
        // Loaded before the idle reading too, so the file's own bytes are part of the baseline and
        // not of the extra memory.
        byte[] bytes = File.ReadAllBytes(path);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // This must come after the collections, which clear the warm-up garbage, and before the
        // peak is reset. It reads /proc, so this mode needs Linux.
        long idle = StatusBytes("VmRSS");
        // Resets the peak (VmHWM) to the present resident size.
        File.WriteAllText("/proc/self/clear_refs", "5");
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        // An exception that IsDocumented does not accept escapes and ends the process with an
        // error, which the parent reports as a failed measurement.
        string outcome = Handle(path, bytes);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        long peak = StatusBytes("VmHWM");
        // Keeps the input array reachable until the peak has been read, so it stays in memory on
        // both sides of the subtraction.
        GC.KeepAlive(bytes);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{peak - idle}\t{allocated}\t{outcome}"));
        return 0;
    }

    /// <summary>
    /// Returns the extra resident memory in units of 1,000,000 bytes, or null with the child's exit
    /// code and output in error.
    /// </summary>
    private static double? MeasureMemory(string file, out double allocatedMb, out string error)
    {
        allocatedMb = 0;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The assembly path comes first because the program is started through the dotnet host;
        // the next two arguments are what Program expects for this mode.
        info.ArgumentList.Add(typeof(HostileFigures).Assembly.Location);
        info.ArgumentList.Add("hostile-one");
        info.ArgumentList.Add(file);
        using Process process = Process.Start(info)!;
        string stdout = process.StandardOutput.ReadToEnd();
        string stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        string[] fields = stdout.Split('\t');
        // The third field, the outcome, must be present but is not used; the invariant culture
        // matches how MeasureOne writes the numbers.
        if (process.ExitCode != 0 || fields.Length < 3
            || !long.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long bytes)
            || !long.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long allocated))
        {
            error = $"exit {process.ExitCode}: {stderr.Trim()} {stdout.Trim()}";
            return null;
        }
        error = "";
        allocatedMb = allocated / 1e6;
        // The difference can come out negative when the resident size falls below the idle
        // reading, and that counts as no extra memory.
        return Math.Max(0, bytes) / 1e6;
    }

    private static long StatusBytes(string field)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
            // A line such as "VmRSS:   2048 kB" is cut after the colon and trimmed, leaving 2048,
            // which becomes 2,097,152 bytes.
            string kb = line[(field.Length + 1)..].Trim().Split(' ')[0];
            return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
        }
        throw new InvalidOperationException($"/proc/self/status has no {field}");
    }

    // Reads an archive or workbook as the tests do; gives "read" or the refusal's type.
    private static string Handle(string file, byte[] bytes)
    {
        try
        {
            if (file.EndsWith(".xlsx", StringComparison.Ordinal)) ReadWorkbook(bytes);
            else ReadArchive(bytes);
            return "read";
        }
        catch (Exception e) when (IsDocumented(e))
        {
            return "refused: " + e.GetType().Name;
        }
    }

    /// <summary>
    /// Derived types pass as well, so ArgumentOutOfRangeException is a refusal, while
    /// IndexOutOfRangeException or NullReferenceException is not.
    /// </summary>
    private static bool IsDocumented(Exception e) =>
        e is ArgumentException or NotSupportedException or InvalidDataException or XmlException or FormatException;

    /// <summary>
    /// Reads the inputs round and round until the time is up and gives reads per second; inputs
    /// must not be empty.
    /// </summary>
    private static (double rate, string note) Rate(byte[][] inputs, Action<byte[]> read, double seconds)
    {
        int refused = 0, undocumented = 0, done = 0;
        string? firstUndocumented = null;
        // Warm-up pass over a tenth of the inputs.
        for (int i = 0; i < inputs.Length / 10; i++) Try(inputs[i]);
        long start = Stopwatch.GetTimestamp();
        // The clock is checked only between reads, so the last one may run past the limit. The
        // elapsed time is therefore taken again after the loop: 30,000 reads in 10.5 s give about
        // 2,857 per second.
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            Try(inputs[done % inputs.Length]);
            done++;
        }
        double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        string note = $"{done} reads of {inputs.Length} mutated files in {elapsed:0.0} s on one thread, {100.0 * refused / Math.Max(1, done):0}% refused";
        if (undocumented > 0) note += $"; {undocumented} ended in an undocumented type, first: {firstUndocumented}";
        return (done / elapsed, note);

        // Catches every ordinary exception so that one bad input cannot stop the loop, unlike
        // Handle, which lets undocumented types through. Only the first undocumented one is kept
        // in words.
        void Try(byte[] input)
        {
            try
            {
                read(input);
            }
            catch (Exception e) when (IsDocumented(e))
            {
                refused++;
            }
            catch (Exception e)
            {
                undocumented++;
                firstUndocumented ??= $"{e.GetType().Name}: {e.Message}";
            }
        }
    }

    /// <summary>
    /// Extracts each listed entry, because opening the archive alone would not exercise the
    /// decompression of its contents.
    /// </summary>
    private static void ReadArchive(byte[] bytes)
    {
        var zip = new ZipExtractor(bytes);
        foreach (string name in zip.Names.ToArray()) zip.GetBytes(name);
    }

    private static void ReadWorkbook(byte[] bytes)
    {
        var reader = new ExcelReader(bytes);
        foreach (SheetData sheet in reader.Sheets)
        {
            for (int r = 0; r < sheet.Rows; r++)
            {
                for (int c = 0; c < sheet.Columns; c++)
                {
                    string? text = sheet.Data[r, c];
                    // A cell such as [Items] on sheet Data marks a table and is looked up as
                    // Data/Items; the length test skips an empty pair of brackets.
                    if (text is { Length: > 2 } && text[0] == '[' && text[^1] == ']')
                    {
                        Table table = reader.FindTable(sheet.Name + "/" + text[1..^1])!;
                        if (table.Columns > 0) _ = reader.ReadValue<string>(sheet.Name + "/" + text[1..^1], table.GetColumnName(0)!);
                    }
                }
            }
        }
    }

    private static (string name, byte[] data)[] Parts(byte[] workbook)
    {
        var zip = new ZipExtractor(workbook);
        return zip.Names.Order(StringComparer.Ordinal).Select(n => (n, zip.GetBytes(n)!)).ToArray();
    }

    /// <summary>
    /// Damages a copy with one to four edits, each flipping one bit or writing a random byte, which
    /// may equal the old one. The source must not be empty. One mutant in eight is also cut to a
    /// random prefix, possibly of zero length.
    /// </summary>
    private static byte[] MutateBytes(byte[] source, Random random)
    {
        byte[] bytes = (byte[])source.Clone();
        int edits = 1 + random.Next(4);
        for (int k = 0; k < edits; k++)
        {
            int at = random.Next(bytes.Length);
            bytes[at] = random.Next(2) == 0 ? (byte)(bytes[at] ^ (1 << random.Next(8))) : (byte)random.Next(256);
        }
        return random.Next(8) == 0 ? bytes[..random.Next(bytes.Length)] : bytes;
    }

    private const string XML_NOISE = "<>/\"=&;:_ #\0[]-.0123456789ABrstvcn";

    /// <summary>
    /// Damages the text of exactly one part and writes a new, well-formed zip around it, so the
    /// mutation reaches the workbook parsing instead of being stopped by a broken container or
    /// checksum.
    /// </summary>
    private static byte[] Repack((string name, byte[] data)[] parts, Random random)
    {
        int victim = random.Next(parts.Length);
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (int i = 0; i < parts.Length; i++)
            {
                byte[] data = i == victim ? MutateXml(parts[i].data, random) : parts[i].data;
                using Stream s = zip.CreateEntry(parts[i].name, CompressionLevel.Fastest).Open();
                s.Write(data);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Applies one to five edits to the decoded text, stopping early if deletions empty it, since
    /// there would be no position left to pick.
    /// </summary>
    private static byte[] MutateXml(byte[] source, Random random)
    {
        var builder = new StringBuilder(Encoding.UTF8.GetString(source));
        int edits = 1 + random.Next(5);
        for (int k = 0; k < edits && builder.Length > 0; k++)
        {
            int at = random.Next(builder.Length);
            switch (random.Next(4))
            {
                case 0: builder[at] = XML_NOISE[random.Next(XML_NOISE.Length)]; break;
                // The length is clamped to the end of the text: at position 95 of 100, a draw of
                // 20 removes only 5 characters.
                case 1: builder.Remove(at, Math.Min(builder.Length - at, 1 + random.Next(40))); break;
                case 2:
                    // Copies a stretch of up to 200 characters to another random place, which can
                    // duplicate elements or leave tags unbalanced.
                    int length = Math.Min(builder.Length - at, 1 + random.Next(200));
                    builder.Insert(random.Next(builder.Length), builder.ToString(at, length));
                    break;
                default:
                    // Inserts a quoted cell reference between A1 and H25; draws of 2 and 11 give
                    // "C12".
                    builder.Insert(at, $"\"{(char)('A' + random.Next(8))}{1 + random.Next(25)}\"");
                    break;
            }
        }
        return Encoding.UTF8.GetBytes(builder.ToString());
    }

    private static string FixtureFolder()
    {
        // Climbs from the program's folder towards the root, so it works from any build output
        // depth inside the repository and does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "BlockPuzzle.Tests", "data", "workbook", "fixtures");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tests/BlockPuzzle.Tests/data/workbook/fixtures not found above " + AppContext.BaseDirectory);
    }
}
