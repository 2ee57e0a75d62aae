namespace Bench.Harness;

/// <summary>
/// Figures whose subject is not in the tree yet. They are printed as "n/a ... missed" with the reason,
/// so every run lists every figure with its goal; each line goes once its measurement exists.
/// </summary>
public static class PendingFigures
{
    public static List<Figure> Counts() => new()
    {
    };

    public static List<Figure> Timings() => new()
    {
    };
}
