using Engine;
using static BlockPuzzle.Art.Synth;

namespace BlockPuzzle.Art;

/// <summary>Synthesises the five sound effects. Each is short, starts and ends at zero, and peaks at
/// <see cref="PEAK"/> so that several can overlap without clipping much.</summary>
internal static class SoundArt
{
    public const int RATE = 44100;
    public const float PEAK = 0.7f;
    private const ulong SEED = 0xB10C5;

    /// <summary>A soft pluck that rises: picking a piece up.</summary>
    public static AudioClip Pick()
    {
        var b = new float[(int)(0.22f * RATE)];
        Partial[] pluck = [new(1, 1, 0.06f), new(2, 0.35f, 0.035f), new(3, 0.12f, 0.02f)];
        Tone(b, RATE, 0, 0.22f, 587.3f, 880f, 0.05f, 1, 0.003f, pluck);
        Tone(b, RATE, 0.045f, 0.17f, 1174.7f, 1174.7f, 1, 0.25f, 0.004f, [new(1, 1, 0.045f)]);
        return Finish("Pick", b, 0.002f, 0.02f);
    }

    /// <summary>A softer pluck that falls: a piece gliding back to the tray.</summary>
    public static AudioClip Return()
    {
        var b = new float[(int)(0.24f * RATE)];
        Partial[] pluck = [new(1, 1, 0.07f), new(2, 0.25f, 0.04f)];
        Tone(b, RATE, 0, 0.24f, 740f, 440f, 0.09f, 1, 0.004f, pluck);
        return Finish("Return", b, 0.003f, 0.03f);
    }

    /// <summary>A short woody knock: a piece landing on the board.</summary>
    public static AudioClip Fill()
    {
        var b = new float[(int)(0.14f * RATE)];
        var random = new ArtRandom(SEED);
        // Modes of a small wooden bar are inharmonic; the low thump gives it body.
        Partial[] wood = [new(1, 1, 0.028f), new(2.57f, 0.45f, 0.014f), new(4.62f, 0.2f, 0.008f)];
        Tone(b, RATE, 0, 0.14f, 660f, 660f, 1, 1, 0.0008f, wood);
        Tone(b, RATE, 0, 0.14f, 190f, 150f, 0.05f, 0.8f, 0.0015f, [new(1, 1, 0.03f)]);
        Noise(b, RATE, 0, 0.02f, 0.5f, 0.003f, 0.35f, random);
        return Finish("Fill", b, 0.0005f, 0.02f);
    }

    /// <summary>A rising bell arpeggio with a sparkle: lines cleared.</summary>
    public static AudioClip Remove()
    {
        var b = new float[(int)(0.9f * RATE)];
        var random = new ArtRandom(SEED + 1);
        Partial[] bell = [new(1, 1, 0.28f), new(2, 0.3f, 0.16f), new(2.76f, 0.14f, 0.09f), new(5.4f, 0.05f, 0.04f)];
        int[] notes = [84, 88, 91, 96]; // C6 E6 G6 C7
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Note(notes[i]);
            Tone(b, RATE, i * 0.05f, 0.9f - i * 0.05f, f, f, 1, 0.8f - i * 0.1f, 0.002f, bell);
        }
        for (int i = 0; i < 14; i++)
        {
            float f = random.Range(3200f, 6200f), at = random.Range(0.02f, 0.45f);
            Tone(b, RATE, at, 0.12f, f, f, 1, random.Range(0.08f, 0.18f), 0.001f, [new(1, 1, 0.018f)]);
        }
        return Finish("Remove", b, 0.002f, 0.08f);
    }

    /// <summary>Two low, dull taps, the second lower: an action that cannot be done now (the item still locked, a
    /// piece that fits nowhere, no hints left).</summary>
    public static AudioClip Refuse()
    {
        var b = new float[(int)(0.24f * RATE)];
        Partial[] dull = [new(1, 1, 0.05f), new(2, 0.2f, 0.025f)];
        Tone(b, RATE, 0, 0.11f, 233.1f, 220f, 0.08f, 1, 0.004f, dull);
        Tone(b, RATE, 0.11f, 0.13f, 185f, 174.6f, 0.1f, 0.9f, 0.004f, dull);
        return Finish("Refuse", b, 0.002f, 0.03f);
    }

    private static AudioClip Finish(string name, float[] samples, float fadeIn, float fadeOut)
    {
        Normalise(samples, PEAK);
        Fade(samples, RATE, fadeIn, fadeOut);
        return new AudioClip(name, RATE, samples);
    }
}
