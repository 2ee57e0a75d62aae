namespace Engine;

/// <summary>
/// A world's warnings: each one is a single line, and a warning written once is not written again (a folder that
/// cannot be written, met after every move, says so once). Safe to use from worker threads.
/// </summary>
public sealed class WarningLog
{
    // Beyond this many distinct warnings the oldest are forgotten: a long run cannot grow the set without bound.
    public const int REMEMBERED = 256;

    private readonly TextWriter writer;
    private readonly HashSet<string> written = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();
    private readonly object gate = new();

    public WarningLog(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        this.writer = writer;
    }

    /// <summary>Writes <paramref name="warning"/> as one line (line breaks inside become spaces) unless it was written before; returns whether it was written.</summary>
    public bool Warn(string warning)
    {
        ArgumentNullException.ThrowIfNull(warning);
        string line = warning.ReplaceLineEndings(" ");
        lock (gate)
        {
            if (!written.Add(line)) return false;
            order.Enqueue(line);
            if (order.Count > REMEMBERED) written.Remove(order.Dequeue());
            writer.WriteLine(line);
            writer.Flush();
            return true;
        }
    }
}
