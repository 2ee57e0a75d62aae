namespace Desktop.Rendering;

/// <summary>
/// Which square tiles of a window-sized picture are opaque in every pixel (the settled layers' texture): where the
/// settled layers cover the window opaque, nothing that changes below them shows, so those pixels stay as they are
/// while only the backdrop moves. <see cref="Uncovered"/> gives the rest as a few rectangles, each tile row's runs of
/// tiles merged with the same runs of the rows below. Reuses its arrays: nothing is allocated once they have grown.
/// </summary>
public sealed class OpaqueTiles
{
    /// <summary>The side of a tile in pixels.</summary>
    public const int Size = 32;

    private bool[] opaque = [];
    private readonly List<PixelRect> open = new();

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Columns { get; private set; }
    public int Rows { get; private set; }

    /// <summary>A picture of <paramref name="width"/> x <paramref name="height"/>, no tile known to be opaque.</summary>
    public void Reset(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        Columns = (width + Size - 1) / Size;
        Rows = (height + Size - 1) / Size;
        if (opaque.Length < Columns * Rows) opaque = new bool[Columns * Rows];
        Array.Clear(opaque, 0, Columns * Rows);
    }

    public bool IsOpaque(int column, int row) =>
        (uint)column < (uint)Columns && (uint)row < (uint)Rows && opaque[row * Columns + column];

    /// <summary>
    /// Notes tile row <paramref name="row"/> from its pixels: <paramref name="rgba"/> holds the row's picture rows
    /// (all of them, <see cref="Width"/> pixels of 4 bytes each, in any order: only alpha is read).
    /// </summary>
    public void SetRow(int row, ReadOnlySpan<byte> rgba)
    {
        if ((uint)row >= (uint)Rows) throw new ArgumentOutOfRangeException(nameof(row));
        int lines = Math.Min(Size, Height - row * Size);
        if (rgba.Length < lines * Width * 4) throw new ArgumentException("fewer pixels than the tile row has", nameof(rgba));
        for (int c = 0; c < Columns; c++)
        {
            int x0 = c * Size, x1 = Math.Min(Width, x0 + Size);
            bool all = true;
            for (int line = 0; line < lines && all; line++)
            {
                int at = (line * Width + x0) * 4 + 3;
                for (int x = x0; x < x1; x++, at += 4)
                    if (rgba[at] != 255) { all = false; break; }
            }
            opaque[row * Columns + c] = all;
        }
    }

    /// <summary>The tile rows that rows [<paramref name="y"/>, y + <paramref name="height"/>) of the picture touch.</summary>
    public (int First, int End) RowsOf(int y, int height)
    {
        int first = Math.Clamp(y / Size, 0, Rows), end = Math.Clamp((y + height + Size - 1) / Size, 0, Rows);
        return (first, Math.Max(first, end));
    }

    /// <summary>Fills <paramref name="into"/> with rectangles (top-left origin) that together cover every tile not
    /// known to be opaque, cut to the picture.</summary>
    public void Uncovered(List<PixelRect> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        open.Clear();
        for (int r = 0; r <= Rows; r++)
        {
            // This row's runs; a run that continues one of the row above makes that one taller.
            int kept = 0;
            for (int c = 0; r < Rows && c < Columns;)
            {
                if (opaque[r * Columns + c]) { c++; continue; }
                int start = c;
                while (c < Columns && !opaque[r * Columns + c]) c++;
                int x = start * Size, w = Math.Min(Width, c * Size) - x;
                int y = r * Size, h = Math.Min(Height, y + Size) - y;
                int found = -1;
                for (int i = kept; i < open.Count && found < 0; i++)
                    if (open[i].X == x && open[i].Width == w && open[i].Y + open[i].Height == y) found = i;
                if (found >= 0)
                {
                    var o = open[found];
                    open.RemoveAt(found);
                    open.Insert(kept++, o with { Height = o.Height + h });
                }
                else open.Insert(kept++, new PixelRect(x, y, w, h));
            }
            // Runs of the row above that did not continue are finished.
            for (int i = open.Count - 1; i >= kept; i--)
            {
                into.Add(open[i]);
                open.RemoveAt(i);
            }
        }
    }
}
