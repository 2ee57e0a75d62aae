/*
 * Ties a name to a fixed pixel rectangle of a texture it references but does not copy; the
 * whole-texture constructor chains into the checking one, and the get-only properties keep what
 * was checked.
 */
namespace Engine;

/// <summary>A named region of a texture, in pixels from the texture's top-left corner.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // Right and bottom edges are exclusive, so a region may touch the border: in a texture 64
        // wide, x 48 with width 16 passes, width 17 throws.
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > texture.Width || y + height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}' ({x},{y} {width}x{height}) lies outside texture '{texture.Name}' ({texture.Width}x{texture.Height})");
        Name = name;
        Texture = texture;
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public Sprite(string name, Texture texture) : this(name, texture, 0, 0, texture.Width, texture.Height) { }

    public string Name { get; }
    public Texture Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    public override string ToString() => $"Sprite '{Name}'";
}
