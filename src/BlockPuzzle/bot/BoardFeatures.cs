using System.Numerics;
using BlockPuzzle.Model;

namespace BlockPuzzle.Bot;

/// <summary>What the bot's evaluation asks of a board mask (bit row * 8 + column): enclosed holes, ragged edges, free room.</summary>
public static class BoardFeatures
{
    private const int Size = BoardMask.Size;
    private const ulong Row0 = BoardMask.Row0, Row7 = BoardMask.Row7, Column0 = BoardMask.Column0, Column7 = BoardMask.Column7;

    /// <summary>Empty cells whose four neighbours are all filled or the board's edge.</summary>
    public static ulong IsolatedCells(ulong board) =>
        ~board & LeftBlocked(board) & RightBlocked(board) & UpBlocked(board) & DownBlocked(board);

    public static ulong LeftBlocked(ulong board) => ((board << 1) & ~Column0) | Column0;
    public static ulong RightBlocked(ulong board) => ((board >> 1) & ~Column7) | Column7;
    public static ulong UpBlocked(ulong board) => (board << Size) | Row0;
    public static ulong DownBlocked(ulong board) => (board >> Size) | Row7;

    /// <summary>Filled/empty changes between neighbouring cells, across and down (the board's edges do not count).</summary>
    public static int Transitions(ulong board)
    {
        ulong across = (board ^ (board >> 1)) & ~Column7;
        ulong down = (board ^ (board >> Size)) & ~Row7;
        return BitOperations.PopCount(across) + BitOperations.PopCount(down);
    }

    /// <summary>The top-left corners at which an axis-aligned <paramref name="rows"/> x <paramref name="columns"/> rectangle of free cells fits.</summary>
    public static ulong FreeRectangles(ulong board, int rows, int columns)
    {
        ulong free = ~board;
        ulong fitRow = free;
        for (int c = 1; c < columns; c++) fitRow &= free >> c;
        ulong fit = fitRow;
        for (int r = 1; r < rows; r++) fit &= fitRow >> (r * Size);
        // Only corners from which the rectangle stays inside the board (this also drops bits that
        // the shifts carried over from the next row).
        return fit & ValidCorners(rows, columns);
    }

    // The shapes the evaluation asks about, without loops.
    internal static bool HasFreeSquare3(ulong board)
    {
        ulong free = ~board;
        ulong row = free & (free >> 1) & (free >> 2);
        return (row & (row >> Size) & (row >> (2 * Size)) & Square3Corners) != 0;
    }

    internal static bool HasFreeSquare2(ulong board)
    {
        ulong free = ~board;
        ulong row = free & (free >> 1);
        return (row & (row >> Size) & Square2Corners) != 0;
    }

    internal static bool HasFreeRow5(ulong board)
    {
        ulong free = ~board;
        return (free & (free >> 1) & (free >> 2) & (free >> 3) & (free >> 4) & Row5Corners) != 0;
    }

    internal static bool HasFreeColumn5(ulong board)
    {
        ulong free = ~board;
        return (free & (free >> Size) & (free >> (2 * Size)) & (free >> (3 * Size)) & (free >> (4 * Size))) != 0;
    }

    // Columns 0 to 8 - w of rows 0 to 8 - h.
    private const ulong Square3Corners = 0x3F3F3F3F3F3FUL;
    private const ulong Square2Corners = 0x7F7F7F7F7F7F7FUL;
    private const ulong Row5Corners = 0x0F0F0F0F0F0F0F0FUL;

    private static readonly ulong[] validCorners = MakeValidCorners();

    private static ulong ValidCorners(int rows, int columns) =>
        rows < 1 || columns < 1 || rows > Size || columns > Size ? 0 : validCorners[(rows - 1) * Size + columns - 1];

    private static ulong[] MakeValidCorners()
    {
        var table = new ulong[Size * Size];
        for (int rows = 1; rows <= Size; rows++)
            for (int columns = 1; columns <= Size; columns++)
            {
                ulong valid = 0;
                for (int r = 0; r + rows <= Size; r++)
                    for (int c = 0; c + columns <= Size; c++)
                        valid |= BoardMask.Bit(r, c);
                table[(rows - 1) * Size + columns - 1] = valid;
            }
        return table;
    }
}
