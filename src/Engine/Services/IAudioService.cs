namespace Engine;

/// <summary>The host's sound output. Sources are small integer handles made by <see cref="CreateSource"/>.</summary>
public interface IAudioService
{
    /// <summary>False when there is no audio device; every call is then accepted and does nothing audible.</summary>
    bool IsAvailable { get; }
    bool Muted { get; set; }
    int CreateSource();
    void DestroySource(int source);
    /// <summary>Plays a clip on the source, replacing what it played (music).</summary>
    void Play(int source, AudioClip clip, bool loop, float volume);
    /// <summary>Plays a clip once on the source, mixed with whatever the source still plays.</summary>
    void PlayOneShot(int source, AudioClip clip, float volume);
    void Stop(int source);
    bool IsPlaying(int source);
}
