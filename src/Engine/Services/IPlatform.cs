namespace Engine;

/// <summary>One-shot device vibration.</summary>
public interface IVibration
{
    void Vibrate(long milliseconds, int amplitude);
}

/// <summary>Reads back the frame and writes it as a PNG to the exact path given.</summary>
public interface IScreenCapture
{
    /// <summary>Asks for the current frame as a PNG at <paramref name="path"/>; <paramref name="written"/>, when given,
    /// hears once whether the file was written: null, or why not (on the main thread, after the frame was drawn).</summary>
    void Capture(string path, Action<string?>? written = null);
}

/// <summary>The system's clipboard, for text the player may paste elsewhere or into a text field.</summary>
public interface IClipboard
{
    void SetText(string text);

    /// <summary>The clipboard's text, or null when it holds none (or no text can be read).</summary>
    string? GetText() => null;
}

/// <summary>Opens an address in the system's browser or store app.</summary>
public interface IUrlOpener
{
    void Open(string url);

    /// <summary>Opens <paramref name="url"/>; false, with the reason, when nothing could be started to show it.</summary>
    bool TryOpen(string url, out string? why)
    {
        Open(url);
        why = null;
        return true;
    }
}
