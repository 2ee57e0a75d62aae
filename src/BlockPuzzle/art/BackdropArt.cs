/*
 * Computes each picture from formulas, noise and fixed seeds, so the same call gives the same
 * pixels. Each public method fills an ArtCanvas, mostly by a per-pixel function, and wraps its
 * texture in a Sprite. Background and Stars then blend soft dots through Star, drawing positions
 * from a seeded ArtRandom, so the order of the draws is part of the picture.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace BlockPuzzle.Art;

/// <summary>Paints the backdrop pictures: nebula backgrounds (small textures meant to be stretched over more than
/// the screen, which their softness allows), a star overlay, a planet and a soft highlight.</summary>
internal static class BackdropArt
{
    public const int BG_WIDTH = 288, BG_HEIGHT = 512;
    // Cloud sizes are given in pixels of a 216-pixel-wide picture.
    private const float CLOUD_SCALE = BG_WIDTH / 216f;
    private const int SEED = 0x5EED;

    /// <summary>Colours of each background: top, bottom, first cloud, second cloud.</summary>
    private static readonly Color[][] Palettes =
    [
        [new(0.10f, 0.06f, 0.26f), new(0.02f, 0.03f, 0.10f), new(0.55f, 0.20f, 0.62f), new(0.15f, 0.35f, 0.75f)],
        [new(0.03f, 0.12f, 0.24f), new(0.01f, 0.03f, 0.08f), new(0.10f, 0.55f, 0.65f), new(0.30f, 0.25f, 0.70f)],
        [new(0.16f, 0.06f, 0.20f), new(0.03f, 0.02f, 0.09f), new(0.80f, 0.35f, 0.35f), new(0.45f, 0.18f, 0.60f)],
    ];

    public static int BackgroundCount => Palettes.Length;

    public static Sprite Background(int index)
    {
        var p = Palettes[index];
        // The step of 977 keeps the noise seeds of different backgrounds apart, including the seed
        // + 31 used for the second cloud.
        int seed = SEED + index * 977;
        var c = new ArtCanvas("BG" + (index + 1).ToString("00"), BG_WIDTH, BG_HEIGHT);
        var stars = new ArtRandom((ulong)seed);
        c.Paint([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float u = x / BG_WIDTH, v = y / BG_HEIGHT;
            Color col = ArtShapes.Mix(p[0], p[1], v);
            float n1 = ArtNoise.Fbm(x / (70f * CLOUD_SCALE), y / (70f * CLOUD_SCALE), seed, 3);
            // The shifted x and the other seed keep the second cloud from following the shape of
            // the first.
            float n2 = ArtNoise.Fbm(x / (45f * CLOUD_SCALE) + 9.3f, y / (45f * CLOUD_SCALE), seed + 31, 3);
            // Clouds brighten along a diagonal band, so the picture has a shape rather than even fog.
            float band = 1 - MathF.Min(MathF.Abs(u * 0.8f - v + 0.25f + (n1 - 0.5f) * 0.5f) * 2.2f, 1);
            // The band raises the first cloud's strength from 0.35 to 0.85, while the second cloud
            // vanishes where the band is 0.
            col = ArtShapes.Mix(col, p[2], ArtShapes.Smooth(0.42f, 0.85f, n1) * (0.35f + 0.5f * band));
            col = ArtShapes.Mix(col, p[3], ArtShapes.Smooth(0.5f, 0.9f, n2) * 0.45f * band);
            float dx = u - 0.5f, dy = v - 0.45f;
            // Darkens away from a point slightly above the middle; the farthest corner gets (0.25
            // + 0.3025) * 0.9, about 0.497, just under the cap.
            col = ArtShapes.Mix(col, Color.Black, MathF.Min((dx * dx + dy * dy) * 0.9f, 0.5f));
            return col;
        });
        // A few faint stars; the sharp ones live in the overlay.
        for (int i = 0; i < 110; i++)
            Star(c, stars.Range(0f, BG_WIDTH), stars.Range(0f, BG_HEIGHT), stars.Range(0.45f, 0.8f), stars.Range(0.2f, 0.6f));
        return new Sprite(c.Name, c.ToTexture());
    }

    /// <summary>Stars on a transparent picture, to lay over a background at full screen size.</summary>
    public static Sprite Stars()
    {
        const int W = 360, H = 640;
        var c = new ArtCanvas("BGAdd", W, H);
        var rnd = new ArtRandom(SEED * 3UL);
        for (int i = 0; i < 160; i++)
        {
            // About nine stars in ten are small. The size is drawn before position and brightness,
            // and swapping these draws would move every star.
            float size = rnd.Value() < 0.9f ? rnd.Range(0.5f, 1.0f) : rnd.Range(1.2f, 2.0f);
            Star(c, rnd.Range(0f, W), rnd.Range(0f, H), size, rnd.Range(0.35f, 1f));
        }
        return new Sprite(c.Name, c.ToTexture());
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    private static void Star(ArtCanvas c, float sx, float sy, float radius, float brightness)
    {
        // At three radii the falloff is exp(-9), about 0.0001, so the square can end there unseen;
        // a radius of 0.8 gives r = 3.
        int r = (int)MathF.Ceiling(radius * 3);
        for (int y = (int)sy - r; y <= (int)sy + r; y++)
            for (int x = (int)sx - r; x <= (int)sx + r; x++)
            {
                // Stars near the border reach outside the canvas, and those pixels are skipped.
                if (x < 0 || y < 0 || x >= c.Width || y >= c.Height) continue;
                // Distance is taken from the pixel's centre, so a fractional position shifts the
                // dot smoothly.
                float d = MathF.Sqrt((x + 0.5f - sx) * (x + 0.5f - sx) + (y + 0.5f - sy) * (y + 0.5f - sy));
                float a = MathF.Exp(-d * d / (radius * radius)) * brightness;
                c.Blend(x, y, new Color(0.9f, 0.93f, 1f, a));
            }
    }

    public static Sprite Planet()
    {
        const int S = 256;
        const float R = 100, CX = S / 2f, CY = S / 2f;
        var c = new ArtCanvas("Planet", S, S);
        Color a = new(0.95f, 0.55f, 0.35f), b = new(0.60f, 0.25f, 0.45f), atmosphere = new(0.55f, 0.75f, 1f);
        c.Paint((x, y) =>
        {
            // Offsets are in planet radii, so the disc's edge lies at r = 1.
            float dx = (x - CX) / R, dy = (y - CY) / R, rr = dx * dx + dy * dy;
            float r = MathF.Sqrt(rr);
            // Returning here also keeps 1 - rr positive for the square root below.
            if (r >= 1)
            {
                // atmosphere halo outside the disc
                float halo = MathF.Exp(-(r - 1) * 12) * 0.55f;
                // The fade ends at 1.26 radii, 126 px from the centre, inside the picture's 128 px
                // half side, so the halo isn't cut off straight.
                return atmosphere.WithAlpha(halo * ArtShapes.Smooth(1.26f, 1.1f, r));
            }
            // Height of the sphere's surface towards the viewer: 1 at the centre, falling to 0 at
            // the edge.
            float z = MathF.Sqrt(1 - rr);
            // bands follow latitude, with a little noise to wobble them
            float lat = dy + (ArtNoise.Fbm(dx * 3 + 5, dy * 3, SEED + 7, 2) - 0.5f) * 0.35f;
            float bands = 0.5f + 0.5f * MathF.Sin(lat * 11f);
            Color col = ArtShapes.Mix(a, b, bands);
            // Dot product of the surface normal with a nearly unit-length direction to a light at
            // the upper left; the side facing away clamps to 0 and keeps 15% of its colour below.
            float light = Math.Clamp(-0.55f * dx - 0.6f * dy + 0.58f * z, 0, 1);
            col = ArtShapes.Mix(new Color(0.05f, 0.03f, 0.10f), col, 0.15f + 0.85f * light);
            // Tints the rim only: at r = 0.6, z is 0.8 and the weight about 0.005, rising to 0.6
            // at the edge.
            col = ArtShapes.Mix(col, atmosphere, MathF.Pow(1 - z, 3) * 0.6f);
            // Multiplying by R turns radii back into pixels, the distance from which Cover gets
            // the edge's alpha.
            return col.WithAlpha(ArtShapes.Cover((r - 1) * R));
        });
        return new Sprite(c.Name, c.ToTexture());
    }

    public static Sprite Highlight()
    {
        const int S = 256;
        var c = new ArtCanvas("Highlight", S, S);
        c.Paint((x, y) =>
        {
            float dx = (x - S / 2f) / (S / 2f), dy = (y - S / 2f) / (S / 2f);
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float glow = MathF.Exp(-r * r * 5f) * 0.85f;
            // Each exponential is a thin ray along one axis. Max is needed because r reaches about
            // 1.41 in the corners, and a negative base with exponent 2.5 gives NaN.
            float rays = (MathF.Exp(-MathF.Abs(dx) * 30) + MathF.Exp(-MathF.Abs(dy) * 30)) * MathF.Pow(MathF.Max(1 - r, 0), 2.5f) * 0.45f;
            // At the centre the sum is about 0.85 + 0.9, hence the clamp; the last factor fades
            // the picture out before its sides.
            float a = Math.Clamp(glow + rays, 0, 1) * ArtShapes.Smooth(1f, 0.85f, r);
            return new Color(1, 1, 1, a);
        });
        return new Sprite(c.Name, c.ToTexture());
    }
}
