using BenchmarkDotNet.Reports;

namespace Bench.Harness;

/// <summary>Reads means and allocations of named benchmark methods out of one BenchmarkDotNet summary.</summary>
public sealed class SummaryReader(Summary summary)
{
    /// <summary>Mean time per operation in nanoseconds, or NaN when the method did not run.</summary>
    public double MeanNs(string method) => Report(method)?.ResultStatistics?.Mean ?? double.NaN;

    /// <summary>Bytes allocated per operation, or NaN when unknown.</summary>
    public double BytesPerOp(string method)
    {
        var r = Report(method);
        if (r is null) return double.NaN;
        return r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) is { } b ? b : double.NaN;
    }

    /// <summary>The ratio of two methods' means, with a goal of at most <paramref name="limit"/>.</summary>
    public Figure Ratio(string name, string method, string peer, double limit, string? limitedBy = null)
    {
        double ratio = MeanNs(method) / MeanNs(peer);
        if (double.IsNaN(ratio)) return Figure.Unavailable(name, "x", "<=" + Figure.Format(limit), Missing(method, peer));
        var f = Figure.AtMost(name, ratio, "x", limit);
        return f.Met ? f : f with { Note = limitedBy };
    }

    /// <summary>The ratio of two methods' means, reported without a goal.</summary>
    public Figure ReportRatio(string name, string method, string peer, string? note = null)
    {
        double ratio = MeanNs(method) / MeanNs(peer);
        if (double.IsNaN(ratio)) return Figure.Unavailable(name, "x", Figure.ReportGoal, Missing(method, peer));
        return Figure.Report(name, ratio, "x", note);
    }

    /// <summary>A method's mean time per operation in the given unit (ns or us), reported.</summary>
    public Figure Time(string name, string method, string unit)
    {
        double ns = MeanNs(method);
        if (double.IsNaN(ns)) return Figure.Unavailable(name, unit, Figure.ReportGoal, Missing(method));
        return Figure.Report(name, unit == "us" ? ns / 1000 : unit == "ms" ? ns / 1e6 : ns, unit);
    }

    /// <summary>A method's bytes allocated per operation, reported.</summary>
    public Figure Bytes(string name, string method, string unit)
    {
        double b = BytesPerOp(method);
        if (double.IsNaN(b)) return Figure.Unavailable(name, unit, Figure.ReportGoal, Missing(method));
        return Figure.Report(name, b, unit);
    }

    private BenchmarkReport? Report(string method) =>
        summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method && r.Success);

    private static string Missing(params string[] methods) =>
        "BenchmarkDotNet produced no result for " + string.Join(" or ", methods) + " (see the run log)";
}
