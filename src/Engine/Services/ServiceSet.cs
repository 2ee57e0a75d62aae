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

    /// <summary>The app's persistent data folder; null when the app keeps nothing on disk.</summary>
    public string? DataPath { get; set; }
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

    /// <summary>The persistent data folder; null when the host keeps nothing on disk (the app decides where else to go).</summary>
    public static string? DataPath => World.Current.Services.DataPath;
}
