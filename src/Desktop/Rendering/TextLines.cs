using System.Text;

namespace Desktop.Rendering;

/// <summary>
/// A label's text as UTF-8, each line ended by a NUL, as the font wants it. One per label, refilled only
/// when the label's text changes, so a steady frame converts nothing.
/// </summary>
public sealed class TextLines
{
    private string? source;

    public byte[] Bytes { get; private set; } = new byte[64];

    /// <summary>Offsets in <see cref="Bytes"/> where the lines start; the first <see cref="Count"/> are used.</summary>
    public int[] Starts { get; private set; } = new int[4];

    public int Count { get; private set; }

    /// <summary>Converts <paramref name="text"/> unless it is the text converted last.</summary>
    public void Set(string text)
    {
        if (ReferenceEquals(source, text)) return;
        source = text;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (Bytes.Length < max) Bytes = new byte[max];
        var bytes = Bytes;
        int n = Encoding.UTF8.GetBytes(text, bytes);
        bytes[n] = 0;
        Count = 0;
        int start = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && bytes[i] != (byte)'\n') continue;
            if (i > start && bytes[i - 1] == (byte)'\r') bytes[i - 1] = 0;
            bytes[i] = 0;
            if (Count == Starts.Length)
            {
                var grown = Starts;
                Array.Resize(ref grown, grown.Length * 2);
                Starts = grown;
            }
            Starts[Count++] = start;
            start = i + 1;
        }
    }
}
