using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>The figures the F3 overlay shows: the frame's cost and what its display list holds.</summary>
public struct OverlayFigures
{
    public int Fps;
    public double WorkMilliseconds;
    public long AllocatedBytes;
    /// <summary>Frames the presenter showed in the last second (the others kept the picture on screen).</summary>
    public int ShownPerSecond;
    public int DrawCalls;
    public int Commands, Sprites, Texts;
}

/// <summary>
/// The F3 overlay: frames per second and how many of them were shown, the frame's work time, draw calls,
/// the display list's commands, and bytes allocated in the frame. The text is formatted into a reused byte
/// buffer, so showing it allocates nothing.
/// </summary>
public sealed unsafe class DebugOverlay
{
    private const int Lines = 5;
    private readonly byte[] text = new byte[256];

    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    public void Draw(in OverlayFigures f)
    {
        if (!Visible) return;
        var span = text.AsSpan(0, text.Length - 1);
        int n = 0;
        n += Append(span[n..], "FPS "u8);
        n += AppendLong(span[n..], f.Fps);
        n += Append(span[n..], ", shown "u8);
        n += AppendLong(span[n..], f.ShownPerSecond);
        n += Append(span[n..], "\nframe "u8);
        n += AppendFixed(span[n..], f.WorkMilliseconds);
        n += Append(span[n..], " ms\ndraw calls "u8);
        n += AppendLong(span[n..], f.DrawCalls);
        n += Append(span[n..], "\nlist "u8);
        n += AppendLong(span[n..], f.Commands);
        n += Append(span[n..], " ("u8);
        n += AppendLong(span[n..], f.Sprites);
        n += Append(span[n..], " quads, "u8);
        n += AppendLong(span[n..], f.Texts);
        n += Append(span[n..], " texts)\nalloc "u8);
        n += AppendLong(span[n..], f.AllocatedBytes);
        n += Append(span[n..], " B/frame"u8);
        text[n] = 0;

        const int fontSize = 20;
        Raylib.DrawRectangle(6, 6, 300, Lines * (fontSize + 2) + 12, new Color(0, 0, 0, 170));
        fixed (byte* p = text)
            Raylib.DrawTextEx(Raylib.GetFontDefault(), (sbyte*)p, new Vector2(12, 12), fontSize, 2, Color.Green);
    }

    private static int Append(Span<byte> dst, ReadOnlySpan<byte> s)
    {
        int n = Math.Min(s.Length, dst.Length);
        s[..n].CopyTo(dst);
        return n;
    }

    private static int AppendLong(Span<byte> dst, long v) => v.TryFormat(dst, out int n) ? n : 0;

    private static int AppendFixed(Span<byte> dst, double v) =>
        v.TryFormat(dst, out int n, "0.00", System.Globalization.CultureInfo.InvariantCulture) ? n : 0;
}
