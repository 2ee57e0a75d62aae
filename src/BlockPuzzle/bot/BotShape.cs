using System.Numerics;

namespace BlockPuzzle.Bot;

/// <summary>
/// A piece shape as the bot sees it: its cells as a bit mask of the 8 x 8 board (bit row * 8 + column)
/// with its top-left corner at (0, 0), its pivot cell (row VCount / 2, column HCount / 2), and every
/// placement that lies inside the board, addressed by the board cell under the pivot.
/// </summary>
public sealed class BotShape
{
    public const int Size = BotBoard.Size;

    private readonly BotPlacement[] placements;

    /// <param name="data">[row, column], true where the piece has a cell; VCount rows by HCount columns.</param>
    public BotShape(bool[,] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        VCount = data.GetLength(0);
        HCount = data.GetLength(1);
        PivotRow = VCount / 2;
        PivotColumn = HCount / 2;
        if (VCount <= Size && HCount <= Size)
        {
            for (int r = 0; r < VCount; r++)
                for (int c = 0; c < HCount; c++)
                    if (data[r, c]) Mask |= 1UL << (r * Size + c);
        }
        else
        {
            // Wider or taller than the board: it has no placement; count its cells all the same.
            for (int r = 0; r < VCount; r++)
                for (int c = 0; c < HCount; c++)
                    if (data[r, c]) CellCount++;
        }
        if (Mask != 0) CellCount = BitOperations.PopCount(Mask);

        var list = new List<BotPlacement>();
        for (int top = 0; top + VCount <= Size; top++)
            for (int left = 0; left + HCount <= Size; left++)
                list.Add(new BotPlacement(top + PivotRow, left + PivotColumn, Mask << (top * Size + left)));
        placements = list.ToArray();
    }

    public int VCount { get; }
    public int HCount { get; }
    public int CellCount { get; }

    /// <summary>Row and column of the pivot cell inside the shape.</summary>
    public int PivotRow { get; }
    public int PivotColumn { get; }

    /// <summary>The cells with the top-left corner at board cell (0, 0).</summary>
    public ulong Mask { get; }

    /// <summary>Every placement inside the board, free or not, top rows first.</summary>
    public ReadOnlySpan<BotPlacement> Placements => placements;

    /// <summary>
    /// The cells covered with the pivot on board cell (<paramref name="row"/>, <paramref name="column"/>);
    /// false when the piece would reach outside the board.
    /// </summary>
    public bool TryCover(int row, int column, out ulong cells)
    {
        int top = row - PivotRow, left = column - PivotColumn;
        if (top < 0 || left < 0 || top + VCount > Size || left + HCount > Size)
        {
            cells = 0;
            return false;
        }
        cells = Mask << (top * Size + left);
        return true;
    }

    /// <summary>Whether the piece fits somewhere on <paramref name="board"/>.</summary>
    public bool FitsSomewhere(ulong board)
    {
        foreach (var p in placements)
            if ((p.Cells & board) == 0) return true;
        return false;
    }

    /// <summary>Parses a picture of rows separated by line feeds, "X" for a cell (tests and tools).</summary>
    public static BotShape Parse(string picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var lines = picture.Replace("\r", "").Split('\n');
        var data = new bool[lines.Length, lines[0].Length];
        for (int r = 0; r < lines.Length; r++)
            for (int c = 0; c < lines[0].Length; c++)
                data[r, c] = c < lines[r].Length && lines[r][c] == 'X';
        return new BotShape(data);
    }
}

/// <summary>One placement of a shape: the board cell under its pivot and the cells it covers.</summary>
public readonly record struct BotPlacement(int Row, int Column, ulong Cells);
