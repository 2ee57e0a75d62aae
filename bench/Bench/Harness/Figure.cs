using System.Globalization;

namespace Bench.Harness;

/// <summary>
/// One measured figure as bench/run prints it: name, value, unit, goal, and whether the goal is met.
/// A figure whose goal is "report" has no target; it is met by being measured.
/// </summary>
public sealed record Figure(string Name, string Value, string Unit, string Goal, bool Met, string? Note = null)
{
    public const string ReportGoal = "report";

    /// <summary>A figure that must not exceed <paramref name="limit"/> (0 for allocation counts).</summary>
    public static Figure AtMost(string name, double value, string unit, double limit, string? note = null) =>
        new(name, Format(value), unit, "<=" + Format(limit), value <= limit, note);

    /// <summary>A figure that must reach at least <paramref name="limit"/>.</summary>
    public static Figure AtLeast(string name, double value, string unit, double limit, string? note = null) =>
        new(name, Format(value), unit, ">=" + Format(limit), value >= limit, note);

    /// <summary>A figure shown without a target.</summary>
    public static Figure Report(string name, double value, string unit, string? note = null) =>
        new(name, Format(value), unit, ReportGoal, true, note);

    /// <summary>A figure that could not be measured in this run; it counts as missed, with the reason.</summary>
    public static Figure Unavailable(string name, string unit, string goal, string reason) =>
        new(name, "n/a", unit, goal, goal == ReportGoal, reason);

    /// <summary>The tab-separated line: name, value, unit, goal, met|missed.</summary>
    public string Line => string.Join('\t', Name, Value, Unit, Goal, Met ? "met" : "missed");

    public static string Format(double v)
    {
        if (double.IsNaN(v)) return "n/a";
        if (v == Math.Floor(v) && Math.Abs(v) < 1e15) return v.ToString("0", CultureInfo.InvariantCulture);
        double a = Math.Abs(v);
        string f = a >= 100 ? "0.0" : a >= 1 ? "0.00" : "0.000";
        return v.ToString(f, CultureInfo.InvariantCulture);
    }
}
