using System.Runtime.CompilerServices;
using Engine;

namespace BlockPuzzle.Art;

/// <summary>Paints the cell atlas: the eight glossy tiles "01" to "08", the same tiles with a symbol each ("S01" to
/// "S08", for players who tell colours apart poorly), the one grey tile "Gray" of pieces that fit nowhere, the
/// line-announcement fallback "Cover", the white flash "Glow", the empty board cell "Slot" and the mark "Blocked" of a
/// cell a held piece cannot take.</summary>
internal static class TileArt
{
    /// <summary>Pixels per side of a cell sprite (a board cell is 83 layout units, so this leaves room for larger windows).</summary>
    public const int SIZE = 96;

    /// <summary>Hue in degrees, saturation and target luma of each tile, in sprite order. Chosen so that every pair
    /// stays at least <see cref="MIN_COLOUR_DISTANCE"/> CIEDE2000 units apart in normal vision and under the
    /// protanopia, deuteranopia and tritanopia simulations of Machado et al. (2009, full severity); the lumas are
    /// spread as well, which is what keeps them apart for every kind of colour vision and when greyed out.</summary>
    public static readonly (float hue, float saturation, float luma)[] Tiles =
    [
        (354f, 0.76f, 0.436f), // 01 red
        (35f, 0.95f, 0.590f),  // 02 orange
        (63f, 0.76f, 0.795f),  // 03 yellow
        (150f, 0.63f, 0.671f), // 04 green
        (184f, 0.95f, 0.900f), // 05 cyan
        (231f, 0.73f, 0.270f), // 06 blue
        (265f, 0.83f, 0.342f), // 07 violet
        (303f, 0.92f, 0.517f), // 08 magenta
    ];

    /// <summary>The smallest CIEDE2000 distance between two tile colours, or between a tile and an empty board cell
    /// (<see cref="EmptyCellColor"/>), in any of the four kinds of vision. About 2 is just noticeable side by side;
    /// 10 reads as a different colour at a glance.</summary>
    public const float MIN_COLOUR_DISTANCE = 10f;

    /// <summary>The colour of an empty board cell, which every tile must stand out from.</summary>
    public static readonly Color EmptyCellColor = new(0.13f, 0.15f, 0.30f);

    /// <summary>Name of the tile sprite of colour <paramref name="index"/> (0 to 7), plain or with its symbol.</summary>
    public static string TileName(int index, bool symbol) =>
        (symbol ? SYMBOL_PREFIX : "") + (index + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    public const string SYMBOL_PREFIX = "S";

    /// <summary>The one tile every greyed piece shows, whatever its colour.</summary>
    public const string GRAY = "Gray";

    /// <summary>Luma of the grey tile: between the tiles, so a greyed piece reads as neither light nor dark.</summary>
    private const float GRAY_LUMA = 0.45f;

    public static SpriteAtlas Build()
    {
        var atlas = new AtlasBuilder();
        var shading = new TileShading();
        for (int i = 0; i < Tiles.Length; i++)
        {
            Color colour = TileColor(i);
            atlas.Add(Tile(TileName(i, false), colour, shading));
            var marked = Tile(TileName(i, true), colour, shading);
            PaintSymbol(marked, i, colour);
            atlas.Add(marked);
        }
        atlas.Add(Tile(GRAY, new Color(GRAY_LUMA, GRAY_LUMA, GRAY_LUMA), shading));
        atlas.Add(Cover());
        atlas.Add(Glow());
        atlas.Add(Slot());
        atlas.Add(Blocked());
        return atlas.Build("BlockTiles", 512);
    }

    /// <summary>The base colour of tile <paramref name="index"/> (0 to 7), before its shading.</summary>
    public static Color TileColor(int index) => BaseColor(Tiles[index].hue, Tiles[index].saturation, Tiles[index].luma);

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

    /// <summary>Distance (in pixels, negative inside) to symbol <paramref name="index"/>, centred on the tile: a
    /// circle, a triangle, a diamond, a plus, a ring, a cross, a square and two bars, so each colour also has a shape.</summary>
    internal static float SymbolDistance(int index, float x, float y)
    {
        float cx = SIZE / 2f, cy = SIZE / 2f + 1, r = SIZE * 0.2f, w = SIZE * 0.065f;
        return index switch
        {
            0 => ArtShapes.Circle(x, y, cx, cy, r * 0.9f),
            1 => ArtShapes.Triangle(x, y, cx, cy - r * 1.05f, cx + r * 1.05f, cy + r * 0.8f, cx - r * 1.05f, cy + r * 0.8f),
            2 => (MathF.Abs(x - cx) + MathF.Abs(y - cy) - r * 1.15f) * 0.7071f,
            3 => MathF.Min(ArtShapes.RoundedBox(x, y, cx, cy, r, w, w * 0.5f), ArtShapes.RoundedBox(x, y, cx, cy, w, r, w * 0.5f)),
            4 => MathF.Abs(ArtShapes.Circle(x, y, cx, cy, r * 0.8f)) - w,
            5 => MathF.Min(ArtShapes.Segment(x, y, cx - r * 0.8f, cy - r * 0.8f, cx + r * 0.8f, cy + r * 0.8f, w),
                ArtShapes.Segment(x, y, cx - r * 0.8f, cy + r * 0.8f, cx + r * 0.8f, cy - r * 0.8f, w)),
            6 => ArtShapes.RoundedBox(x, y, cx, cy, r * 0.8f, r * 0.8f, r * 0.15f),
            _ => MathF.Min(ArtShapes.RoundedBox(x, y, cx, cy - r * 0.45f, r, w, w * 0.5f), ArtShapes.RoundedBox(x, y, cx, cy + r * 0.45f, r, w, w * 0.5f)),
        };
    }

    // The symbol is pressed into the face: dark on light tiles, light on dark ones, with a faint edge of the other.
    private static void PaintSymbol(ArtCanvas c, int index, Color baseColor)
    {
        bool light = ArtShapes.Luma(baseColor) > 0.5f;
        Color ink = light ? Scale(baseColor, 0.32f) : ArtShapes.Mix(baseColor, Color.White, 0.85f);
        Color edge = light ? ArtShapes.Mix(baseColor, Color.White, 0.6f) : Scale(baseColor, 0.45f);
        c.Paint((x, y) =>
        {
            float d = SymbolDistance(index, x, y);
            float core = ArtShapes.Cover(d), outline = ArtShapes.Cover(d - 1.6f) - core;
            if (core <= 0 && outline <= 0) return Color.Clear;
            return core > 0 ? ink.WithAlpha(core * 0.88f) : edge.WithAlpha(outline * 0.5f);
        });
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

    /// <summary>The mark of a cell a held piece cannot take.</summary>
    public const string BLOCKED = "Blocked";

    // A bold diagonal cross, a light core in a dark outline on a dark veil: it reads by its shape (not by a colour)
    // over every tile, over an empty cell and beside the high-contrast grid's lines.
    private static ArtCanvas Blocked()
    {
        var c = new ArtCanvas(BLOCKED, SIZE, SIZE);
        Color core = new(1f, 0.93f, 0.9f), outline = new(0.08f, 0.02f, 0.04f);
        float a = SIZE * 0.27f, b = SIZE - a, w = SIZE * 0.055f;
        c.Paint((x, y) =>
        {
            float cross = MathF.Min(ArtShapes.Segment(x, y, a, a, b, b, w), ArtShapes.Segment(x, y, a, b, b, a, w));
            float inner = ArtShapes.Cover(cross), ring = ArtShapes.Cover(cross - 4f);
            float veil = ArtShapes.Cover(TileDistance(x, y)) * 0.45f;
            if (inner > 0) return ArtShapes.Mix(outline, core, inner).WithAlpha(1f);
            if (ring > 0) return outline.WithAlpha(MathF.Max(ring, veil));
            return veil > 0 ? outline.WithAlpha(veil) : Color.Clear;
        });
        return c;
    }

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static float Sq(float v) => v * v;
}
