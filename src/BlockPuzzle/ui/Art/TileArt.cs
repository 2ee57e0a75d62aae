using System.Runtime.CompilerServices;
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
        (354f, 0.82f, 0.43f), // 01 red
        (24f, 0.88f, 0.60f),  // 02 orange
        (56f, 0.90f, 0.855f),  // 03 yellow
        (132f, 0.72f, 0.685f), // 04 green
        (186f, 0.80f, 0.77f), // 05 cyan
        (220f, 0.80f, 0.26f), // 06 blue
        (274f, 0.64f, 0.345f), // 07 purple
        (322f, 0.68f, 0.515f), // 08 pink
    ];

    public static SpriteAtlas Build()
    {
        var atlas = new AtlasBuilder();
        var shading = new TileShading();
        for (int i = 0; i < Tiles.Length; i++)
            atlas.Add(Tile((i + 1).ToString("00"), BaseColor(Tiles[i].hue, Tiles[i].saturation, Tiles[i].luma), shading));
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

    /// <summary>Per pixel weights of the tile's shading, the same for every colour: computed once, then each
    /// tile only mixes its own colours with them.</summary>
    private sealed class TileShading
    {
        public readonly float[] Cover = new float[SIZE * SIZE], Lit = new float[SIZE * SIZE], Shaded = new float[SIZE * SIZE],
            Gloss = new float[SIZE * SIZE], Rim = new float[SIZE * SIZE];

        public TileShading()
        {
            Parallel.For(0, SIZE, ArtParallel.Options, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (iy) =>
            {
                float y = iy + 0.5f;
                for (int ix = 0; ix < SIZE; ix++)
                {
                    float x = ix + 0.5f;
                    int i = iy * SIZE + ix;
                    float d = TileDistance(x, y);
                    Cover[i] = ArtShapes.Cover(d);
                    if (Cover[i] <= 0) continue;
                    float depth = -d;
                    // Bevel: lit from the top left, shaded towards the bottom right.
                    if (depth < BEVEL)
                    {
                        var (nx, ny) = TileNormal(x, y);
                        float shade = (-nx - ny) * 0.7071f; // +1 facing the light, −1 away from it
                        float edge = 1 - ArtShapes.Smooth(BEVEL - 2.5f, BEVEL, depth);
                        if (shade >= 0) Lit[i] = shade * 0.85f * edge; else Shaded[i] = -shade * 0.8f * edge;
                    }
                    // Gloss: a soft band over the upper face and a small specular spot.
                    float faceDepth = depth - BEVEL;
                    float band = faceDepth > 0 ? ArtShapes.Smooth(0, 6, faceDepth) * (1 - ArtShapes.Smooth(SIZE * 0.22f, SIZE * 0.5f, y)) : 0;
                    float spot = 1 - ArtShapes.Smooth(0, SIZE * 0.07f, MathF.Sqrt(Sq(x - SIZE * 0.27f) + Sq((y - SIZE * 0.25f) * 1.4f)));
                    Gloss[i] = band * 0.28f + spot * 0.75f * (1 - band * 0.28f);
                    // Thin dark rim that separates neighbouring tiles.
                    Rim[i] = 1 - ArtShapes.Smooth(0.4f, 2.2f, depth);
                }
            });
        }
    }

    /// <summary>Outward unit normal of the tile's rounded box at a point inside it.</summary>
    private static (float x, float y) TileNormal(float x, float y)
    {
        float dx = x - SIZE / 2f, dy = y - SIZE / 2f;
        float qx = MathF.Abs(dx) - HALF + RADIUS, qy = MathF.Abs(dy) - HALF + RADIUS;
        if (qx > 0 && qy > 0)
        {
            float len = MathF.Sqrt(qx * qx + qy * qy);
            return (MathF.Sign(dx) * qx / len, MathF.Sign(dy) * qy / len);
        }
        return qx > qy ? (MathF.Sign(dx), 0) : (0, MathF.Sign(dy));
    }

    private static ArtCanvas Tile(string name, Color baseColor, TileShading shading)
    {
        var c = new ArtCanvas(name, SIZE, SIZE);
        Color light = ArtShapes.Mix(baseColor, Color.White, 0.45f), dark = Scale(baseColor, 0.55f), rim = Scale(baseColor, 0.42f);
        Color top = ArtShapes.Mix(baseColor, Color.White, 0.12f), bottom = Scale(baseColor, 0.86f);
        c.Paint((x, y) =>
        {
            int i = (int)y * SIZE + (int)x;
            float cover = shading.Cover[i];
            if (cover <= 0) return Color.Clear;
            // Face: a gentle top-to-bottom gradient, then bevel, gloss and rim.
            Color col = ArtShapes.Mix(top, bottom, y / SIZE);
            if (shading.Lit[i] > 0) col = ArtShapes.Mix(col, light, shading.Lit[i]);
            else if (shading.Shaded[i] > 0) col = ArtShapes.Mix(col, dark, shading.Shaded[i]);
            if (shading.Gloss[i] > 0) col = ArtShapes.Mix(col, Color.White, shading.Gloss[i]);
            if (shading.Rim[i] > 0) col = ArtShapes.Mix(col, rim, shading.Rim[i]);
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
