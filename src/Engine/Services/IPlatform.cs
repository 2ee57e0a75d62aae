namespace Engine;

/// <summary>One-shot device vibration.</summary>
public interface IVibration
{
    void Vibrate(long milliseconds, int amplitude);
}

/// <summary>Reads back the frame and writes it as a PNG to the exact path given.</summary>
public interface IScreenCapture
{
    void Capture(string path);
}

/// <summary>Opens an address in the system's browser or store app.</summary>
public interface IUrlOpener
{
    void Open(string url);
}
