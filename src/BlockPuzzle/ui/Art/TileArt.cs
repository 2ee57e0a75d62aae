using Engine;

namespace BlockPuzzle;

/// <summary>Paints the cell atlas: the eight glossy tiles "01" to "08", the line-announcement fallback "Cover",
/// the white flash "Glow" and the empty board cell "Slot".</summary>
internal static class TileArt
{
    /// <summary>Pixels per side of a cell sprite (a board cell is 83 layout units, so this leaves room for larger windows).</summary>
    public const int SIZE = 96;

    /// <summary>Hue in degrees and target luma of each tile, in sprite order. The lumas are spaced evenly so the
    /// tiles stay apart when greyed out as well.</summary>
    public static readonly (float hue, float saturation, float luma)[] Tiles =
    [
        (356f, 0.82f, 0.38f), // 01 red
        (28f, 0.88f, 0.59f),  // 02 orange
        (50f, 0.85f, 0.77f),  // 03 yellow
        (132f, 0.72f, 0.52f), // 04 green
        (186f, 0.80f, 0.67f), // 05 cyan
        (220f, 0.78f, 0.24f), // 06 blue
        (274f, 0.62f, 0.31f), // 07 purple
        (322f, 0.68f, 0.45f), // 08 pink
    ];

    public static SpriteAtlas Build()
    {
        var atlas = new AtlasBuilder();
        for (int i = 0; i < Tiles.Length; i++)
            atlas.Add(Tile((i + 1).ToString("00"), BaseColor(Tiles[i].hue, Tiles[i].saturation, Tiles[i].luma)));
        atlas.Add(Cover());
        atlas.Add(Glow());
        atlas.Add(Slot());
        return atlas.Build("BlockTiles", 512);
    }

    /// <summary>The colour of the given hue and saturation whose luma is <paramref name="luma"/>: darker or lighter
    /// value first, then mixed towards white when even full value is too dark.</summary>
    public static Color BaseColor(float hue, float saturation, float luma)
    {
        float lo = 0, hi = 2;
        for (int k = 0; k < 30; k++)
        {
            float mid = (lo + hi) / 2;
            if (ArtShapes.Luma(Ramp(hue, saturation, mid)) < luma) lo = mid; else hi = mid;
        }
        return Ramp(hue, saturation, (lo + hi) / 2);
    }

    private static Color Ramp(float hue, float saturation, float p) =>
        p <= 1 ? ArtShapes.Hsv(hue, saturation, p) : ArtShapes.Mix(ArtShapes.Hsv(hue, saturation, 1), Color.White, p - 1);

    private const float MARGIN = 2.5f;
    private const float HALF = SIZE / 2f - MARGIN;
    private const float RADIUS = SIZE * 0.15f;
    private const float BEVEL = SIZE * 0.12f;

    private static float TileDistance(float x, float y) => ArtShapes.RoundedBox(x, y, SIZE / 2f, SIZE / 2f, HALF, HALF, RADIUS);

    private static ArtCanvas Tile(string name, Color baseColor)
    {
        var c = new ArtCanvas(name, SIZE, SIZE);
        Color light = ArtShapes.Mix(baseColor, Color.White, 0.45f), dark = Scale(baseColor, 0.55f);
        c.Paint((x, y) =>
        {
            float d = TileDistance(x, y);
            float cover = ArtShapes.Cover(d);
            if (cover <= 0) return Color.Clear;
            float depth = -d;

            // Face: a gentle top-to-bottom gradient.
            float v = y / SIZE;
            Color col = ArtShapes.Mix(ArtShapes.Mix(baseColor, Color.White, 0.12f), Scale(baseColor, 0.86f), v);

            // Bevel: lit from the top left, shaded towards the bottom right.
            if (depth < BEVEL)
            {
                float gx = TileDistance(x + 0.5f, y) - TileDistance(x - 0.5f, y);
                float gy = TileDistance(x, y + 0.5f) - TileDistance(x, y - 0.5f);
                float len = MathF.Sqrt(gx * gx + gy * gy) + 1e-6f;
                float shade = (-gx - gy) / len * 0.7071f; // +1 facing the light, −1 away from it
                float edge = 1 - ArtShapes.Smooth(BEVEL - 2.5f, BEVEL, depth);
                col = shade >= 0 ? ArtShapes.Mix(col, light, shade * 0.85f * edge) : ArtShapes.Mix(col, dark, -shade * 0.8f * edge);
            }

            // Gloss: a soft band over the upper face and a small specular spot.
            float faceDepth = depth - BEVEL;
            if (faceDepth > 0)
            {
                float band = ArtShapes.Smooth(0, 6, faceDepth) * (1 - ArtShapes.Smooth(SIZE * 0.22f, SIZE * 0.5f, y));
                col = ArtShapes.Mix(col, Color.White, band * 0.28f);
            }
            float spot = 1 - ArtShapes.Smooth(0, SIZE * 0.07f, MathF.Sqrt(Sq(x - SIZE * 0.27f) + Sq((y - SIZE * 0.25f) * 1.4f)));
            col = ArtShapes.Mix(col, Color.White, spot * 0.75f);

            // Thin dark rim that separates neighbouring tiles.
            col = ArtShapes.Mix(col, Scale(baseColor, 0.42f), 1 - ArtShapes.Smooth(0.4f, 2.2f, depth));
            return col.WithAlpha(cover);
        });
        return c;
    }

    private static ArtCanvas Cover()
    {
        var c = new ArtCanvas("Cover", SIZE, SIZE);
        c.Paint((x, y) =>
        {
            float d = TileDistance(x, y);
            float cover = ArtShapes.Cover(d);
            if (cover <= 0) return Color.Clear;
            float depth = -d;
            float rim = 1 - ArtShapes.Smooth(3, 7, depth);
            float inner = 0.18f + 0.55f * (1 - ArtShapes.Smooth(0, SIZE * 0.32f, depth));
            return new Color(1, 1, 1, cover * MathF.Max(rim * 0.95f, inner));
        });
        return c;
    }

    private static ArtCanvas Glow()
    {
        var c = new ArtCanvas("Glow", SIZE, SIZE);
        c.Paint((x, y) =>
        {
            float d = ArtShapes.RoundedBox(x, y, SIZE / 2f, SIZE / 2f, SIZE / 2f - 1, SIZE / 2f - 1, RADIUS);
            float a = ArtShapes.Smooth(0, SIZE * 0.18f, -d);
            float centre = 1 - 0.25f * ArtShapes.Smooth(0, SIZE * 0.5f, MathF.Sqrt(Sq(x - SIZE / 2f) + Sq(y - SIZE / 2f)));
            return new Color(1, 1, 1, a * centre);
        });
        return c;
    }

    private static ArtCanvas Slot()
    {
        var c = new ArtCanvas("Slot", SIZE, SIZE);
        Color fill = new(0.13f, 0.15f, 0.27f), top = new(0.07f, 0.08f, 0.16f), bottom = new(0.22f, 0.25f, 0.42f);
        c.Paint((x, y) =>
        {
            float d = ArtShapes.RoundedBox(x, y, SIZE / 2f, SIZE / 2f, HALF - 2, HALF - 2, RADIUS * 0.8f);
            float cover = ArtShapes.Cover(d);
            if (cover <= 0) return Color.Clear;
            float depth = -d;
            // Recessed: a shadow along the top edge, a faint light along the bottom edge.
            float edge = 1 - ArtShapes.Smooth(0, 9, depth);
            float vertical = (y - SIZE / 2f) / (SIZE / 2f);
            Color col = vertical < 0 ? ArtShapes.Mix(fill, top, edge * -vertical * 1.4f) : ArtShapes.Mix(fill, bottom, edge * vertical);
            return col.WithAlpha(cover);
        });
        return c;
    }

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static float Sq(float v) => v * v;
}
