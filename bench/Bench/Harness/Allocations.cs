namespace Bench.Harness;

/// <summary>Deterministic allocation counts: the bytes this thread allocates while an action runs.</summary>
public static class Allocations
{
    /// <summary>Bytes allocated on the current thread by <paramref name="action"/>.</summary>
    public static long During(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Runs <paramref name="round"/> once to warm pools and the JIT, then <paramref name="rounds"/> more
    /// times while counting, and returns the bytes per unit of work (<paramref name="unitsPerRound"/> per round).
    /// </summary>
    public static double PerUnit(Action round, int unitsPerRound, int rounds, int warmupRounds = 2)
    {
        for (int i = 0; i < warmupRounds; i++) round();
        long bytes = During(() =>
        {
            for (int i = 0; i < rounds; i++) round();
        });
        return (double)bytes / ((long)unitsPerRound * rounds);
    }
}
