using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The capture service: a request made during a frame is carried out once that frame's scene has
/// been drawn (before the debug overlay), reading back the frame and writing a PNG to the exact path.
/// </summary>
public sealed unsafe class RaylibScreenCapture : IScreenCapture
{
    private readonly List<(string Path, Action<string?>? Written)> pending = new();
    private readonly Action<string> warn;

    public RaylibScreenCapture(Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        this.warn = warn;
    }

    public bool HasPending => pending.Count > 0;

    public void Capture(string path, Action<string?>? written = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        pending.Add((path, written));
    }

    /// <summary>Writes every requested capture of this frame; failures are reported, not thrown.</summary>
    public void WritePending()
    {
        if (pending.Count == 0) return;
        // Taken out first: a caller told of its file may ask for the next capture.
        var requests = pending.ToArray();
        pending.Clear();
        foreach (var (path, written) in requests)
        {
            string? why = WritePng(path);
            if (why is not null) warn($"screenshot not saved: {why}");
            written?.Invoke(why);
        }
    }

    /// <summary>Reads back the frame drawn so far and writes it to <paramref name="path"/>; returns why that failed, or null.</summary>
    public static string? WritePng(string path)
    {
        Rlgl.DrawRenderBatchActive();   // what is still batched belongs in the picture
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            var ext = ".png"u8;
            sbyte* type = stackalloc sbyte[ext.Length + 1];
            for (int i = 0; i < ext.Length; i++) type[i] = (sbyte)ext[i];
            type[ext.Length] = 0;
            byte* data = Raylib.ExportImageToMemory(image, type, &size);
            if (data == null || size <= 0) return $"'{path}': the frame could not be encoded as PNG";
            try
            {
                string full = Path.GetFullPath(path);
                string? dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None);
                file.Write(new ReadOnlySpan<byte>(data, size));
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"'{path}': {e.Message}";
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
