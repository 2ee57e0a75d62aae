namespace Engine;

/// <summary>Sprites that share one texture, found by name.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public int Count => sprites.Count;

    /// <summary>Adds a region of the atlas texture as a named sprite.</summary>
    public Sprite Add(string name, int x, int y, int width, int height)
    {
        var s = new Sprite(name, Texture, x, y, width, height);
        sprites.Add(name, s);
        return s;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => sprites.GetValueOrDefault(name);

    public IEnumerable<Sprite> Sprites => sprites.Values;
}
