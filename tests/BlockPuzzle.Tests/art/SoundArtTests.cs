/*
 * Tests the five effect clips on their raw samples: length, level, offset, quiet edges,
 * repeatability and distinct pitch. Both tests get their clips through Build, which maps a name to
 * the SoundArt method, and pitch is estimated by ZeroCrossingRate instead of a spectrum.
 */
using BlockPuzzle;
using BlockPuzzle.Art;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Art;

public class SoundArtTests
{
    public static TheoryData<string> Effects => new() { "Pick", "Return", "Fill", "Remove", "Refuse" };

    /// <summary>
    /// Remove is the default arm, so an unknown name also builds Remove; the comparison with
    /// clip.Name in the theory below exposes that.
    /// </summary>
    private static AudioClip Build(string name) => name switch
    {
        "Pick" => SoundArt.Pick(),
        "Return" => SoundArt.Return(),
        "Fill" => SoundArt.Fill(),
        "Refuse" => SoundArt.Refuse(),
        _ => SoundArt.Remove(),
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void EffectsAreShortAudibleWithHeadroomAndStartAndEndAtZero(string name)
    {
        var clip = Build(name);
        var s = clip.Samples;
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.05f, 1f);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.8f);
        Assert.InRange(s.Average(v => (double)v), -0.01, 0.01);
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name} starts at {s[0]} and ends at {s[^1]}");
        // Faded in and out: the first and last millisecond stay well under the peak.
        int ms = clip.SampleRate / 1000;
        // The start is judged over a quarter of a millisecond and the end over a whole one: at
        // 44100 Hz, 11 and 44 samples.
        Assert.True(s.Take(ms / 4).Max(MathF.Abs) < peak * 0.5f, $"{name} starts with a click");
        Assert.True(s.Skip(s.Length - ms).Max(MathF.Abs) < peak * 0.1f, $"{name} ends with a click");
    }

    [Fact]
    public void EffectsSoundDifferentAndAreRebuiltIdentically()
    {
        var names = new[] { "Pick", "Return", "Fill", "Remove", "Refuse" };
        foreach (var name in names) Assert.Equal(Build(name).Samples, Build(name).Samples);
        // Distinct pitch: the rate of zero crossings differs between every two effects.
        var crossings = names.Select(n => ZeroCrossingRate(Build(n))).ToArray();
        // The gap must exceed a tenth of the higher rate: 1000 and 1100 crossings a second differ
        // by 100, short of the 110 needed.
        for (int i = 0; i < crossings.Length; i++)
            for (int j = i + 1; j < crossings.Length; j++)
                Assert.True(MathF.Abs(crossings[i] - crossings[j]) > 0.1f * MathF.Max(crossings[i], crossings[j]),
                    $"{names[i]} and {names[j]} have nearly the same pitch");
    }

    private static float ZeroCrossingRate(AudioClip clip)
    {
        int n = 0;
        // Zero counts as non-negative, so a silent stretch adds no crossings of its own.
        for (int i = 1; i < clip.Samples.Length; i++) if ((clip.Samples[i - 1] < 0) != (clip.Samples[i] < 0)) n++;
        // Dividing by the length makes clips of different duration comparable; a pure tone gives
        // about twice its frequency.
        return n / clip.Length;
    }
}
