namespace Engine;

/// <summary>An RGBA image with 8 bits per channel, rows from the top. Hosts upload it once and again after <see cref="MarkChanged"/>.</summary>
public sealed class Texture
{
    private static int nextId;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' must be at least 1x1, not {width}x{height}");
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
        if (this.pixels.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}' needs {width * height * 4} bytes, got {this.pixels.Length}", nameof(pixels));
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }

    private byte[] pixels;

    /// <summary>The pixels, RGBA rows from the top.</summary>
    /// <exception cref="InvalidOperationException">They were dropped (<see cref="DropPixels"/>).</exception>
    public byte[] Pixels => !PixelsDropped ? pixels
        : throw new InvalidOperationException($"texture '{Name}': its pixels were dropped once the host had its own copy");

    /// <summary>Set by the texture's maker when nothing reads or changes the pixels once they are built: a host that
    /// keeps its own copy (uploaded to the graphics card) may then drop them, see <see cref="DropPixels"/>.</summary>
    public bool DroppableOnceCopied { get; set; }

    /// <summary>True once the pixels were dropped: the texture then keeps only its size and name.</summary>
    public bool PixelsDropped { get; private set; }

    /// <summary>Gives the pixels up (a host calls this after copying them to where it draws from).</summary>
    /// <exception cref="InvalidOperationException">The texture is not <see cref="DroppableOnceCopied"/>.</exception>
    public void DropPixels()
    {
        if (!DroppableOnceCopied) throw new InvalidOperationException($"texture '{Name}' is still read or changed after it is built; its pixels cannot be dropped");
        pixels = [];
        PixelsDropped = true;
    }

    /// <summary>Grows each time the pixels are changed, so hosts know to upload them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged()
    {
        if (PixelsDropped) throw new InvalidOperationException($"texture '{Name}': its pixels were dropped and cannot change");
        Version++;
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
