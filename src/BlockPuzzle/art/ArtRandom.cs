namespace BlockPuzzle.Art;

/// <summary>A small seeded generator (SplitMix64) for the generated art and sound, so every run builds the same
/// pictures and clips without touching the engine's shared generator.</summary>
internal sealed class ArtRandom
{
    private ulong state;

    public ArtRandom(ulong seed) => state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Value();
}
