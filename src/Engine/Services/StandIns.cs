namespace Engine;

/// <summary>A headless audio service: plays nothing, remembers what was asked for.</summary>
public sealed class RecordingAudio : IAudioService
{
    /// <summary>One request to play.</summary>
    public readonly record struct PlayRecord(int Source, string Clip, bool OneShot, bool Loop);

    private const int LogCapacity = 512;
    private readonly PlayRecord[] log = new PlayRecord[LogCapacity];
    private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
    private readonly HashSet<int> playing = new();
    private int nextSource = 1;
    private long total;

    /// <summary>Whether it stands for a machine with a sound device (it records as if it played); tests may say there is none.</summary>
    public bool IsAvailable { get; set; } = true;
    public bool Muted { get; set; }

    /// <summary>How many plays were asked for in all.</summary>
    public long TotalPlays => total;

    /// <summary>The most recent plays (at most 512), oldest first.</summary>
    public IReadOnlyList<PlayRecord> Recent
    {
        get
        {
            int n = (int)Math.Min(total, LogCapacity);
            var list = new List<PlayRecord>(n);
            for (long i = total - n; i < total; i++) list.Add(log[i % LogCapacity]);
            return list;
        }
    }

    public int CountOf(string clip) => counts.GetValueOrDefault(clip);

    public void Clear()
    {
        total = 0;
        counts.Clear();
    }

    public int CreateSource() => nextSource++;
    public void DestroySource(int source) => playing.Remove(source);

    public void Play(int source, AudioClip clip, bool loop, float volume)
    {
        Record(new PlayRecord(source, clip.Name, false, loop));
        playing.Add(source);
    }

    public void PlayOneShot(int source, AudioClip clip, float volume) => Record(new PlayRecord(source, clip.Name, true, false));

    public void Stop(int source) => playing.Remove(source);
    public bool IsPlaying(int source) => playing.Contains(source);

    private void Record(PlayRecord r)
    {
        log[total % LogCapacity] = r;
        total++;
        counts[r.Clip] = counts.GetValueOrDefault(r.Clip) + 1;
    }
}

/// <summary>The desktop stand-in for vibration: there is no device, so nothing moves; requests are counted for tests.</summary>
public sealed class RecordingVibration : IVibration
{
    public int Count { get; private set; }
    public long LastMilliseconds { get; private set; }
    public int LastAmplitude { get; private set; }

    public void Vibrate(long milliseconds, int amplitude)
    {
        Count++;
        LastMilliseconds = milliseconds;
        LastAmplitude = amplitude;
    }
}

/// <summary>A headless capture service: there is no frame to read back; the requested paths are kept, and each
/// request hears <see cref="Problem"/> as its outcome (null: written).</summary>
public sealed class RecordingCapture : IScreenCapture
{
    public List<string> Paths { get; } = new();

    /// <summary>What every request is told went wrong; null (the default) tells it the file was written.</summary>
    public string? Problem { get; set; }

    public void Capture(string path, Action<string?>? written = null)
    {
        Paths.Add(path);
        written?.Invoke(Problem);
    }
}

/// <summary>A headless clipboard: keeps the last text put on it.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public string? Text { get; private set; }
    public void SetText(string text) => Text = text;
    public string? GetText() => Text;
}

/// <summary>A headless address opener: opens nothing, keeps the addresses.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>When set, <see cref="TryOpen"/> reports this reason instead of success (a machine without a browser).</summary>
    public string? Failure { get; set; }

    public void Open(string url) => Opened.Add(url);

    public bool TryOpen(string url, out string? why)
    {
        Opened.Add(url);
        why = Failure;
        return why is null;
    }
}
