using System.Globalization;
using System.Text;

namespace Desktop.Rendering;

/// <summary>
/// The wall-clock time (Unix nanoseconds) of every frame shown and why it was shown, for a benchmark that matches
/// the frames against the input it sent (input to screen). Kept in arrays made up front, so a frame allocates nothing;
/// written when the host stops. Off unless the host is given a path.
/// </summary>
public sealed class PresentLog
{
    /// <summary>Set to a file path, the host writes the log there when it stops.</summary>
    public const string Variable = "BLOCKPUZZLE_PRESENT_LOG";

    private const int Capacity = 1 << 16;

    private readonly long[] times;
    private readonly PresentReason[] reasons;
    private int count;

    private PresentLog(int capacity)
    {
        times = new long[capacity];
        reasons = new PresentReason[capacity];
    }

    /// <summary>A log when <paramref name="path"/> names a file, else null (nothing is recorded).</summary>
    public static PresentLog? For(string? path) => string.IsNullOrEmpty(path) ? null : new PresentLog(Capacity);

    public int Count => count;

    /// <summary>Notes a frame shown just now for <paramref name="reason"/>; frames past the capacity are not noted.</summary>
    public void Shown(PresentReason reason)
    {
        if (count == times.Length) return;
        times[count] = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100;
        reasons[count++] = reason;
    }

    /// <summary>One "NANOSECONDS REASON" line per frame shown.</summary>
    public void WriteTo(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var line = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            line.Clear().Append(times[i].ToString(CultureInfo.InvariantCulture)).Append(' ').Append(reasons[i].ToString());
            output.WriteLine(line);
        }
    }

    public void WriteIfAsked(string? path, Action<string> warn)
    {
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            using var writer = new StreamWriter(path);
            WriteTo(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"present log not written to '{path}': {e.Message}");
        }
    }
}
