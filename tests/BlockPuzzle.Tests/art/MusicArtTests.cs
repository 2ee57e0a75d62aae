using BlockPuzzle;
using BlockPuzzle.Art;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Art;

public class MusicArtTests
{
    public static TheoryData<string> Loops => new() { "Play", "GameOver" };

    private static AudioClip Build(string name) => name == "Play" ? MusicArt.Play() : MusicArt.GameOver();

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopsHaveHeadroomNoOffsetAndAPlausibleLength(string name)
    {
        var clip = Build(name);
        Assert.InRange(clip.Length, 8f, 20f);
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.3f, 0.8f);
        Assert.InRange(clip.Samples.Average(v => (double)v), -0.005, 0.005);
        Assert.Equal(clip.Samples, Build(name).Samples);
        // The first play starts from silence, so the loop begins close to zero.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.02f, $"{name} starts at {clip.Samples[0]}");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void TheEndLeadsIntoTheStartWithoutASeam(string name)
    {
        var s = Build(name).Samples;
        float maxStep = 0, maxBend = 0;
        for (int i = 2; i < s.Length; i++)
        {
            maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
            maxBend = MathF.Max(maxBend, MathF.Abs(s[i] - 2 * s[i - 1] + s[i - 2]));
        }
        // Across the seam the wave moves and bends no more than anywhere inside the loop.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep, "the loop jumps at its seam");
        Assert.True(MathF.Abs(s[0] - 2 * s[^1] + s[^2]) <= maxBend, "the loop kinks at its seam");
        Assert.True(MathF.Abs(s[1] - 2 * s[0] + s[^1]) <= maxBend, "the loop kinks at its seam");
        // Nor does it fade out and in there: the sound carries on through the seam.
        int window = s.Length / 200;
        float all = Rms(s, 0, s.Length), start = Rms(s, 0, window), end = Rms(s, s.Length - window, window);
        Assert.True(start > all * 0.3f && end > all * 0.3f, $"the loop dips at its seam (start {start:F3}, end {end:F3}, whole {all:F3})");
    }

    private static float Rms(float[] s, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / count);
    }
}
