using System.Numerics;
using BlockPuzzle.Model;

namespace BlockPuzzle.Bot;

/// <summary>
/// A piece shape as the bot sees it: its cell mask (<see cref="Shape.Mask"/>),
/// its pivot cell (row VCount / 2, column HCount / 2), and every placement that lies inside the board,
/// addressed by the board cell under the pivot.
/// </summary>
public sealed class BotShape
{
    public const int Size = BoardMask.Size;

    private readonly BotPlacement[] placements;

    /// <summary>The bot's view of one of the model's shapes.</summary>
    public BotShape(Shape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        VCount = shape.VCount;
        HCount = shape.HCount;
        PivotRow = VCount / 2;
        PivotColumn = HCount / 2;
        Mask = shape.Mask;
        CellCount = shape.CellCount;

        var list = new List<BotPlacement>();
        if (Mask != 0)
            for (int top = 0; top + VCount <= Size; top++)
                for (int left = 0; left + HCount <= Size; left++)
                    list.Add(new BotPlacement(top + PivotRow, left + PivotColumn, Mask << (top * Size + left)));
        placements = list.ToArray();
    }

    /// <param name="data">[row, column], true where the piece has a cell; VCount rows by HCount columns.</param>
    public BotShape(bool[,] data)
        : this(new Shape(data))
    {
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
    public bool TryCover(int row, int column, out ulong cells) => BoardMask.TryCover(Mask, VCount, HCount, row, column, out cells);

    /// <summary>Whether the piece fits somewhere on <paramref name="board"/>.</summary>
    public bool FitsSomewhere(ulong board) => BoardMask.FitsSomewhere(board, Mask, VCount, HCount);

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
