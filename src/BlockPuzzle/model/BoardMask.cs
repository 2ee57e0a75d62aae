using System.Numerics;

namespace BlockPuzzle.Model;

/// <summary>
/// The rules of the 8 x 8 board on a bit mask of filled cells (bit row * 8 + column, row 0 the top):
/// a shape's mask, where a shape fits, placing, clearing complete rows and columns, scoring, and the
/// gravity item's fall. The game model, the bot and the coach all use these, so the rules are stated once.
/// </summary>
public static class BoardMask
{
    public const int Size = Rules.BOARD_SIZE;
    public const ulong Full = ulong.MaxValue;
    public const ulong Row0 = 0xFFUL;
    public const ulong Row7 = 0xFFUL << 56;
    public const ulong Column0 = 0x0101010101010101UL;
    public const ulong Column7 = Column0 << 7;

    /// <summary>Points for a clearance of <paramref name="lines"/> lines at once: 20 n - 10, none for none.</summary>
    public static int LinePoints(int lines) => Rules.LinePoints(lines);

    public static bool IsFilled(ulong board, int row, int column) => (board & Bit(row, column)) != 0;

    public static ulong Bit(int row, int column) => 1UL << (row * Size + column);

    /// <summary>
    /// A shape's cells ([row, column], true for a cell) with its top-left corner on board cell (0, 0);
    /// 0 for a shape wider or taller than the board, which has no placement.
    /// </summary>
    public static ulong ShapeMask(bool[,] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int vCount = data.GetLength(0), hCount = data.GetLength(1);
        if (vCount > Size || hCount > Size) return 0;
        ulong m = 0;
        for (int r = 0; r < vCount; r++)
            for (int c = 0; c < hCount; c++)
                if (data[r, c]) m |= Bit(r, c);
        return m;
    }

    /// <summary>
    /// The cells a shape covers with its pivot (row VCount / 2, column HCount / 2) on board cell
    /// (<paramref name="row"/>, <paramref name="column"/>); false when it would reach outside the board.
    /// </summary>
    public static bool TryCover(ulong shapeMask, int vCount, int hCount, int row, int column, out ulong cells)
    {
        int top = row - vCount / 2, left = column - hCount / 2;
        if (top < 0 || left < 0 || top + vCount > Size || left + hCount > Size)
        {
            cells = 0;
            return false;
        }
        cells = shapeMask << (top * Size + left);
        return true;
    }

    /// <summary>Whether the shape fits on <paramref name="board"/> with its pivot on (<paramref name="row"/>, <paramref name="column"/>): inside, and on free cells only.</summary>
    public static bool Fits(ulong board, ulong shapeMask, int vCount, int hCount, int row, int column) =>
        TryCover(shapeMask, vCount, hCount, row, column, out ulong cells) && (board & cells) == 0;

    /// <summary>Whether the shape fits somewhere on <paramref name="board"/>.</summary>
    public static bool FitsSomewhere(ulong board, ulong shapeMask, int vCount, int hCount)
    {
        if (vCount > Size || hCount > Size) return false;
        for (int top = 0; top + vCount <= Size; top++)
            for (int left = 0; left + hCount <= Size; left++)
                if ((board & (shapeMask << (top * Size + left))) == 0) return true;
        return false;
    }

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
    public static ulong Fall(ulong board, FallDirection direction, out int points, out int lines)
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
    public static ulong Compact(ulong board, FallDirection direction)
    {
        ulong result = 0;
        for (int i = 0; i < Size; i++)
        {
            switch (direction)
            {
                case FallDirection.Left:
                case FallDirection.Right:
                {
                    int k = BitOperations.PopCount((board >> (i * Size)) & Row0);
                    ulong row = direction == FallDirection.Left ? (1UL << k) - 1 : (Row0 << (Size - k)) & Row0;
                    result |= row << (i * Size);
                    break;
                }
                case FallDirection.Up:
                case FallDirection.Down:
                {
                    int k = BitOperations.PopCount(board & (Column0 << i));
                    ulong column = 0;
                    for (int j = 0; j < k; j++)
                        column |= 1UL << ((direction == FallDirection.Up ? j : Size - 1 - j) * Size);
                    result |= column << i;
                    break;
                }
                default:
                    return board;
            }
        }
        return result;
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
