using System.Diagnostics;
using System.Numerics;
using Bench.Harness;
using BlockPuzzle;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;

namespace Bench.Game;

/// <summary>
/// The coach's hint latency: the search it runs (the bot's own, <see cref="HeuristicStrategy.TryBestPlacement"/>) for a
/// full tray of three pieces, timed one call at a time on the hardest boards of seeded headless bot games (the fullest
/// boards a fresh tray met), on one core. The hint runs inside a frame, so its p99 must stay within one 60 Hz frame.
/// </summary>
public static class CoachFigures
{
    public const double GOAL_MS = 16;

    public static IEnumerable<Figure> Measure(bool quick)
    {
        int games = quick ? 3 : 10, boards = quick ? 1000 : 3000;
        var seen = new HashSet<(ulong, BotShape, BotShape, BotShape)>();
        var trays = new List<BotSituation>();
        HeadlessPlay.Run(new HeadlessPlayOptions
        {
            Games = games,
            Seed = 23,
            // The bot's own play to the end of every game (no careless moves), so the boards fill as a good player's do.
            Bot = BotOptions.Headless with { Patience = int.MaxValue },
            // Its check for a first scene counts every frame of the run, and a whole careful game can be longer.
            MaxStartFrames = int.MaxValue,
            Strategy = () => new Recording(new HeuristicStrategy(), trays, seen),
        });
        if (trays.Count == 0)
        {
            yield return Figure.Unavailable("coach.hint_p99_ms", "ms", "<=" + GOAL_MS, "the bot games met no full tray");
            yield break;
        }
        // The hardest boards: the fullest first; among equally full ones, those with the fewest free placements.
        var hardest = trays.OrderByDescending(s => BitOperations.PopCount(s.Board)).ThenBy(FreePlacements).Take(boards).ToArray();

        var process = Process.GetCurrentProcess();
        var affinity = OperatingSystem.IsLinux() || OperatingSystem.IsWindows() ? process.ProcessorAffinity : 0;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) process.ProcessorAffinity = 1;
        double[] times, everyTray;
        int found;
        long evaluations;
        try
        {
            var coach = new HeuristicStrategy();
            foreach (var s in trays.Take(200)) coach.TryBestPlacement(s, out _);   // warm-up: jit and caches
            (times, found, evaluations) = Time(coach, hardest);
            // For comparison: every full tray the games met, emptier boards (more placements to try) included.
            (everyTray, _, _) = Time(coach, trays);
        }
        finally
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) process.ProcessorAffinity = affinity;
        }
        double p99 = P99(times);
        int filled = BitOperations.PopCount(hardest[^1].Board);
        string what = $"{hardest.Length} full trays on the fullest boards ({filled} to {BitOperations.PopCount(hardest[0].Board)} of 64 cells filled) "
            + $"of {games} seeded bot games played to their end, one call at a time, one core; median {times[times.Length / 2]:0.000} ms, "
            + $"max {times[^1]:0.000} ms, {evaluations / (double)hardest.Length:0} board evaluations a call, {found} with a placement; "
            + $"over all {everyTray.Length} full trays of those games p99 {P99(everyTray):0.000} ms, max {everyTray[^1]:0.000} ms";
        yield return Figure.AtMost("coach.hint_p99_ms", p99, "ms", GOAL_MS,
            p99 <= GOAL_MS ? what : what + "; limited by the search's breadth (beam 6, then 3, over every placement of each piece)");
    }

    // Each call timed on its own; the times sorted.
    private static (double[] Times, int Found, long Evaluations) Time(HeuristicStrategy coach, IReadOnlyList<BotSituation> trays)
    {
        var times = new double[trays.Count];
        int found = 0;
        long evaluations = 0;
        for (int i = 0; i < trays.Count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            bool ok = coach.TryBestPlacement(trays[i], out _);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (ok) found++;
            evaluations += coach.LastEvaluations;
        }
        Array.Sort(times);
        return (times, found, evaluations);
    }

    private static double P99(double[] sorted) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];

    private static int FreePlacements(BotSituation s)
    {
        int n = 0;
        for (int i = 0; i < BotSituation.SlotCount; i++)
            foreach (var p in s.Slot(i)!.Placements)
                if ((p.Cells & s.Board) == 0) n++;
        return n;
    }

    // The bot, unchanged, noting every situation in which it looks at a full tray for the first time.
    private sealed class Recording(IBotStrategy inner, List<BotSituation> trays, HashSet<(ulong, BotShape, BotShape, BotShape)> seen) : IBotStrategy
    {
        public string Name => inner.Name;

        public BotDecision Decide(in BotSituation situation)
        {
            if (situation is { Slot0: { } a, Slot1: { } b, Slot2: { } c } && seen.Add((situation.Board, a, b, c)))
                trays.Add(situation with { Gravity = null });
            return inner.Decide(situation);
        }
    }
}
