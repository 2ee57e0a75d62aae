using System.Runtime.CompilerServices;
using Engine;

namespace BlockPuzzle.Art;

/// <summary>Signed distance functions (negative inside, in pixels) and colour helpers for the painters.</summary>
internal static class ArtShapes
{
    /// <summary>Distance to a rounded box centred at (cx, cy) with half sizes (hw, hh) and corner radius r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float RoundedBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public static float Circle(float x, float y, float cx, float cy, float r)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>Distance to the segment from (ax, ay) to (bx, by), minus a half thickness.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float halfWidth)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
        float ex = px - dx * t, ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - halfWidth;
    }

    /// <summary>Distance to a triangle (any winding).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d = MathF.Min(MathF.Min(Segment(x, y, ax, ay, bx, by, 0), Segment(x, y, bx, by, cx, cy, 0)), Segment(x, y, cx, cy, ax, ay, 0));
        float c1 = Cross(bx - ax, by - ay, x - ax, y - ay), c2 = Cross(cx - bx, cy - by, x - bx, y - by), c3 = Cross(ax - cx, ay - cy, x - cx, y - cy);
        bool inside = (c1 >= 0 && c2 >= 0 && c3 >= 0) || (c1 <= 0 && c2 <= 0 && c3 <= 0);
        return inside ? -d : d;
    }

    /// <summary>Anti-aliased coverage of a shape from its signed distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public static float Smooth(float edge0, float edge1, float v)
    {
        float t = Math.Clamp((v - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>A colour from hue (degrees), saturation and value, each of the last two in [0, 1].</summary>
    public static Color Hsv(float h, float s, float v)
    {
        h = ((h % 360) + 360) % 360 / 60f;
        float c = v * s, x = c * (1 - MathF.Abs(h % 2 - 1)), m = v - c;
        (float r, float g, float b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }

    /// <summary>Luma with the Rec. 601 weights, the usual grey of a grayscale effect.</summary>
    public static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    private static float Cross(float ax, float ay, float bx, float by) => ax * by - ay * bx;
}
