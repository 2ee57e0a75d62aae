using BenchmarkDotNet.Running;
using Bench.Harness;

// Modes:
//   Bench counts [--quick]              deterministic allocation figures, one line each
//   Bench timings [--quick] [--only X] [--log PATH]
//                                       BenchmarkDotNet ratio and time figures, one line each;
//                                       X picks benchmark classes by name, PATH gets BenchmarkDotNet's log
//   Bench soak [--games N] [--seed S]  the long soak of headless bot play (10,000 games by default)
//   Bench coach [--quick]               only the coach's hint latency (part of counts)
//   Bench replays [--quick]             only the replay figures (part of counts)
//   Bench hostile [--quick]             the zip, workbook and replay readers against mutated and hostile files
//   Bench scaling [--quick]             only the replay check on 1, 4, 8 threads and the workbook rows (part of counts)
//   Bench input-latency GAME_DLL [--quick] input to screen of the game in a window on DISPLAY (bench/window/run)
//   Bench hostile-one PATH              (used by hostile) peak memory above idle of reading one file
//   Bench replay-one PATH               (used by hostile) peak memory above idle of reading one replay file
//   Bench <BenchmarkDotNet arguments>   the plain BenchmarkDotNet switcher (e.g. --filter '*Tween*')
if (args.Length > 0 && (args[0] == "counts" || args[0] == "timings"))
{
    bool quick = args.Contains("--quick");
    int only = Array.IndexOf(args, "--only");
    string? filter = only >= 0 && only + 1 < args.Length ? args[only + 1] : null;
    int logAt = Array.IndexOf(args, "--log");
    string logPath = logAt >= 0 && logAt + 1 < args.Length ? args[logAt + 1] : Path.Combine(AppContext.BaseDirectory, "bench-timings.log");
    List<Figure> figures;
    if (args[0] == "counts") figures = CountFigures.Measure(quick);
    else
    {
        using var log = new StreamWriter(logPath) { AutoFlush = true };
        figures = TimingFigures.Measure(quick, filter, log);
    }
    FigureOutput.Write(figures, Console.Out);
    return 0;
}
if (args.Length > 0 && args[0] == "coach")
{
    FigureOutput.Write(Bench.Game.CoachFigures.Measure(args.Contains("--quick")).ToList(), Console.Out);
    return 0;
}
if (args.Length > 0 && args[0] == "replays")
{
    FigureOutput.Write(Bench.Game.ReplayFigures.Measure(args.Contains("--quick")).ToList(), Console.Out);
    return 0;
}
if (args.Length > 0 && args[0] == "hostile")
{
    FigureOutput.Write([.. Bench.Workbook.HostileFigures.Measure(args.Contains("--quick")), .. Bench.Game.HostileReplayFigures.Measure()], Console.Out);
    return 0;
}
if (args.Length > 0 && args[0] == "scaling")
{
    bool quick = args.Contains("--quick");
    FigureOutput.Write([.. Bench.Game.ReplayScalingFigures.Measure(quick), .. Bench.Workbook.WorkbookScalingFigures.Measure(quick)], Console.Out);
    return 0;
}
if (args.Length >= 2 && args[0] == "input-latency")
    return Bench.Window.InputLatency.Run(args[1], 405, args.Contains("--quick"), Console.Out);
if (args.Length > 1 && args[0] == "hostile-one") return Bench.Workbook.HostileFigures.MeasureOne(args[1], Console.Out);
if (args.Length > 1 && args[0] == "replay-one") return Bench.Game.HostileReplayFigures.MeasureOne(args[1], Console.Out);
if (args.Length > 0 && args[0] == "soak")
{
    int Value(string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) && v > 0 ? v : fallback;
    }
    return Bench.Game.Soak.Run(Value("--games", 10_000), Value("--seed", 1), Console.Out);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
