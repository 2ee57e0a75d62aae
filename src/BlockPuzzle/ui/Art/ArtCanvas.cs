using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>A picture being painted: straight (not premultiplied) RGBA floats, composited with "over".</summary>
internal sealed class ArtCanvas
{
    public ArtCanvas(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Data = new float[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float[] Data { get; }

    /// <summary>Composites a colour (its alpha is the coverage) over the pixel.</summary>
    public void Blend(int x, int y, Color c)
    {
        if (c.A <= 0f) return;
        int i = (y * Width + x) * 4;
        float sa = Math.Min(c.A, 1f), da = Data[i + 3];
        if (da <= 0f || sa >= 1f)
        {
            Data[i] = c.R; Data[i + 1] = c.G; Data[i + 2] = c.B; Data[i + 3] = sa;
            return;
        }
        float oa = sa + da * (1 - sa);
        if (oa <= 0f) return;
        float k = da * (1 - sa);
        Data[i] = (c.R * sa + Data[i] * k) / oa;
        Data[i + 1] = (c.G * sa + Data[i + 1] * k) / oa;
        Data[i + 2] = (c.B * sa + Data[i + 2] * k) / oa;
        Data[i + 3] = oa;
    }

    /// <summary>Runs the shader at every pixel centre (x, y in pixels from the top left) and composites its result.
    /// Rows may be painted in parallel, so the shader must be a pure function of position.</summary>
    public void Paint(Func<float, float, Color> shader) =>
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++) Blend(x, y, shader(x + 0.5f, y + 0.5f));
        });

    /// <summary>Paints a rounded box (centre, half sizes, corner radius, in pixels): pixels deeper inside than
    /// <paramref name="band"/> take the colour of their row from <paramref name="interior"/>, the others run
    /// <paramref name="edge"/>. Large flat panels are cheap this way; the two must agree where they meet.</summary>
    public void PaintBox(float cx, float cy, float hw, float hh, float r, float band, Func<float, float, Color> edge, Func<float, Color> interior)
    {
        float ihw = hw - band, ihh = hh - band, ir = MathF.Max(r - band, 0);
        Parallel.For(0, Height, y =>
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
                int from = (y * Width + x0) * 4, to = (y * Width + x1) * 4;
                bool plain = c.A >= 1f;
                for (int i = from; i <= to; i += 4)
                    if (plain || Data[i + 3] <= 0f) { Data[i] = c.R; Data[i + 1] = c.G; Data[i + 2] = c.B; Data[i + 3] = c.A; }
                    else Blend(i / 4 % Width, y, c);
            }
            for (int x = Math.Max(x1 + 1, x0); x < Width; x++) Blend(x, y, edge(x + 0.5f, py));
        });
    }

    /// <summary>Composites another picture over this one with its top-left corner at (ox, oy).</summary>
    public void Stamp(ArtCanvas src, int ox, int oy)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                int i = (y * src.Width + x) * 4;
                if (src.Data[i + 3] > 0) Blend(ox + x, oy + y, new Color(src.Data[i], src.Data[i + 1], src.Data[i + 2], src.Data[i + 3]));
            }
    }

    /// <summary>Copies the picture into an RGBA8 pixel array of the given width at (ox, oy).</summary>
    public void CopyTo(byte[] pixels, int stride, int ox, int oy)
    {
        // Vectorised: a row is converted a few hundred channels at a time (this runs over every atlas pixel).
        int n = Width * 4, lanes = Vector<float>.Count * 4;
        var scale = new Vector<float>(255f);
        var half = new Vector<float>(0.5f);
        var max = new Vector<int>(255);
        var row = new byte[n + lanes];
        for (int y = 0; y < Height; y++)
        {
            int s = y * n, k = 0;
            for (; k + lanes <= n; k += lanes)
            {
                var a = Clamp(new Vector<float>(Data, s + k), scale, half, max);
                var b = Clamp(new Vector<float>(Data, s + k + Vector<float>.Count), scale, half, max);
                var c = Clamp(new Vector<float>(Data, s + k + 2 * Vector<float>.Count), scale, half, max);
                var d = Clamp(new Vector<float>(Data, s + k + 3 * Vector<float>.Count), scale, half, max);
                Vector.Narrow(Vector.Narrow(a, b), Vector.Narrow(c, d)).CopyTo(row, k);
            }
            for (; k < n; k++) row[k] = ToByte(Data[s + k]);
            Buffer.BlockCopy(row, 0, pixels, ((oy + y) * stride + ox) * 4, n);
        }
    }

    private static Vector<uint> Clamp(Vector<float> v, Vector<float> scale, Vector<float> half, Vector<int> max) =>
        Vector.AsVectorUInt32(Vector.Min(Vector.Max(Vector.ConvertToInt32(v * scale + half), Vector<int>.Zero), max));

    public Texture ToTexture()
    {
        var t = new Texture(Name, Width, Height);
        CopyTo(t.Pixels, Width, 0, 0);
        return t;
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
