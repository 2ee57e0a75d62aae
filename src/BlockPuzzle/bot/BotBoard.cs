using System.Numerics;

namespace BlockPuzzle.Bot;

/// <summary>
/// The rules of the 8 x 8 board on a bit mask of filled cells (bit row * 8 + column, row 0 the top):
/// placing, clearing complete rows and columns, scoring, and the gravity item's fall.
/// </summary>
public static class BotBoard
{
    public const int Size = 8;
    public const ulong Full = ulong.MaxValue;
    public const ulong Row0 = 0xFFUL;
    public const ulong Row7 = 0xFFUL << 56;
    public const ulong Column0 = 0x0101010101010101UL;
    public const ulong Column7 = Column0 << 7;

    /// <summary>Points for a clearance of <paramref name="lines"/> lines at once: 20 n - 10, none for none.</summary>
    public static int LinePoints(int lines) => lines > 0 ? 20 * lines - 10 : 0;

    public static bool IsFilled(ulong board, int row, int column) => (board & Bit(row, column)) != 0;

    public static ulong Bit(int row, int column) => 1UL << (row * Size + column);

    /// <summary>The cells of every complete row and column; <paramref name="lines"/> counts rows and columns separately.</summary>
    public static ulong CompleteLines(ulong board, out int lines)
    {
        // AND each cell with the 7 to its right (rows) or below (columns) by doubling shifts; the
        // first cell of a row or column then says whether all of it is filled.
        ulong across = board & (board >> 1);
        across &= across >> 2;
        across &= across >> 4;
        ulong fullRows = across & Column0;
        ulong down = board & (board >> Size);
        down &= down >> (2 * Size);
        down &= down >> (4 * Size);
        ulong fullColumns = down & Row0;
        lines = BitOperations.PopCount(fullRows) + BitOperations.PopCount(fullColumns);
        // One bit per line, spread over its row or column (the products never carry).
        return fullRows * Row0 | fullColumns * Column0;
    }

    /// <summary>
    /// Places <paramref name="cells"/> (which must be free) and clears the lines they complete.
    /// Returns the points: one per cell and 20 n - 10 for n lines.
    /// </summary>
    public static int Place(ref ulong board, ulong cells, out int lines)
    {
        board |= cells;
        ulong cleared = CompleteLines(board, out lines);
        board &= ~cleared;
        return BitOperations.PopCount(cells) + LinePoints(lines);
    }

    /// <summary>
    /// The gravity item: every line along <paramref name="direction"/> is compacted towards that side,
    /// complete lines clear and score 20 n - 10, and the cells fall again until no line is complete.
    /// </summary>
    public static ulong Fall(ulong board, FallingType direction, out int points, out int lines)
    {
        points = 0;
        lines = 0;
        while (true)
        {
            board = Compact(board, direction);
            ulong cleared = CompleteLines(board, out int n);
            if (n == 0) return board;
            board &= ~cleared;
            points += LinePoints(n);
            lines += n;
        }
    }

    /// <summary>One fall without clearing: each row (LEFT, RIGHT) or column (UP, DOWN) keeps its count of cells, pushed to that side.</summary>
    public static ulong Compact(ulong board, FallingType direction)
    {
        ulong result = 0;
        for (int i = 0; i < Size; i++)
        {
            switch (direction)
            {
                case FallingType.LEFT:
                case FallingType.RIGHT:
                {
                    int k = BitOperations.PopCount((board >> (i * Size)) & Row0);
                    ulong row = direction == FallingType.LEFT ? (1UL << k) - 1 : (Row0 << (Size - k)) & Row0;
                    result |= row << (i * Size);
                    break;
                }
                case FallingType.UP:
                case FallingType.DOWN:
                {
                    int k = BitOperations.PopCount(board & (Column0 << i));
                    ulong column = 0;
                    for (int j = 0; j < k; j++)
                        column |= 1UL << ((direction == FallingType.UP ? j : Size - 1 - j) * Size);
                    result |= column << i;
                    break;
                }
                default:
                    return board;
            }
        }
        return result;
    }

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
                        valid |= Bit(r, c);
                table[(rows - 1) * Size + columns - 1] = valid;
            }
        return table;
    }

    /// <summary>The board as rows of "X" and ".", row 0 first (tests and messages).</summary>
    public static string Picture(ulong board)
    {
        var chars = new char[Size * (Size + 1) - 1];
        int i = 0;
        for (int r = 0; r < Size; r++)
        {
            if (r > 0) chars[i++] = '\n';
            for (int c = 0; c < Size; c++) chars[i++] = IsFilled(board, r, c) ? 'X' : '.';
        }
        return new string(chars);
    }

    /// <summary>Reads a picture of up to 8 rows ("X" filled, anything else empty), row 0 first.</summary>
    public static ulong FromPicture(params string[] rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ulong board = 0;
        for (int r = 0; r < rows.Length && r < Size; r++)
            for (int c = 0; c < rows[r].Length && c < Size; c++)
                if (rows[r][c] == 'X') board |= Bit(r, c);
        return board;
    }
}
