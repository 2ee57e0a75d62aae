namespace Engine;

/// <summary>A sound source on a scene object, played through the host's audio service.</summary>
public sealed class AudioSource : Behaviour
{
    [NonSerialized] private int source;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>Starts playing <see cref="Clip"/> whenever the source is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying => source != 0 && Platform.Audio.IsPlaying(source);

    private int Source => source != 0 ? source : source = Platform.Audio.CreateSource();

    public void Play()
    {
        if (Clip is null) return;
        Platform.Audio.Play(Source, Clip, Loop, Volume);
    }

    /// <summary>Plays a clip once, mixed with whatever this source still plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Platform.Audio.PlayOneShot(Source, clip, Volume * volumeScale);
    }

    public void Stop()
    {
        if (source != 0) Platform.Audio.Stop(source);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        if (source != 0) Platform.Audio.DestroySource(source);
        source = 0;
    }
}
