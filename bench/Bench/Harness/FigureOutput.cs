namespace Bench.Harness;

/// <summary>
/// Prints figures to standard output: one tab-separated line each, then, for every missed figure or
/// figure with a note, a comment line starting with "# " that says what limits it.
/// </summary>
public static class FigureOutput
{
    public static void Write(IReadOnlyList<Figure> figures, TextWriter output)
    {
        foreach (var f in figures) output.WriteLine(f.Line);
        foreach (var f in figures)
        {
            if (f.Note is null && f.Met) continue;
            string why = f.Note ?? "no explanation recorded";
            output.WriteLine(f.Met ? $"# {f.Name}: {why}" : $"# {f.Name} missed its goal {f.Goal}: {why}");
        }
        output.Flush();
    }
}
