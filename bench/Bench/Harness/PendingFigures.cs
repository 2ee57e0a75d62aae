namespace Bench.Harness;

/// <summary>
/// Figures whose subject is not in the tree yet. They are printed as "n/a ... missed" with the reason,
/// so every run lists every figure with its goal; each line goes once its measurement exists.
/// </summary>
public static class PendingFigures
{
    public static List<Figure> Counts() => new()
    {
        Figure.Unavailable("board.drag_frame_bytes", "bytes/frame", "<=0", "the board and tray previews are not in the tree yet"),
    };

    public static List<Figure> Timings() => new()
    {
        Figure.Unavailable("board.fit_test_ratio", "x", "<=20", "the board's fit test is not in the tree yet"),
    };
}
