using System.Runtime.CompilerServices;
using Engine;

namespace BlockPuzzle.Art;

/// <summary>A picture being painted, stored as the RGBA8 bytes of its texture (straight alpha) and composited
/// with "over"; a picture is painted in a few layers at most, so 8 bits per channel lose nothing visible.</summary>
internal sealed class ArtCanvas
{
    // Below this many pixels, handing rows to other threads costs more than it saves.
    private const int PARALLEL_PIXELS = 32 * 1024;

    // False until the first paint: the pixels are all transparent, so a plain colour can be copied in.
    private bool painted;

    public ArtCanvas(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Data = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Data { get; }

    /// <summary>Composites a colour (its alpha is the coverage) over the pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Color c)
    {
        if (c.A <= 0f) return;
        int i = (y * Width + x) * 4;
        float sa = MathF.Min(c.A, 1f);
        byte dstA = Data[i + 3];
        if (dstA == 0 || sa >= 1f)
        {
            Data[i] = ToByte(c.R); Data[i + 1] = ToByte(c.G); Data[i + 2] = ToByte(c.B); Data[i + 3] = ToByte(sa);
            return;
        }
        float da = dstA / 255f;
        float oa = sa + da * (1 - sa), k = da * (1 - sa) / 255f;
        Data[i] = ToByte((c.R * sa + Data[i] * k) / oa);
        Data[i + 1] = ToByte((c.G * sa + Data[i + 1] * k) / oa);
        Data[i + 2] = ToByte((c.B * sa + Data[i + 2] * k) / oa);
        Data[i + 3] = ToByte(oa);
    }

    /// <summary>Runs the shader at every pixel centre (x, y in pixels from the top left) and composites its result.
    /// Rows may be painted in parallel, so the shader must be a pure function of position.</summary>
    public void Paint(Func<float, float, Color> shader) => Rows([MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
    {
        for (int x = 0; x < Width; x++) Blend(x, y, shader(x + 0.5f, y + 0.5f));
    });

    /// <summary>Paints a rounded box (centre, half sizes, corner radius, in pixels): pixels deeper inside than
    /// <paramref name="band"/> take the colour of their row from <paramref name="interior"/>, the others run
    /// <paramref name="edge"/>. Large flat panels are cheap this way; the two must agree where they meet.</summary>
    public void PaintBox(float cx, float cy, float hw, float hh, float r, float band, Func<float, float, Color> edge, Func<float, Color> interior)
    {
        float ihw = hw - band, ihh = hh - band, ir = MathF.Max(r - band, 0);
        bool fresh = !painted;
        Rows([MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            float py = y + 0.5f, dy = MathF.Abs(py - cy);
            float extent = -1;
            if (ihw > 0 && dy < ihh)
            {
                float straight = ihh - ir;
                if (dy <= straight) extent = ihw;
                else
                {
                    float k = dy - straight;
                    extent = ihw - ir + MathF.Sqrt(MathF.Max(ir * ir - k * k, 0));
                }
            }
            int x0 = extent < 0 ? Width : Math.Max((int)MathF.Ceiling(cx - extent - 0.5f) + 1, 0);
            int x1 = extent < 0 ? Width - 1 : Math.Min((int)MathF.Floor(cx + extent - 0.5f) - 1, Width - 1);
            for (int x = 0; x < Math.Min(x0, Width); x++) Blend(x, y, edge(x + 0.5f, py));
            if (x0 <= x1)
            {
                // The run of interior pixels takes one colour: copy it instead of blending pixel by pixel.
                Color c = interior(py);
                if (fresh || c.A >= 1f)
                {
                    // Nothing below to blend with: set the first pixel, then double the filled run.
                    Blend(x0, y, c);
                    for (int done = 1, total = x1 - x0 + 1; done < total; done *= 2)
                        CopyRun(y, x0, x0 + done, Math.Min(done, total - done));
                }
                else
                    for (int x = x0; x <= x1; x++) Blend(x, y, c);
            }
            for (int x = Math.Max(x1 + 1, x0); x < Width; x++) Blend(x, y, edge(x + 0.5f, py));
        });
    }

    /// <summary>Like <see cref="Paint"/> for a shader that is mirror-symmetric about the vertical centre line and,
    /// within <paramref name="flatHalfWidth"/> pixels of it, depends on y only: the left half is painted, the
    /// flat middle takes one colour per row, and the right half is mirrored.</summary>
    public void PaintSymmetric(Func<float, float, Color> shader, float flatHalfWidth) => Rows([MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
    {
        float py = y + 0.5f, mid = Width / 2f;
        Color flat = default;
        bool haveFlat = false;
        for (int x = 0; x < (Width + 1) / 2; x++)
        {
            float px = x + 0.5f;
            Color c;
            if (mid - px < flatHalfWidth)
            {
                if (!haveFlat) { flat = shader(px, py); haveFlat = true; }
                c = flat;
            }
            else c = shader(px, py);
            Blend(x, y, c);
            if (Width - 1 - x != x) Blend(Width - 1 - x, y, c);
        }
    });

    /// <summary>Copies <paramref name="count"/> pixels of row y from column <paramref name="from"/> to column <paramref name="to"/>.</summary>
    public void CopyRun(int y, int from, int to, int count) =>
        Buffer.BlockCopy(Data, (y * Width + from) * 4, Data, (y * Width + to) * 4, count * 4);

    /// <summary>Copies the picture into an RGBA8 pixel array of the given width at (ox, oy).</summary>
    public void CopyTo(byte[] pixels, int stride, int ox, int oy)
    {
        for (int y = 0; y < Height; y++)
            Buffer.BlockCopy(Data, y * Width * 4, pixels, ((oy + y) * stride + ox) * 4, Width * 4);
    }

    public Texture ToTexture() => new(Name, Width, Height, (byte[])Data.Clone());

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public static byte ToByte(float v)
    {
        float s = v * 255f + 0.5f;
        return s <= 0f ? (byte)0 : s >= 255f ? (byte)255 : (byte)s;
    }

    private void Rows(Action<int> row)
    {
        painted = true;
        if (Width * Height < PARALLEL_PIXELS)
            for (int y = 0; y < Height; y++) row(y);
        else
            Parallel.For(0, Height, ArtParallel.Options, row);
    }
}
