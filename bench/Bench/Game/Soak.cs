using BlockPuzzle.Autoplay;

namespace Bench.Game;

/// <summary>
/// The long soak: N games of headless bot play in one process. Every game must end in game over with
/// its own score equal to the sum of its score notifications and no refused drop, no exception may
/// escape, and the managed heap after a full collection must not grow from game 100 to the last game.
/// Prints one summary line of JSON; exit code 0 when everything held, 1 otherwise.
/// </summary>
public static class Soak
{
    /// <summary>Heap growth from game 100 to the end that still counts as none (collector noise).</summary>
    public const long HeapSlackBytes = 256 * 1024;

    public static int Run(int games, int seed, TextWriter output)
    {
        int faults = 0;
        long heapAtHundred = 0, maxScore = 0, totalScore = 0;
        string? firstFault = null;
        void Fault(string what)
        {
            faults++;
            firstFault ??= what;
        }
        try
        {
            var summary = HeadlessPlay.Run(new HeadlessPlayOptions { Games = games, Seed = seed }, r =>
            {
                totalScore += r.Score;
                maxScore = Math.Max(maxScore, r.Score);
                if (!r.EndedInGameOver) Fault($"game {r.Game} did not end in game over");
                if (!r.ScoreMatches) Fault($"game {r.Game}: game score {r.GameScore}, notifications {r.Score}");
                if (r.Misses != 0) Fault($"game {r.Game}: {r.Misses} refused drops");
                if (r.Game == Math.Min(100, games)) heapAtHundred = Heap();
            });
            long heapAtEnd = Heap();
            long growth = heapAtEnd - heapAtHundred;
            if (games > 100 && growth > HeapSlackBytes) Fault($"the heap grew by {growth} bytes from game 100 to game {games}");
            output.WriteLine($"{{\"games\":{summary.Games},\"seed\":{seed},\"meanScore\":{summary.MeanScore:0.##},\"maxScore\":{maxScore},"
                + $"\"heapAtGame100\":{heapAtHundred},\"heapAtEnd\":{heapAtEnd},\"faults\":{faults},\"framesPerSecond\":{summary.FramesPerSecond:0}}}");
        }
        catch (Exception e)
        {
            Fault("an exception escaped: " + e);
        }
        if (firstFault is not null) Console.Error.WriteLine($"soak (seed {seed}): {faults} fault(s); first: {firstFault}");
        return faults == 0 ? 0 : 1;
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
