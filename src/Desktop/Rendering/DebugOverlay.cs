using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The F3 overlay: frames per second, the frame's work time, draw calls and bytes allocated in the
/// frame. The text is formatted into a reused byte buffer, so showing it allocates nothing.
/// </summary>
public sealed unsafe class DebugOverlay
{
    private readonly byte[] text = new byte[256];

    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    public void Draw(int fps, double frameMilliseconds, int drawCalls, long allocatedBytes)
    {
        if (!Visible) return;
        var span = text.AsSpan(0, text.Length - 1);
        int n = 0;
        n += Append(span[n..], "FPS "u8);
        n += AppendInt(span[n..], fps);
        n += Append(span[n..], "\nframe "u8);
        n += AppendFixed(span[n..], frameMilliseconds);
        n += Append(span[n..], " ms\ndraw calls "u8);
        n += AppendInt(span[n..], drawCalls);
        n += Append(span[n..], "\nalloc "u8);
        n += AppendLong(span[n..], allocatedBytes);
        n += Append(span[n..], " B/frame"u8);
        text[n] = 0;

        const int fontSize = 20;
        Raylib.DrawRectangle(6, 6, 230, 4 * (fontSize + 2) + 12, new Color(0, 0, 0, 170));
        fixed (byte* p = text)
            Raylib.DrawTextEx(Raylib.GetFontDefault(), (sbyte*)p, new Vector2(12, 12), fontSize, 2, Color.Green);
    }

    private static int Append(Span<byte> dst, ReadOnlySpan<byte> s)
    {
        int n = Math.Min(s.Length, dst.Length);
        s[..n].CopyTo(dst);
        return n;
    }

    private static int AppendInt(Span<byte> dst, int v) => v.TryFormat(dst, out int n) ? n : 0;

    private static int AppendLong(Span<byte> dst, long v) => v.TryFormat(dst, out int n) ? n : 0;

    private static int AppendFixed(Span<byte> dst, double v) =>
        v.TryFormat(dst, out int n, "0.00", System.Globalization.CultureInfo.InvariantCulture) ? n : 0;
}
