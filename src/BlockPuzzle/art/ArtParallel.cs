namespace BlockPuzzle.Art;

/// <summary>How widely the art build spreads over threads: a few workers are as quick as many for pictures and
/// sounds this size, and each extra thread-pool thread costs memory for the rest of the process.</summary>
internal static class ArtParallel
{
    public static readonly ParallelOptions Options = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 4) };
}
