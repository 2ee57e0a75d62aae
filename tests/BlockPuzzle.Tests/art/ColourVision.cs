/*
 * Turns two sRGB colours into one number: how far apart they look to a given kind of vision.
 * Distance is the way in; it sends each colour through Simulate and Lab and hands both results to
 * Ciede2000. Simulate returns gamma-encoded channels and Lab linearises them again, so the two
 * must keep agreeing on the encoding. Channels run from 0 to 1, and the only shared state is the
 * three constant matrices.
 */
using Engine;

namespace BlockPuzzle.Tests.Art;

/// <summary>
/// The measure the tile colours are chosen by: simulate a kind of colour vision with the full-severity matrices of
/// Machado, Oliveira and Fernandes (2009), applied in linear sRGB, then take the CIEDE2000 distance in CIELAB (D65).
/// </summary>
public static class ColourVision
{
    public enum Kind { Normal, Protanopia, Deuteranopia, Tritanopia }

    /// <summary>
    /// Rows give the resulting red, green and blue, columns weigh the linear input channels. Each
    /// row sums to 1 within rounding (0.152286 + 1.052583 - 0.204868 = 1.000001), so greys stay
    /// grey; the other two matrices keep the same rule.
    /// </summary>
    private static readonly double[,] protanopia =
    {
        { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 },
    };
    private static readonly double[,] deuteranopia =
    {
        { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 },
    };
    private static readonly double[,] tritanopia =
    {
        { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 },
    };

    /// <summary>The colour as seen with <paramref name="kind"/> of vision, in sRGB.</summary>
    internal static (double r, double g, double b) Simulate(Color c, Kind kind)
    {
        (double r, double g, double b) = (c.R, c.G, c.B);
        if (kind == Kind.Normal) return (r, g, b);
        // Tritanopia is the default arm, so a kind added to the enum needs its own arm here or it
        // gets the tritanopia matrix.
        var m = kind switch { Kind.Protanopia => protanopia, Kind.Deuteranopia => deuteranopia, _ => tritanopia };
        double lr = ToLinear(r), lg = ToLinear(g), lb = ToLinear(b);
        return (ToGamma(m[0, 0] * lr + m[0, 1] * lg + m[0, 2] * lb),
            ToGamma(m[1, 0] * lr + m[1, 1] * lg + m[1, 2] * lb),
            ToGamma(m[2, 0] * lr + m[2, 1] * lg + m[2, 2] * lb));
    }

    internal static double Distance(Color a, Color b, Kind kind) => Ciede2000(Lab(Simulate(a, kind)), Lab(Simulate(b, kind)));

    internal static (double L, double a, double b) Lab((double r, double g, double b) c)
    {
        double r = ToLinear(c.r), g = ToLinear(c.g), bl = ToLinear(c.b);
        // The divisors are the sums of the x and z weights, so white gives x = y = z = 1, hence L
        // = 100 with a and b near 0. The y weights already sum to 1.
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * bl) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * bl;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * bl) / 1.08883;
        // Both branches give 6/29 at the threshold, so the curve has no jump there, and the
        // straight part avoids the cube root's unbounded slope near black.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIEDE2000 colour difference (kL = kC = kH = 1), after Sharma, Wu and Dalal (2005).</summary>
    internal static double Ciede2000((double L, double a, double b) p, (double L, double a, double b) q)
    {
        const double pow25 = 6103515625.0; // 25^7
        double c1 = Math.Sqrt(p.a * p.a + p.b * p.b), c2 = Math.Sqrt(q.a * q.a + q.b * q.b), cMean = (c1 + c2) / 2;
        // Stretches the a axis for weak colours: g is 0.5 at zero mean chroma, about 0.15 at 25,
        // and tends to 0 for strong colours.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cMean, 7) / (Math.Pow(cMean, 7) + pow25)));
        double a1 = (1 + g) * p.a, a2 = (1 + g) * q.a;
        double c1p = Math.Sqrt(a1 * a1 + p.b * p.b), c2p = Math.Sqrt(a2 * a2 + q.b * q.b);
        // A grey has no hue, so its angle is fixed at 0; hMean below relies on that.
        double h1 = c1p == 0 ? 0 : Degrees(Math.Atan2(p.b, a1)), h2 = c2p == 0 ? 0 : Degrees(Math.Atan2(q.b, a2));
        double dL = q.L - p.L, dC = c2p - c1p;
        // Takes the shorter way round the hue circle: from 350 to 10 degrees the raw -340 becomes
        // 20.
        double dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Radians(dh / 2));
        double lMean = (p.L + q.L) / 2, cpMean = (c1p + c2p) / 2;
        // If one colour is grey its hue is 0, so the sum is simply the other's hue. Hues 350 and
        // 10 are over 180 apart and sum to 360, so their mean comes out as 0 and not as the
        // opposite hue, 180.
        double hMean = c1p * c2p == 0 ? h1 + h2
            : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2
            : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Radians(hMean - 30)) + 0.24 * Math.Cos(Radians(2 * hMean))
            + 0.32 * Math.Cos(Radians(3 * hMean + 6)) - 0.20 * Math.Cos(Radians(4 * hMean - 63));
        // Peaks at 30 for a mean hue of 275 degrees and fades quickly to both sides, so the
        // rotation term rt matters only around blue.
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cpMean, 7) / (Math.Pow(cpMean, 7) + pow25));
        double sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        double sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Radians(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    private static double ToLinear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    private static double ToGamma(double v)
    {
        // The matrices have negative weights and weights above 1: pure blue under protanopia gives
        // a linear red of -0.204868, which becomes 0 here.
        v = Math.Clamp(v, 0, 1);
        return v <= 0.0031308 ? 12.92 * v : 1.055 * Math.Pow(v, 1 / 2.4) - 0.055;
    }

    /// <summary>
    /// Atan2 gives -180 to 180 degrees; adding 360 before the remainder brings that into 0 to 360,
    /// so -90 becomes 270.
    /// </summary>
    private static double Degrees(double radians) => (radians * 180 / Math.PI + 360) % 360;

    private static double Radians(double degrees) => degrees * Math.PI / 180;
}
