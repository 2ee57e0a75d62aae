/*
 * Plays clips through Raylib in two ways: a non-looping play takes a voice from a pool kept per
 * clip, and a looping play runs as a music stream held by the source. Callers get a handle from
 * CreateSource, pass it to the play, stop and query methods, and return it with DestroySource,
 * after which the number can be handed out again. Voices belong to clips, so each records the
 * source that last started it, and Stop searches the pools for that number. Update must keep
 * running or the streams run dry; Dispose unloads sounds and streams before it closes the device.
 */
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Sound over Raylib's audio device. One-shots play on a small pool of aliases per clip, so up to
/// <see cref="VoicesPerClip"/> copies of one clip and any number of clips overlap; looping clips play
/// as music streams, one per source. Sources are unlimited handles. Without an audio device every
/// call is accepted and nothing sounds.
/// </summary>
public sealed unsafe class RaylibAudioService : IAudioService, IDisposable
{
    /// <summary>How many copies of one clip can sound at once; a further one-shot restarts the oldest.</summary>
    public const int VoicesPerClip = 8;

    private sealed class ClipVoices
    {
        public required AudioClip Clip;
        public Sound[] Voices = new Sound[VoicesPerClip];   // [0] owns the samples, the rest are aliases
        public int[] Owner = new int[VoicesPerClip];        // source that last started each voice
        public long[] StartedAt = new long[VoicesPerClip];
        /// <summary>
        /// Slots below Count are loaded and the rest are unset. It grows by one as overlaps demand,
        /// up to VoicesPerClip, and stays 0 when Raylib rejected the clip.
        /// </summary>
        public int Count;
    }

    private sealed class SourceState
    {
        public bool InUse;
        public AudioClip? MusicClip;
        public Music Music;
        /// <summary>
        /// Must outlive the stream, so it is unmanaged memory that the garbage collector can
        /// neither move nor reclaim.
        /// </summary>
        public nint MusicData;     // the WAV bytes the music stream reads from; freed with it
        public bool HasMusic;
        public float Volume = 1f;
    }

    /// <summary>
    /// Keyed by object identity: two clips with equal samples get separate pools.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipVoices> clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds the same entries as the dictionary, for plain index loops; VoicesOf adds to both and
    /// Dispose clears both.
    /// </summary>
    private readonly List<ClipVoices> clipList = new();
    private readonly List<SourceState> sources = new() { new SourceState() }; // handle 0 is never handed out
    private readonly Stack<int> freeSources = new();
    /// <summary>
    /// A running number, not a time: a smaller stamp means an earlier start, and no two starts
    /// share one.
    /// </summary>
    private long playCounter;
    private bool muted;
    private bool suspended;
    private bool disposed;

    /// <summary>Opens the audio device; <paramref name="warn"/> hears once when there is none.</summary>
    public RaylibAudioService(Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        Os.NativeStderr.Silence(Raylib.InitAudioDevice);
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable) warn("no audio device: the game runs without sound");
    }

    public bool IsAvailable { get; }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            ApplyVolume();
        }
    }

    /// <summary>Silences everything while the game is not running (the window is minimised), without changing <see cref="Muted"/>.</summary>
    public bool Suspended
    {
        get => suspended;
        set
        {
            if (suspended == value) return;
            suspended = value;
            ApplyVolume();
        }
    }

    /// <summary>
    /// Mute and suspend are kept apart and combined only here, so restoring the window does not
    /// unmute a player who had muted.
    /// </summary>
    private void ApplyVolume()
    {
        if (IsAvailable) Raylib.SetMasterVolume(muted || suspended ? 0f : 1f);
    }

    /// <summary>Number of sources handed out and not destroyed.</summary>
    public int SourceCount => sources.Count - 1 - freeSources.Count;

    public int CreateSource()
    {
        // Reuses a destroyed slot before growing the list. Handles are list indexes, so slots are
        // never removed: after creating 1, 2 and 3 and destroying 2, the next call returns 2.
        if (freeSources.TryPop(out int id))
        {
            sources[id].InUse = true;
            return id;
        }
        sources.Add(new SourceState { InUse = true });
        return sources.Count - 1;
    }

    public void DestroySource(int source)
    {
        if (!TryGet(source, out var s)) return;
        // Stop has to run while InUse is still true, since it looks the handle up too. It also
        // silences voices marked with this number, so the next holder of the handle does not
        // appear to be playing them.
        Stop(source);
        UnloadMusic(s);
        s.InUse = false;
        s.Volume = 1f;
        freeSources.Push(source);
    }

    public void Play(int source, AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!TryGet(source, out var s)) throw UnknownSource(nameof(Play), source);
        // Replaces whatever the source was playing, including its earlier one-shots; PlayOneShot
        // skips this step and so overlaps.
        Stop(source);
        s.Volume = volume;
        if (!IsAvailable || clip.Samples.Length == 0) return;
        if (loop)
        {
            // A stopped stream stays loaded, so looping the same clip again skips the encoding and
            // restarts it. If loading fails, HasMusic is false and the call ends silently.
            if (!s.HasMusic || s.MusicClip != clip) LoadMusic(s, clip);
            if (!s.HasMusic) return;
            Raylib.SetMusicVolume(s.Music, Math.Clamp(volume, 0f, 1f));
            Raylib.PlayMusicStream(s.Music);
        }
        else
        {
            StartVoice(source, clip, volume);
        }
    }

    public void PlayOneShot(int source, AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!TryGet(source, out _)) throw UnknownSource(nameof(PlayOneShot), source);
        if (!IsAvailable || clip.Samples.Length == 0) return;
        StartVoice(source, clip, volume);
    }

    public void Stop(int source)
    {
        if (!TryGet(source, out var s) || !IsAvailable) return;
        if (s.HasMusic) Raylib.StopMusicStream(s.Music);
        for (int c = 0; c < clipList.Count; c++)
        {
            var cv = clipList[c];
            // The owner alone is not enough: it stays recorded after a voice has finished, so the
            // voice must also be sounding.
            for (int v = 0; v < cv.Count; v++)
                if (cv.Owner[v] == source && Raylib.IsSoundPlaying(cv.Voices[v])) Raylib.StopSound(cv.Voices[v]);
        }
    }

    public bool IsPlaying(int source)
    {
        if (!TryGet(source, out var s) || !IsAvailable) return false;
        if (s.HasMusic && Raylib.IsMusicStreamPlaying(s.Music)) return true;
        for (int c = 0; c < clipList.Count; c++)
        {
            var cv = clipList[c];
            for (int v = 0; v < cv.Count; v++)
                if (cv.Owner[v] == source && Raylib.IsSoundPlaying(cv.Voices[v])) return true;
        }
        return false;
    }

    /// <summary>Feeds the music streams; the host calls it once per frame.</summary>
    public void Update()
    {
        if (!IsAvailable) return;
        for (int i = 1; i < sources.Count; i++)
        {
            var s = sources[i];
            // Raylib refills a stream's buffers only when asked, so a long gap between calls makes
            // looping music stutter.
            if (s.HasMusic && Raylib.IsMusicStreamPlaying(s.Music)) Raylib.UpdateMusicStream(s.Music);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsAvailable) return;
        for (int i = 1; i < sources.Count; i++) UnloadMusic(sources[i]);
        foreach (var cv in clipList)
        {
            // Aliases share the samples of voice 0, so they go first and the owner of the samples
            // last.
            for (int v = cv.Count - 1; v >= 1; v--) Raylib.UnloadSoundAlias(cv.Voices[v]);
            if (cv.Count > 0) Raylib.UnloadSound(cv.Voices[0]);
        }
        clipList.Clear();
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private void StartVoice(int source, AudioClip clip, float volume)
    {
        var cv = VoicesOf(clip);
        // Zero voices means the clip could not be loaded; the request is dropped.
        if (cv.Count == 0) return;
        int pick = -1;
        // Voices are tried in order: an idle one, then a new alias, then the oldest. With eight
        // sounding and stamps 9 to 16, a ninth start takes the voice stamped 9 and restamps it 17,
        // whichever source owned it.
        for (int v = 0; v < cv.Count; v++)
        {
            if (!Raylib.IsSoundPlaying(cv.Voices[v])) { pick = v; break; }
        }
        if (pick < 0 && cv.Count < VoicesPerClip)
        {
            cv.Voices[cv.Count] = Raylib.LoadSoundAlias(cv.Voices[0]);
            pick = cv.Count++;
        }
        if (pick < 0)
        {
            // Every voice is busy: restart the one that has played longest.
            pick = 0;
            for (int v = 1; v < cv.Count; v++) if (cv.StartedAt[v] < cv.StartedAt[pick]) pick = v;
            Raylib.StopSound(cv.Voices[pick]);
        }
        cv.Owner[pick] = source;
        cv.StartedAt[pick] = ++playCounter;
        Raylib.SetSoundVolume(cv.Voices[pick], Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(cv.Voices[pick]);
    }

    private ClipVoices VoicesOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var cv)) return cv;
        cv = new ClipVoices { Clip = clip };
        // The pointer is valid only inside this block, which is enough because Raylib takes its
        // own copy. Later changes to the clip's samples are not heard here, as the loaded sound is
        // reused.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            var sound = Raylib.LoadSoundFromWave(wave);   // copies the samples
            if (Raylib.IsSoundValid(sound))
            {
                cv.Voices[0] = sound;
                cv.Count = 1;
            }
        }
        // Stored even when the sound is invalid, so a bad clip is not loaded again at each play.
        clips.Add(clip, cv);
        clipList.Add(cv);
        return cv;
    }

    private static void LoadMusic(SourceState s, AudioClip clip)
    {
        UnloadMusic(s);
        byte[] wav = WaveFile.Encode16(clip);
        nint mem = (nint)NativeMemory.Alloc((nuint)wav.Length);
        new Span<byte>(wav).CopyTo(new Span<byte>((void*)mem, wav.Length));
        var ext = ".wav"u8;
        // Raylib expects a zero-terminated C string, hence the extra byte.
        sbyte* fileType = stackalloc sbyte[ext.Length + 1];
        for (int i = 0; i < ext.Length; i++) fileType[i] = (sbyte)ext[i];
        fileType[ext.Length] = 0;
        var music = Raylib.LoadMusicStreamFromMemory(fileType, (byte*)mem, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            // The source has not taken ownership yet, so the block is released here; the source is
            // left without music because the old stream was unloaded first.
            NativeMemory.Free((void*)mem);
            return;
        }
        music.Looping = true;
        s.Music = music;
        s.MusicData = mem;
        s.MusicClip = clip;
        s.HasMusic = true;
    }

    private static void UnloadMusic(SourceState s)
    {
        // HasMusic guards against a double free. The stream is unloaded before its bytes are
        // freed, because it reads from them.
        if (!s.HasMusic) return;
        Raylib.UnloadMusicStream(s.Music);
        NativeMemory.Free((void*)s.MusicData);
        s.HasMusic = false;
        s.MusicClip = null;
        s.MusicData = 0;
    }

    private bool TryGet(int source, out SourceState state)
    {
        // Rejects zero, negative, out-of-range and destroyed handles. That makes a second
        // DestroySource do nothing, so a handle cannot enter the free stack twice. The state is
        // null when this returns false.
        if (source > 0 && source < sources.Count && sources[source].InUse)
        {
            state = sources[source];
            return true;
        }
        state = null!;
        return false;
    }

    private static InvalidOperationException UnknownSource(string member, int source) =>
        new($"{nameof(RaylibAudioService)}.{member}: source {source} was not created or has been destroyed");
}
