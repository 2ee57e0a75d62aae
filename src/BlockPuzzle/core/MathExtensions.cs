using System.Numerics;

namespace Core;

/// <summary>Vector arithmetic. Angles are in degrees; every result is a new value.</summary>
public static class MathExtensions
{
    private const float PI = 3.1415927f;
    private const float DEG_TO_RAD = 0.017453292f;

    /// <summary>Per component: t clamped to [0, 1], eased with 3t² − 2t³.</summary>
    public static Vector3 SmoothLerp(this Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float s = 3f * t * t - 2f * t * t * t;
        return to * s + from * (1f - s);
    }

    /// <summary>Per component: t clamped to [0, 1], from + (to − from) × t.</summary>
    public static Vector3 Lerp(this Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return from + (to - from) * t;
    }

    /// <summary>The angle of (x, y) in degrees, in [0, 360); 0 along +x, 90 along +y. z is ignored.</summary>
    public static float DirectionToAngle(this Vector3 dir)
    {
        float a = MathF.Atan2(dir.Y, dir.X) / PI * 180f;
        if (a < 0f) a += 360f;
        // A tiny negative angle rounds to exactly 360 after the addition; keep the result in range.
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>The unit vector (cos, sin, 0) of an angle in degrees.</summary>
    public static Vector3 AngleToDirection(this float angle)
    {
        float r = angle * DEG_TO_RAD;
        return Vector3.Normalize(new Vector3(MathF.Cos(r), MathF.Sin(r), 0f));
    }

#pragma warning disable IDE1006 // the lower-case name reads like a swizzle
    /// <summary>(v.x, v.y).</summary>
    public static Vector2 xy(this Vector3 v) => new(v.X, v.Y);
#pragma warning restore IDE1006

    public static Vector3 WithX(this Vector3 v, float x) => v with { X = x };
    public static Vector3 WithY(this Vector3 v, float y) => v with { Y = y };
    public static Vector3 WithZ(this Vector3 v, float z) => v with { Z = z };
    public static Vector2 WithX(this Vector2 v, float x) => v with { X = x };
    public static Vector2 WithY(this Vector2 v, float y) => v with { Y = y };

    /// <summary>(v.x, v.y, z).</summary>
    public static Vector3 WithZ(this Vector2 v, float z) => new(v.X, v.Y, z);

    /// <summary>d × (d · p): the foot of the perpendicular from p on the axis d. d is not normalised.</summary>
    public static Vector3 NearestPointOnAxis(this Vector3 axisDirection, Vector3 point) =>
        axisDirection * Vector3.Dot(axisDirection, point);

    /// <summary>q + d × (d · (p − q)) for a unit direction d through the point q.</summary>
    public static Vector3 NearestPointOnLine(this Vector3 lineDirection, Vector3 point, Vector3 pointOnLine) =>
        pointOnLine + lineDirection * Vector3.Dot(lineDirection, point - pointOnLine);
}
