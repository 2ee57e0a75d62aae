using System.Numerics;

namespace BlockPuzzle.Model;

/// <summary>
/// One piece shape: <see cref="VCount"/> rows by <see cref="HCount"/> columns, its cells as a board mask with
/// the top-left corner on cell (0, 0), and its pivot (row VCount / 2, column HCount / 2), which a placement
/// puts on the board cell it names.
/// </summary>
public sealed class Shape
{
    /// <param name="data">[row, column], true where the piece has a cell.</param>
    public Shape(bool[,] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        VCount = data.GetLength(0);
        HCount = data.GetLength(1);
        Mask = BoardMask.ShapeMask(data);
        if (Mask != 0) CellCount = BitOperations.PopCount(Mask);
        else
            foreach (bool cell in data)
                if (cell) CellCount++;
    }

    public int VCount { get; }
    public int HCount { get; }

    /// <summary>Cells of the piece; 0 for a shape wider or taller than the board, which has no placement.</summary>
    public ulong Mask { get; }

    public int CellCount { get; }

    /// <summary>
    /// The cells covered with the pivot on (<paramref name="row"/>, <paramref name="column"/>); false when the
    /// piece would reach outside the board.
    /// </summary>
    public bool TryCover(int row, int column, out ulong cells)
    {
        if (Mask == 0)
        {
            cells = 0;
            return false;
        }
        return BoardMask.TryCover(Mask, VCount, HCount, row, column, out cells);
    }

    /// <summary>Whether the piece fits somewhere on <paramref name="board"/>.</summary>
    public bool FitsSomewhere(ulong board) => Mask != 0 && BoardMask.FitsSomewhere(board, Mask, VCount, HCount);

    /// <summary>Parses rows separated by line feeds, "X" for a cell (tests and tools).</summary>
    public static Shape Parse(string picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var lines = picture.Replace("\r", "").Split('\n');
        var data = new bool[lines.Length, lines[0].Length];
        for (int r = 0; r < lines.Length; r++)
            for (int c = 0; c < lines[0].Length; c++)
                data[r, c] = c < lines[r].Length && lines[r][c] == 'X';
        return new Shape(data);
    }
}
