/*
 * Runs benchmark classes through BenchmarkDotNet and turns each class's summary into figures.
 * Entries pairs a class with a function that picks methods out of a SummaryReader; Measure walks
 * that table, runs each selected class under the settings from Config, and collects what the
 * function returns. Log text goes through StreamLogger to the caller's writer, while the figures
 * are returned to the caller, so the two never mix.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench.Harness;

/// <summary>
/// The timed figures: each benchmark class runs once under BenchmarkDotNet, and its figures are
/// read from that one summary, so the two sides of a ratio are measured side by side in one run.
/// </summary>
public static class TimingFigures
{
    /// <summary>A benchmark class and how its summary turns into figures.</summary>
    public sealed record Entry(Type Benchmarks, Func<SummaryReader, IEnumerable<Figure>> Figures);

    /// <summary>
    /// List order is run order and print order. Ratio divides the first method's mean by the
    /// second's and compares it with the limit: 150 ns over 10 ns is 15 and meets 20.0, while 250
    /// over 10 is 25 and misses, and only then is FitTestLimit attached as the note. The limit 0.8
    /// asks the first reader to take at most 80% of the second's time. SummaryReader finds methods
    /// by name, so nameof keeps a renamed method from silently turning into a missing result.
    /// </summary>
    public static IReadOnlyList<Entry> Entries { get; } = new List<Entry>
    {
        new(typeof(Engine.TweenUpdateBenchmarks), s => new[]
        {
            s.ReportRatio("engine.tween_update_64k_ratio", nameof(Engine.TweenUpdateBenchmarks.EngineTweens),
                nameof(Engine.TweenUpdateBenchmarks.HandLoop), TweenUpdateNote),
            s.ReportRatio("engine.tween_update_64k_callback_floor_ratio", nameof(Engine.TweenUpdateBenchmarks.HandLoopWithCallbacks),
                nameof(Engine.TweenUpdateBenchmarks.HandLoop)),
            s.Time("engine.tween_update_64k", nameof(Engine.TweenUpdateBenchmarks.EngineTweens), "us"),
            s.Time("engine.tween_update_64k_hand_loop", nameof(Engine.TweenUpdateBenchmarks.HandLoop), "us"),
        }),
        new(typeof(Board.FitTestBenchmarks), s => new[]
        {
            s.Ratio("board.fit_test_ratio", nameof(Board.FitTestBenchmarks.Game), nameof(Board.FitTestBenchmarks.Bitboard), 20.0, FitTestLimit),
            s.Time("board.fit_test", nameof(Board.FitTestBenchmarks.Game), "ns"),
            s.Time("board.fit_test_bitboard", nameof(Board.FitTestBenchmarks.Bitboard), "ns"),
        }),
        new(typeof(Data.VarsBenchmarks), s => new[]
        {
            s.Time("vars.get_int", nameof(Data.VarsBenchmarks.GetInt), "ns"),
            s.Time("vars.set_int", nameof(Data.VarsBenchmarks.SetInt), "ns"),
        }),
        new(typeof(Workbook.WorkbookReadBenchmarks), s => new[]
        {
            s.Ratio("data.workbook_read_ratio", nameof(Workbook.WorkbookReadBenchmarks.ExcelToObjectReader),
                nameof(Workbook.WorkbookReadBenchmarks.ExcelDataReaderReader), 0.8),
            s.Time("data.workbook_read", nameof(Workbook.WorkbookReadBenchmarks.ExcelToObjectReader), "ms"),
            s.Time("data.workbook_read_exceldatareader", nameof(Workbook.WorkbookReadBenchmarks.ExcelDataReaderReader), "ms"),
        }),
        new(typeof(Workbook.ZipExtractionBenchmarks), s => new[]
        {
            s.Ratio("data.zip_extract_ratio", nameof(Workbook.ZipExtractionBenchmarks.ZipExtractorExtract),
                nameof(Workbook.ZipExtractionBenchmarks.ZipArchiveExtract), 1.2),
            s.Time("data.zip_extract", nameof(Workbook.ZipExtractionBenchmarks.ZipExtractorExtract), "ms"),
            s.Time("data.zip_extract_ziparchive", nameof(Workbook.ZipExtractionBenchmarks.ZipArchiveExtract), "ms"),
        }),
    };

    /// <summary>
    /// Passed to ReportRatio, which attaches it whenever the ratio was measured, since that figure
    /// has no goal to miss.
    /// </summary>
    private const string TweenUpdateNote =
        "reported, no goal: every tween takes the same step (delay, start, cycle wrap, ease, write, update and " +
        "completion callbacks, a version check after each callback) over one state record per tween (136 bytes, " +
        "indexed by id and run in creation order), with no shortcut for plain floats; the hand loop walks 20-byte " +
        "entries, and handing each value to its own Action<float> already costs " +
        "engine.tween_update_64k_callback_floor_ratio x the plain loop";

    private const string FitTestLimit =
        "the game's test reads every placement cell by cell, through the shape's bool[,] and the board's Block[,] " +
        "(one cell object per read), where the bitboard tests a whole placement with one AND; the bitboard side " +
        "lasts only tens of nanoseconds, so the ratio moves by a few x between runs";

    /// <summary>
    /// Returns an empty list when the filter matches no class. A benchmark that fails does not stop
    /// the run: its mean reads as NaN and its figures come back as unavailable.
    /// </summary>
    public static List<Figure> Measure(bool quick, string? only, TextWriter log)
    {
        var figures = new List<Figure>();
        foreach (var e in Entries)
        {
            // Matches part of the class name without its namespace, ignoring case: "workbook"
            // selects WorkbookReadBenchmarks but not ZipExtractionBenchmarks, although both live
            // in the Workbook namespace.
            if (only is not null && !e.Benchmarks.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            var summary = BenchmarkRunner.Run(e.Benchmarks, Config(quick, log));
            // The figure functions read the finished summary, so a class must have run before its
            // function is called.
            figures.AddRange(e.Figures(new SummaryReader(summary)));
        }
        return figures;
    }

    // In-process runs: no generated project to build, so --quick stays within minutes. The short job
    // (3 warm-up and 3 measured iterations) serves --quick, the default job the full run.
    private static IConfig Config(bool quick, TextWriter log)
    {
        var job = (quick ? Job.ShortRun : Job.Default)
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithId(quick ? "Quick" : "Full");
        // Starting from an empty config leaves out the default console logger, which would
        // otherwise write into the standard output that carries the tab-separated figures. The
        // artifacts path is tied to the program's folder, so the working directory does not
        // matter.
        return ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(new StreamLogger(log))
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .WithOptions(ConfigOptions.DisableLogFile | ConfigOptions.JoinSummary)
            .WithArtifactsPath(Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts"));
    }

    /// <summary>
    /// Forwards BenchmarkDotNet's output unchanged and ignores the log kind; it does not own the
    /// writer, which the caller opens and disposes.
    /// </summary>
    private sealed class StreamLogger(TextWriter w) : ILogger
    {
        public string Id => "bench-log";
        public int Priority => 0;
        public void Write(LogKind logKind, string text) => w.Write(text);
        public void WriteLine() => w.WriteLine();
        public void WriteLine(LogKind logKind, string text) => w.WriteLine(text);
        public void Flush() => w.Flush();
    }
}
