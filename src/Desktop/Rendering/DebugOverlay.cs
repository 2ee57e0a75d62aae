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

    public void Draw(in OverlayFigures f, Text.TypeFace face)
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
        Raylib.DrawRectangle(6, 6, 300, Lines * (fontSize + 4) + 12, new Color(0, 0, 0, 170));
        var atlas = face.For(fontSize);
        int start = 0;
        for (int line = 0; start <= n; line++)
        {
            int end = start;
            while (end < n && text[end] != (byte)'\n') end++;
            DrawLine(atlas, text.AsSpan(start, end - start), new Vector2(12, 12 + line * (fontSize + 4)), fontSize);
            start = end + 1;
        }
    }

    // One line of the overlay, glyph by glyph in the game's face.
    private static void DrawLine(Text.TypeFace.Atlas atlas, ReadOnlySpan<byte> line, Vector2 at, float fontSize)
    {
        float scale = fontSize / atlas.BaseSize, pad = atlas.Padding;
        var texture = new Texture2D { Id = atlas.TextureId, Width = (int)atlas.TextureWidth, Height = (int)atlas.TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        foreach (byte b in line)
        {
            int index = atlas.IndexOf(b);
            var r = atlas.Rect(index);
            var (ox, oy) = atlas.Offset(index);
            var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            var dst = new Rectangle(at.X + (ox - pad) * scale, at.Y + (oy - pad) * scale, src.Width * scale, src.Height * scale);
            if (b != (byte)' ') Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, Color.Green);
            at.X += (b is >= (byte)'0' and <= (byte)'9' ? atlas.DigitAdvance : atlas.Advance(index)) * scale + fontSize * atlas.SpacingPerPixel;
        }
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
