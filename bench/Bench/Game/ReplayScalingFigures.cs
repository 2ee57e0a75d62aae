using System.Diagnostics;
using Bench.Harness;
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;

namespace Bench.Game;

/// <summary>
/// The replay check's games per second on 1, 4 and 8 threads, and the scaling against one. Bot games are played on the
/// model and recorded as their seed and moves; each thread then reads and checks them with the check's own entry
/// point (<see cref="GameReplayCheck.Verify"/>, as --headless --replay and the leaderboard run it) for the same
/// measured time after a warm-up, all threads at once. The figure is every game checked divided by that time.
/// </summary>
public static class ReplayScalingFigures
{
    private static readonly int[] Threads = [1, 4, 8];

    public static IEnumerable<Figure> Measure(bool quick)
    {
        int games = quick ? 20 : 60;
        double seconds = quick ? 2 : 5;
        var catalogue = GameShapes.Catalogue;
        var shapes = ModelPlay.Shapes(catalogue);
        var files = new byte[games][];
        for (int i = 0; i < games; i++)
        {
            var game = new GameModel(catalogue, new GameSeed((ulong)(2000 + i)));
            var replay = new GameReplay { Catalogue = catalogue.Name, Seed = game.Seed };
            ModelVersus.Record(game, ModelVersus.Patient(i + 1), shapes, replay);
            files[i] = replay.ToBytes();
        }
        var figures = new List<Figure>();
        double one = double.NaN;
        foreach (int n in Threads)
        {
            var (perSecond, failed) = Run(files, catalogue, n, seconds);
            string name = $"replay.verified_games_per_second.threads_{n}";
            if (failed > 0)
            {
                figures.Add(Figure.Unavailable(name, "games/s", Figure.ReportGoal, $"{failed} checks differed from their recording"));
                continue;
            }
            if (n == 1) one = perSecond;
            figures.Add(Figure.Report(name, perSecond, "games/s",
                $"{n} thread(s) reading and checking {games} recorded bot games on the model for {seconds:0} s after a warm-up; machine shared with other work"));
            if (n > 1 && one > 0)
                figures.Add(Figure.Report($"replay.scaling.threads_{n}", perSecond / one, "x",
                    $"games per second on {n} threads against one (ideal {n}); {Environment.ProcessorCount} cores, shared with other work"));
        }
        return figures;
    }

    // Every thread checks the games round and round until the measured time is over; returns games per second in all.
    private static (double PerSecond, int Failed) Run(byte[][] files, ShapeCatalogue catalogue, int threads, double seconds)
    {
        int failed = 0;
        long checkedGames = 0;
        using var start = new Barrier(threads + 1);
        var workers = new Thread[threads];
        long stopAt = 0;
        for (int t = 0; t < threads; t++)
        {
            int offset = t;
            workers[t] = new Thread(() =>
            {
                // Warm-up: the optimised code a long-running verifier runs.
                var warm = Stopwatch.StartNew();
                while (warm.Elapsed.TotalSeconds < 1) foreach (var f in files) GameReplayCheck.Verify(GameReplay.FromBytes(f), catalogue);
                start.SignalAndWait();
                long mine = 0;
                int bad = 0;
                for (int i = offset; Stopwatch.GetTimestamp() < Volatile.Read(ref stopAt); i++)
                {
                    if (!GameReplayCheck.Verify(GameReplay.FromBytes(files[i % files.Length]), catalogue).Ok) bad++;
                    mine++;
                }
                Interlocked.Add(ref checkedGames, mine);
                Interlocked.Add(ref failed, bad);
            }) { IsBackground = true };
            workers[t].Start();
        }
        Volatile.Write(ref stopAt, long.MaxValue);
        start.SignalAndWait();
        long begin = Stopwatch.GetTimestamp();
        Volatile.Write(ref stopAt, begin + (long)(seconds * Stopwatch.Frequency));
        foreach (var w in workers) w.Join();
        double elapsed = Stopwatch.GetElapsedTime(begin).TotalSeconds;
        return (checkedGames / elapsed, failed);
    }
}
