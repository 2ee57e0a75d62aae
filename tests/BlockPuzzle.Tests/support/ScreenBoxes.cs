using System.Numerics;
using Engine;

namespace BlockPuzzle.Tests.Support;

/// <summary>World-space boxes of rectangles and drawn texts, for tests that check what fits where and what touches what.</summary>
internal static class ScreenBoxes
{
    /// <summary>The window shapes the geometry tests go through: tall, square and wide, small to ultra-wide.</summary>
    public static readonly int[][] WindowShapes =
        [[405, 720], [720, 1280], [1080, 2400], [1000, 1000], [1280, 720], [1920, 1080], [1024, 768], [3440, 1440]];

    public readonly record struct Box(float L, float B, float R, float T)
    {
        public float Width => R - L;
        public override string ToString() => $"({L:0.#}, {B:0.#})-({R:0.#}, {T:0.#})";
    }

    public static Box Of(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float l = float.MaxValue, b = float.MaxValue, r = float.MinValue, t = float.MinValue;
        foreach (var c in corners)
        {
            l = MathF.Min(l, c.X); r = MathF.Max(r, c.X);
            b = MathF.Min(b, c.Y); t = MathF.Max(t, c.Y);
        }
        return new Box(l, b, r, t);
    }

    /// <summary>
    /// The drawn text of <paramref name="label"/>: its width by generous glyph widths of the game's typefaces (capitals,
    /// digits and wide signs 0.75 of the size, small letters 0.62, spaces and narrow signs 0.38), its height the type
    /// size, placed in its rectangle by its alignment.
    /// </summary>
    public static Box TextOf(Label label)
    {
        float em = 0f;
        foreach (char c in label.Text)
            em += char.IsUpper(c) || char.IsDigit(c) || c is '–' or '…' or '#' ? 0.75f : char.IsLower(c) ? 0.62f : 0.38f;
        var rt = label.RectTransform;
        float scale = rt.LossyScale.X;
        float w = em * label.FontSize * scale, h = label.FontSize * scale;
        var full = Of(rt);
        var centre = rt.Position;
        float left = label.Alignment switch
        {
            TextAlignment.Left => full.L,
            TextAlignment.Right => full.R - w,
            _ => centre.X - w * 0.5f,
        };
        return new Box(left, centre.Y - h * 0.5f, left + w, centre.Y + h * 0.5f);
    }

    /// <summary>The window in world units (the camera's view).</summary>
    public static Box Window(Camera camera) =>
        new(camera.Center.X - camera.ViewWidth * 0.5f, camera.Center.Y - camera.ViewHeight * 0.5f,
            camera.Center.X + camera.ViewWidth * 0.5f, camera.Center.Y + camera.ViewHeight * 0.5f);

    /// <summary>The height of <paramref name="label"/>'s type on the screen, in pixels.</summary>
    public static float PixelSize(Label label, Camera camera) => label.FontSize * label.RectTransform.LossyScale.Y / camera.UnitsPerScreenUnit;

    public static bool Overlap(Box a, Box b) => a.L < b.R && b.L < a.R && a.B < b.T && b.B < a.T;

    /// <summary>Whether <paramref name="inner"/> lies within <paramref name="outer"/>, allowing <paramref name="slack"/> units for rounding.</summary>
    public static bool Inside(Box inner, Box outer, float slack = 0.5f) =>
        inner.L >= outer.L - slack && inner.R <= outer.R + slack && inner.B >= outer.B - slack && inner.T <= outer.T + slack;
}
