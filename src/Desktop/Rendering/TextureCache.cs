using Raylib_cs;
using EngineTexture = Engine.Texture;

namespace Desktop.Rendering;

/// <summary>
/// One Raylib texture per engine texture (the sprites of an atlas share their atlas's texture),
/// uploaded on first use and again when the engine texture's version changes. A texture whose maker allows it
/// gives up its pixels once uploaded: the graphics card's copy is the one drawn from.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private struct Entry
    {
        public Texture2D Texture;
        public int Version;
    }

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of textures uploaded and alive.</summary>
    public int Count => entries.Count;

    /// <summary>Bytes of pixels given up after their upload so far.</summary>
    public long DroppedBytes { get; private set; }

    /// <summary>The Raylib texture of an engine texture, uploading or refreshing it when needed.</summary>
    public Texture2D Get(EngineTexture texture)
    {
        if (entries.TryGetValue(texture, out var e))
        {
            if (e.Version == texture.Version) return e.Texture;
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Texture, p);
            e.Version = texture.Version;
            entries[texture] = e;
            return e.Texture;
        }
        Texture2D t;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);   // copies the pixels to the GPU
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        entries.Add(texture, new Entry { Texture = t, Version = texture.Version });
        if (texture.DroppableOnceCopied)
        {
            DroppedBytes += texture.Pixels.Length;
            texture.DropPixels();
        }
        return t;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
