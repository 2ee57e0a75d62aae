using Engine;

namespace Desktop.Demo;

/// <summary>The demo's art, drawn in code: one atlas with a bevelled tile and a round badge.</summary>
internal static class DemoArt
{
    public const int Cell = 64;

    public static SpriteAtlas BuildAtlas()
    {
        var texture = new Texture("DemoAtlas", Cell * 2, Cell);
        for (int y = 0; y < Cell; y++)
        for (int x = 0; x < Cell; x++)
        {
            // Tile: lighter towards the top-left edge, darker towards the bottom-right, white core.
            int edge = Math.Min(Math.Min(x, y), Math.Min(Cell - 1 - x, Cell - 1 - y));
            float shade = edge < 6 ? (x + y < Cell ? 1f : 0.55f) : 0.85f - 0.25f * y / Cell;
            texture.SetPixel(x, y, new Color(shade, shade, shade, 1f));

            // Badge: a filled circle with a soft rim, transparent outside.
            float dx = x - Cell / 2f + 0.5f, dy = y - Cell / 2f + 0.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float alpha = Math.Clamp(Cell / 2f - 1 - d, 0f, 1f);
            float ring = d > Cell / 2f - 8 ? 0.7f : 1f;
            texture.SetPixel(Cell + x, y, new Color(ring, ring, ring, alpha));
        }
        var atlas = new SpriteAtlas("Demo", texture);
        atlas.Add("Tile", 0, 0, Cell, Cell);
        atlas.Add("Badge", Cell, 0, Cell, Cell);
        return atlas;
    }

    /// <summary>A short rising beep.</summary>
    public static AudioClip Beep()
    {
        const int rate = 22050;
        var samples = new float[rate / 8];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / rate;
            float envelope = 1f - (float)i / samples.Length;
            samples[i] = 0.3f * envelope * MathF.Sin(2 * MathF.PI * (660f + 880f * t) * t);
        }
        return new AudioClip("Beep", rate, samples);
    }
}
