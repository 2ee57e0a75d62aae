using BlockPuzzle.Session;
using Core;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// Plays short sound effects by clip name over 20 audio sources taken in turn, so overlapping effects never cut
/// each other off. The clips are every sound under "SFX/Effect", each under its own name.
/// </summary>
public sealed class SFX : Singleton<SFX>
{
    public const string CLIP_FOLDER = "SFX/Effect";
    public const int SOURCE_COUNT = 20;

    [NonSerialized] private readonly Dictionary<string, AudioClip> audioClips = new(StringComparer.Ordinal);
    [NonSerialized] private readonly Queue<AudioSource> audioSources = new(SOURCE_COUNT);

    protected override void Initialize()
    {
        foreach (AudioClip clip in Resources.LoadAll<AudioClip>(CLIP_FOLDER)) audioClips[clip.Name] = clip;
        for (int i = 0; i < SOURCE_COUNT; i++) audioSources.Enqueue(SceneObject.AddComponent<AudioSource>());
    }

    /// <summary>Plays the clip called <paramref name="name"/> once; a name without a clip plays nothing, and nothing
    /// plays while the player has switched sound effects off.</summary>
    public void Play(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!GameSettings.Of(World.Current).SoundEffects) return;
        if (!audioClips.TryGetValue(name, out AudioClip? clip)) return;
        AudioSource source = audioSources.Dequeue();
        audioSources.Enqueue(source);
        source.PlayOneShot(clip);
    }
}
