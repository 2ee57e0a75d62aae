/*
 * Runs each group of measurements in turn and gathers their figures into one list, in call order.
 * AddRange drains a lazily yielded sequence before the next call starts, so measurements do not
 * interleave, and an exception in one loses the whole list.
 */
namespace Bench.Harness;

/// <summary>The deterministic figures (allocation counts), measured in this process without BenchmarkDotNet.</summary>
public static class CountFigures
{
    public static List<Figure> Measure(bool quick)
    {
        var figures = new List<Figure>();
        figures.AddRange(Engine.EngineAllocations.Measure(quick));
        figures.AddRange(Data.VarsAllocations.Measure(quick));
        figures.AddRange(Board.DragAllocations.Measure(quick));
        figures.AddRange(Game.HeadlessPlayFigures.Measure(quick));
        figures.AddRange(Game.ReplayFigures.Measure(quick));
        figures.AddRange(Game.ReplayScalingFigures.Measure(quick));
        figures.AddRange(Workbook.WorkbookScalingFigures.Measure(quick));
        figures.AddRange(Game.CoachFigures.Measure(quick));
        return figures;
    }
}
