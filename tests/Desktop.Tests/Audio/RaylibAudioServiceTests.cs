/*
 * Checks the sound service through its integer source handles: creating, playing, stopping and
 * destroying them, and the mute switch. A machine may have no sound device, so tests branch on
 * IsAvailable where the outcome differs and otherwise expect the same behaviour. Warnings reach
 * the test through the callback given to the constructor.
 */
using Desktop.Audio;
using Engine;

namespace Desktop.Tests.Audio;

/// <summary>The audio service as far as it can be checked anywhere: with or without a sound card.</summary>
public sealed class RaylibAudioServiceTests : IDisposable
{
    private readonly List<string> warnings = new();
    private readonly RaylibAudioService audio;

    public RaylibAudioServiceTests() => audio = new RaylibAudioService(warnings.Add);

    public void Dispose() => audio.Dispose();

    [Fact]
    public void NoDeviceIsSaidOnceAndEverythingElseIsQuiet()
    {
        if (audio.IsAvailable) Assert.Empty(warnings);
        else Assert.Equal("no audio device: the game runs without sound", Assert.Single(warnings));
    }

    [Fact]
    public void TwentySourcesOverlapOneShotsAndLoopsWithoutErrors()
    {
        // 2205 samples at 22050 Hz: a tone of 0.1 s.
        var clip = new AudioClip("tone", 22050, Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.1f) * 0.2f).ToArray());
        var sources = Enumerable.Range(0, 20).Select(_ => audio.CreateSource()).ToArray();
        Assert.Equal(20, sources.Distinct().Count());
        foreach (var s in sources) audio.PlayOneShot(s, clip, 0.5f);
        // Source 0 was just given a one-shot, so this also covers a loop started on a source
        // already in use.
        audio.Play(sources[0], clip, loop: true, volume: 0.3f);
        audio.Update();
        if (!audio.IsAvailable) Assert.All(sources, s => Assert.False(audio.IsPlaying(s)));
        else Assert.True(audio.IsPlaying(sources[0]));
        audio.Stop(sources[0]);
        Assert.False(audio.IsPlaying(sources[0]));
    }

    [Fact]
    public void DestroyedSourceHandlesAreReusedAndRefused()
    {
        int a = audio.CreateSource();
        audio.DestroySource(a);
        var clip = new AudioClip("tick", 8000, new float[80]);
        // The destroyed handle must be refused while it is free; the next CreateSource hands out
        // the same number again.
        var e = Assert.Throws<InvalidOperationException>(() => audio.PlayOneShot(a, clip, 1f));
        Assert.Contains("PlayOneShot", e.Message);
        Assert.Equal(a, audio.CreateSource());
        Assert.False(audio.IsPlaying(12345));
        audio.Stop(12345);   // an unknown source is simply silent
    }

    [Fact]
    public void SuspendingDoesNotChangeTheMuteSetting()
    {
        // Tried with mute on and then off: a Suspended that wrote to Muted would be caught one way
        // or the other.
        audio.Muted = true;
        audio.Suspended = true;
        audio.Suspended = false;
        Assert.True(audio.Muted);
        audio.Muted = false;
        audio.Suspended = true;
        Assert.False(audio.Muted);
    }
}
