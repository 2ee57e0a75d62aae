/*
 * Checks the numeric output of Easing.Evaluate for the values of the Ease enum. Two static sources
 * feed the theories: AllEases is read from the enum itself, so a new member joins the endpoint
 * test by itself, while PennerValues is a hand-kept table. TheCurveTableCoversEveryEase ties the
 * two together by failing when an enum member has no row. The tests hold no state and need no
 * engine host, since Evaluate is called directly with an ease and a progress value.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// Built from the enum at run time, so Ease.Default is included here although the curve table
    /// has no row for it.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    // Values of the standard Penner curves at t = 0.2, 0.5, 0.8 and 0.95, worked out apart from the
    // engine (in double precision). The points reach both halves of every in-out curve and all four
    // arcs of the bounce.
    public static TheoryData<Ease, double, double, double, double> PennerValues() => new()
    {
        { Ease.Linear, 0.200000, 0.500000, 0.800000, 0.950000 },
        { Ease.InSine, 0.048943, 0.292893, 0.690983, 0.921541 },
        { Ease.OutSine, 0.309017, 0.707107, 0.951057, 0.996917 },
        { Ease.InOutSine, 0.095492, 0.500000, 0.904508, 0.993844 },
        { Ease.InQuad, 0.040000, 0.250000, 0.640000, 0.902500 },
        { Ease.OutQuad, 0.360000, 0.750000, 0.960000, 0.997500 },
        { Ease.InOutQuad, 0.080000, 0.500000, 0.920000, 0.995000 },
        { Ease.InCubic, 0.008000, 0.125000, 0.512000, 0.857375 },
        { Ease.OutCubic, 0.488000, 0.875000, 0.992000, 0.999875 },
        { Ease.InOutCubic, 0.032000, 0.500000, 0.968000, 0.999500 },
        { Ease.InQuart, 0.001600, 0.062500, 0.409600, 0.814506 },
        { Ease.OutQuart, 0.590400, 0.937500, 0.998400, 0.999994 },
        { Ease.InOutQuart, 0.012800, 0.500000, 0.987200, 0.999950 },
        { Ease.InQuint, 0.000320, 0.031250, 0.327680, 0.773781 },
        { Ease.OutQuint, 0.672320, 0.968750, 0.999680, 1.000000 },
        { Ease.InOutQuint, 0.005120, 0.500000, 0.994880, 0.999995 },
        { Ease.InExpo, 0.003906, 0.031250, 0.250000, 0.707107 },
        { Ease.OutExpo, 0.750000, 0.968750, 0.996094, 0.998619 },
        { Ease.InOutExpo, 0.007812, 0.500000, 0.992188, 0.999023 },
        { Ease.InCirc, 0.020204, 0.133975, 0.400000, 0.687750 },
        { Ease.OutCirc, 0.600000, 0.866025, 0.979796, 0.998749 },
        { Ease.InOutCirc, 0.041742, 0.500000, 0.958258, 0.997494 },
        { Ease.InBack, -0.046451, -0.087698, 0.294198, 0.780591 },
        { Ease.OutBack, 0.705802, 1.087697, 1.046451, 1.003916 },
        { Ease.InOutBack, -0.092556, 0.500000, 1.092556, 1.011177 },
        { Ease.InElastic, -0.001953, -0.015625, -0.125000, 0.353553 },
        { Ease.OutElastic, 1.125000, 1.015625, 1.001953, 0.999309 },
        { Ease.InOutElastic, -0.003906, 0.500000, 1.003906, 0.999023 },
        { Ease.InBounce, 0.060000, 0.234375, 0.697500, 0.981094 },
        { Ease.OutBounce, 0.302500, 0.765625, 0.940000, 0.984531 },
        { Ease.InOutBounce, 0.113750, 0.500000, 0.886250, 0.994062 },
    };

    /// <summary>
    /// The comparison is exact, with no tolerance: a curve whose formula lands a rounding error
    /// away from 0 or 1 fails, so a tween can rely on hitting its end value.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// The table is rounded to six decimals and Evaluate works in float, hence the tolerance of
    /// 1e-5. As an example, OutQuad at 0.2 is 1 - 0.8 * 0.8 = 0.36.
    /// </summary>
    [Theory]
    [MemberData(nameof(PennerValues))]
    public void EveryEaseFollowsItsStandardCurve(Ease ease, double at02, double at05, double at08, double at095)
    {
        Assert.Equal(at02, Easing.Evaluate(ease, 0.2f), 1e-5);
        Assert.Equal(at05, Easing.Evaluate(ease, 0.5f), 1e-5);
        Assert.Equal(at08, Easing.Evaluate(ease, 0.8f), 1e-5);
        Assert.Equal(at095, Easing.Evaluate(ease, 0.95f), 1e-5);
    }

    [Fact]
    public void TheCurveTableCoversEveryEase()
    {
        // The first cell of each row is the ease. Default is left out of the search below because
        // it has no curve of its own; DefaultEvaluatesAsOutQuad covers it.
        var inTable = PennerValues().Select(row => (Ease)row[0]).ToHashSet();
        var missing = Enum.GetValues<Ease>().Where(e => e != Ease.Default && !inTable.Contains(e));
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void DefaultEvaluatesAsOutQuad(float t) =>
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, t), Easing.Evaluate(Ease.Default, t));

    /// <summary>
    /// Back and elastic curves leave the 0 to 1 range on their own, so clamping the result would
    /// not be enough: the progress has to be clamped before the formula, giving the value at 0 for
    /// -0.5 and at 1 for 1.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack, -0.5f, 0f)]
    [InlineData(Ease.InElastic, 1.5f, 1f)]
    public void ProgressOutsideZeroToOneIsClamped(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t));
}
