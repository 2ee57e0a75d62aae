using System.Diagnostics;
using System.Globalization;
using Bench.Harness;
using BlockPuzzle;
using BlockPuzzle.Bot;
using BlockPuzzle.Replays;

namespace Bench.Game;

/// <summary>
/// The replay check's games per second on 1, 4 and 8 workers, and the scaling against one. Each worker is a process of
/// its own that checks the same recorded bot games with the check's own entry point (<see cref="ReplayPlayback.Verify"/>):
/// the playback drives the process-wide engine world, so two checks cannot share a process. The workers start their
/// timed part together (a common start time), each checks every game <c>rounds</c> times, and the figure is all the
/// games checked divided by the slowest worker's time.
/// </summary>
public static class ReplayScalingFigures
{
    private static readonly int[] Workers = [1, 4, 8];

    public static IEnumerable<Figure> Measure(bool quick)
    {
        int games = quick ? 3 : 8, rounds = quick ? 2 : 4;
        string folder = Path.Combine(Path.GetTempPath(), "bench-replay-scaling-" + Environment.ProcessId);
        var results = new List<Figure>();
        try
        {
            HeadlessPlay.Run(new HeadlessPlayOptions { Games = games, Seed = 43, DataPath = folder });
            double one = double.NaN;
            foreach (int n in Workers)
            {
                double perSecond = Run(folder, n, rounds, out string? problem);
                if (problem is not null)
                {
                    results.Add(Figure.Unavailable($"replay.verified_games_per_second.workers_{n}", "games/s", Figure.ReportGoal, problem));
                    continue;
                }
                if (n == 1) one = perSecond;
                results.Add(Figure.Report($"replay.verified_games_per_second.workers_{n}", perSecond, "games/s",
                    $"{n} worker process(es) checking {games} bot games {rounds} times each, started together; machine shared with other work"));
                if (n > 1 && one > 0)
                    results.Add(Figure.Report($"replay.scaling.workers_{n}", perSecond / one, "x",
                        $"games per second on {n} workers against one (ideal {n}); {Environment.ProcessorCount} cores"));
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        return results;
    }

    // Starts n workers and returns the games checked per second by all of them together.
    private static double Run(string folder, int n, int rounds, out string? problem)
    {
        problem = null;
        string self = typeof(ReplayScalingFigures).Assembly.Location;
        long startAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1500 + 150 * n;
        var workers = new List<Process>();
        for (int i = 0; i < n; i++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { self, "replay-worker", folder, rounds.ToString(CultureInfo.InvariantCulture), startAt.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            workers.Add(Process.Start(info)!);
        }
        int checkedGames = 0;
        double slowest = 0;
        foreach (var w in workers)
        {
            string line = w.StandardOutput.ReadToEnd().Trim();
            w.WaitForExit();
            var parts = line.Split(' ');
            if (w.ExitCode != 0 || parts.Length != 3 || !int.TryParse(parts[0], out int g) || !double.TryParse(parts[1], CultureInfo.InvariantCulture, out double s))
            {
                problem = $"a worker failed (exit {w.ExitCode}, output '{line}')";
                continue;
            }
            if (parts[2] != "ok") problem = "a worker's playback differed from its recording";
            checkedGames += g;
            slowest = Math.Max(slowest, s);
        }
        return slowest > 0 ? checkedGames / slowest : double.NaN;
    }

    /// <summary>One worker: loads the finished games in <paramref name="folder"/>, warms up on one, waits for the common
    /// start and checks every game <paramref name="rounds"/> times; prints "games seconds ok|differs".</summary>
    public static int Worker(string folder, int rounds, long startAtUnixMs, TextWriter output)
    {
        var replays = ReplayStore.List(folder).Select(Replay.Load).Where(r => r.End == ReplayEnd.GameOver).ToList();
        if (replays.Count == 0) return 1;
        ReplayPlayback.Verify(replays[0]);   // warm-up
        long wait = startAtUnixMs - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (wait > 0) Thread.Sleep((int)wait);
        bool ok = true;
        int games = 0;
        var clock = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++)
            foreach (var replay in replays)
            {
                ok &= ReplayPlayback.Verify(replay).Ok;
                games++;
            }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{games} {clock.Elapsed.TotalSeconds:0.000000} {(ok ? "ok" : "differs")}"));
        return 0;
    }
}
