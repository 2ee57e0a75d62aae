/*
 * Checks the vector helpers for angles, interpolation, projection and component replacement. They
 * are pure functions, so no world is set up. Results that pass through trigonometry are compared
 * to a few decimals, and the simpler ones exactly.
 */
using System.Numerics;
using Core;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public class MathExtensionsTests
{
    /// <summary>
    /// The last row guards the wrap into range: a tiny negative angle plus 360 rounds to 360f in
    /// single precision, which the range check would reject, so 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 5f, 0f)]
    [InlineData(0f, 1f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, 180f)]
    [InlineData(0f, -1f, -3f, 270f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, -1e-9f, 0f, 0f)]
    public void DirectionToAngleGivesDegreesInRangeAndIgnoresDepth(float x, float y, float z, float expected)
    {
        float angle = new Vector3(x, y, z).DirectionToAngle();
        Assert.Equal(expected, angle, 3);
        Assert.InRange(angle, 0f, 359.9999f);
    }

    [Fact]
    public void AngleToDirectionIsTheUnitVectorOfTheAngle()
    {
        Vector3 d = 90f.AngleToDirection();
        Assert.Equal(0f, d.X, 5);
        Assert.Equal(1f, d.Y, 5);
        Assert.Equal(0f, d.Z);
    }

    /// <summary>
    /// Both curves share one table because they agree at the clamped ends and at t = 0.5, where
    /// 0.25 × (3 - 1) is 0.5 again.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(2f, 10f)]
    public void LerpsClampTAndMeetAtTheMidpoint(float t, float expected)
    {
        var from = new Vector3(0f, 0f, 0f);
        var to = new Vector3(10f, 10f, 10f);
        Assert.Equal(new Vector3(expected), from.Lerp(to, t));
        Assert.Equal(new Vector3(expected), from.SmoothLerp(to, t));
    }

    [Fact]
    public void SmoothLerpEasesAwayFromTheMidpoint()
    {
        Vector3 v = Vector3.Zero.SmoothLerp(new Vector3(1f), 0.25f);
        // 0.15625 is 0.25² × (3 - 2 × 0.25), that is 0.0625 × 2.5; a linear blend would give 0.25.
        Assert.Equal(0.15625f, v.X, 6);
    }

    [Fact]
    public void NearestPointOnAxisDoesNotNormaliseTheAxis()
    {
        var point = new Vector3(3f, 4f, 0f);
        Assert.Equal(new Vector3(3f, 0f, 0f), Vector3.UnitX.NearestPointOnAxis(point));
        // The dot product is 2 × 3 = 6, and 6 times the axis (2, 0, 0) gives 12, so callers who
        // want the true projection must pass a unit axis.
        Assert.Equal(new Vector3(12f, 0f, 0f), new Vector3(2f, 0f, 0f).NearestPointOnAxis(point));
        // Relative to the line's point the target is (3, 3, 0); its projection (3, 0, 0) plus (0,
        // 1, 0) gives the result.
        Assert.Equal(new Vector3(3f, 1f, 0f), Vector3.UnitX.NearestPointOnLine(point, new Vector3(0f, 1f, 0f)));
    }

    [Fact]
    public void ComponentReplacementsChangeOneComponent()
    {
        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector2(1f, 2f), v.xy());
        Assert.Equal(new Vector3(9f, 2f, 3f), v.WithX(9f));
        Assert.Equal(new Vector3(1f, 9f, 3f), v.WithY(9f));
        Assert.Equal(new Vector3(1f, 2f, 9f), v.WithZ(9f));
        Assert.Equal(new Vector3(1f, 2f, 9f), new Vector2(1f, 2f).WithZ(9f));
        Assert.Equal(new Vector2(1f, 9f), new Vector2(1f, 2f).WithY(9f));
    }
}
