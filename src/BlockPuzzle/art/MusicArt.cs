using Engine;
using static BlockPuzzle.Art.Synth;

namespace BlockPuzzle.Art;

/// <summary>Synthesises the two music loops: a calm major loop for play and a slower minor one for game over.
/// Notes that ring past the end wrap round to the start, and the echo runs round the loop, so the last sample
/// leads into the first as smoothly as any two neighbours.</summary>
internal static class MusicArt
{
    /// <summary>Music is soft and low, so a lower rate keeps it cheap to build without losing anything audible.</summary>
    public const int RATE = 22050;
    public const float PEAK = 0.6f;

    /// <summary>Chords as MIDI notes (root first) with the bass note under them.</summary>
    private readonly record struct Chord(int Bass, int[] Notes);

    public static AudioClip Play()
    {
        const float BPM = 64;
        float beat = 60f / BPM;
        Chord[] chords =
        [
            new(48, [60, 64, 67, 71]), // Cmaj7
            new(45, [57, 60, 64, 67]), // Am7
            new(41, [57, 60, 65, 69]), // Fmaj7
            new(43, [59, 62, 67, 69]), // G6/9-ish
        ];
        // Arpeggio over eighth notes: an index into the chord's tones (an octave up), −1 for a rest.
        int[] pattern = [0, 2, 3, 1, 2, -1, 3, 2];
        return Render("Play", chords, beat, 4, pattern, 0.5f, 12, 0.55f, echoDelay: beat * 0.75f);
    }

    public static AudioClip GameOver()
    {
        const float BPM = 50;
        float beat = 60f / BPM;
        Chord[] chords =
        [
            new(45, [57, 60, 64]), // Am
            new(41, [57, 60, 65]), // F
            new(38, [57, 62, 65]), // Dm
            new(40, [56, 59, 64]), // E (harmonic minor)
        ];
        int[] pattern = [2, -1, 1, -1, 0, -1, 1, -1];
        return Render("GameOver", chords, beat, 4, pattern, 0.5f, 12, 0.45f, echoDelay: beat);
    }

    private static AudioClip Render(string name, Chord[] chords, float beat, int beatsPerChord, int[] pattern, float step,
        int arpOctave, float arpGain, float echoDelay)
    {
        float bar = beat * beatsPerChord;
        int length = (int)MathF.Round(bar * chords.Length * RATE);
        // Each chord is rendered into a buffer of its own (in parallel), then the buffers are added in order.
        var parts = new float[chords.Length][];
        Parallel.For(0, chords.Length, ArtParallel.Options, c =>
        {
            var loop = parts[c] = new float[length];
            float t0 = c * bar;
            var chord = chords[c];
            // Pad: two slightly detuned voices per note, slow swell, released into the next chord.
            foreach (int note in chord.Notes)
            {
                float f = Note(note);
                LoopTone(loop, RATE, t0, bar + 1.2f, f * 0.998f, 0.10f, 0.9f, bar - 0.9f, 0.7f);
                LoopTone(loop, RATE, t0, bar + 1.2f, f * 1.002f, 0.10f, 0.9f, bar - 0.9f, 0.7f);
            }
            // Bass on the first and third beat.
            for (int k = 0; k < beatsPerChord; k += 2)
            {
                float f = Note(chord.Bass);
                LoopTone(loop, RATE, t0 + k * beat, beat * 2.2f, f, 0.30f, 0.02f, 0, 0.9f);
                LoopTone(loop, RATE, t0 + k * beat, beat * 2.2f, f * 2, 0.08f, 0.02f, 0, 0.5f);
            }
            // Bell arpeggio in steps of `step` beats.
            int steps = (int)(beatsPerChord / step);
            for (int s = 0; s < steps; s++)
            {
                int idx = pattern[s % pattern.Length];
                if (idx < 0) continue;
                float f = Note(chord.Notes[idx % chord.Notes.Length] + arpOctave);
                float at = t0 + s * step * beat;
                LoopTone(loop, RATE, at, 1.4f, f, arpGain * 0.22f, 0.004f, 0, 0.45f);
                LoopTone(loop, RATE, at, 0.6f, f * 2, arpGain * 0.05f, 0.003f, 0, 0.2f);
                LoopTone(loop, RATE, at, 0.35f, f * 3, arpGain * 0.02f, 0.002f, 0, 0.1f);
            }
        });
        var loop = new float[length];
        foreach (var part in parts)
            for (int i = 0; i < length; i++) loop[i] += part[i];
        LoopEcho(loop, RATE, echoDelay, 0.35f, 0.3f);
        Normalise(loop, PEAK);
        StartNearZero(loop, RATE, 0.02f);
        return new AudioClip(name, RATE, loop);
    }
}
