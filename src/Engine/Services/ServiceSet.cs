namespace Engine;

/// <summary>The services a host fills; each starts as a headless stand-in that keeps the game working.</summary>
public sealed class ServiceSet
{
    public IPreferences Preferences { get; set; } = new MemoryPreferences();
    public IAudioService Audio { get; set; } = new RecordingAudio();
    public IAdvertising Advertising { get; set; } = new ScriptedAdvertising();
    public IVibration Vibration { get; set; } = new RecordingVibration();
    public IScreenCapture Capture { get; set; } = new RecordingCapture();
    public IUrlOpener Url { get; set; } = new RecordingUrlOpener();
    public IClipboard Clipboard { get; set; } = new RecordingClipboard();

    /// <summary>The pointer is a mouse (a desktop host); false for a touch screen, where a finger covers what it holds.</summary>
    public bool PointerIsMouse { get; set; }

    /// <summary>The app's persistent data folder; null when the app keeps nothing on disk.</summary>
    public string? DataPath { get; set; }

    /// <summary>Where warnings go: one line each, a warning already written is not written again.</summary>
    public WarningLog Log { get; set; } = new(Console.Error);

    // The game's own world-scoped services, one per type: the one place a world keeps them.
    private readonly Dictionary<Type, object> registered = new();

    /// <summary>Registers <paramref name="service"/> as this world's <typeparamref name="T"/>, in place of any earlier one.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        registered[typeof(T)] = service;
    }

    /// <summary>This world's <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? Find<T>() where T : class => registered.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>This world's <typeparamref name="T"/>, made by <paramref name="create"/> and registered the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (registered.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create() ?? throw new InvalidOperationException($"{nameof(GetOrAdd)}: the {typeof(T).Name} made was null");
        registered[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// This world's <typeparamref name="T"/>, made by <paramref name="create"/> from <paramref name="arg"/> and registered
    /// the first time it is asked for (a static <paramref name="create"/> makes asking allocation-free).
    /// </summary>
    public T GetOrAdd<T, TArg>(TArg arg, Func<TArg, T> create) where T : class
    {
        if (registered.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(arg) ?? throw new InvalidOperationException($"{nameof(GetOrAdd)}: the {typeof(T).Name} made was null");
        registered[typeof(T)] = made;
        return made;
    }

    /// <summary>Removes this world's <typeparamref name="T"/> when it is <paramref name="service"/> (a later one stays); returns whether it did.</summary>
    public bool Remove<T>(T service) where T : class
    {
        if (!registered.TryGetValue(typeof(T), out var s) || !ReferenceEquals(s, service)) return false;
        return registered.Remove(typeof(T));
    }
}

/// <summary>The services of the current world.</summary>
public static class Platform
{
    public static IPreferences Preferences => World.Current.Services.Preferences;
    public static IAudioService Audio => World.Current.Services.Audio;
    public static IAdvertising Advertising => World.Current.Services.Advertising;
    public static IVibration Vibration => World.Current.Services.Vibration;
    public static IScreenCapture Capture => World.Current.Services.Capture;
    public static IUrlOpener Url => World.Current.Services.Url;
    public static IClipboard Clipboard => World.Current.Services.Clipboard;

    /// <summary>Whether the pointer is a mouse (see <see cref="ServiceSet.PointerIsMouse"/>).</summary>
    public static bool PointerIsMouse => World.Current.Services.PointerIsMouse;

    /// <summary>The persistent data folder; null when the host keeps nothing on disk (the app decides where else to go).</summary>
    public static string? DataPath => World.Current.Services.DataPath;

    /// <summary>The current world's warnings.</summary>
    public static WarningLog Log => World.Current.Services.Log;
}
