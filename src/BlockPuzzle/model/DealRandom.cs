namespace BlockPuzzle.Model;

/// <summary>
/// The generator of the rules' draws (SplitMix64: one 64-bit word of state, so a save or a replay can hold it).
/// Each game has three of these, made from its seed: the deals, the re-deals and the item's directions. Nothing
/// else draws from them; the looks of the game (animation delays, shakes, the grey-out order, the backdrop) use
/// the engine's generator, so no animation can change a deal.
/// </summary>
public sealed class DealRandom
{
    public DealRandom(ulong state) => State = state;

    /// <summary>The generator for stream <paramref name="stream"/> of a game with <paramref name="seed"/>.</summary>
    public static DealRandom For(GameSeed seed, int stream)
    {
        ulong x = seed.Value ^ (0xD1B54A32D192ED03UL * (ulong)(stream + 1));
        return new DealRandom(Mix(ref x));
    }

    /// <summary>The whole state; any value is a valid state.</summary>
    public ulong State { get; set; }

    public ulong Next()
    {
        ulong x = State;
        ulong result = Mix(ref x);
        State = x;
        return result;
    }

    /// <summary>A uniform integer in [0, <paramref name="maxExclusive"/>), without bias.</summary>
    public int Below(int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxExclusive);
        ulong range = (ulong)maxExclusive;
        // Reject the top sliver of the 64-bit range that would favour small results.
        ulong limit = ulong.MaxValue - ulong.MaxValue % range;
        ulong v;
        do v = Next(); while (v >= limit);
        return (int)(v % range);
    }

    private static ulong Mix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
