using System.Numerics;

namespace BlockPuzzle.Model;

/// <summary>
/// The 8 x 8 board's rules on its state: which cells are filled (bit row * 8 + column, row 0 the top) and the tile
/// (1 to 8) of each, placing a piece's cells, finding and clearing complete rows and columns, and one fall of the
/// gravity item. A game's board (<see cref="GameModel"/>) and the screen's board component share one.
/// </summary>
public sealed class BoardModel
{
    private const int CELLS = Rules.BOARD_SIZE * Rules.BOARD_SIZE;
    private readonly byte[] tiles = new byte[CELLS];
    private ulong filled;
    private int changes;

    /// <summary>Filled cells, bit row * 8 + column.</summary>
    public ulong Filled => filled;

    /// <summary>Grows at every change of the filled cells (a cheap test for "has the board changed").</summary>
    public int Changes => changes;

    /// <summary>The tile of a cell: 0 when empty, 1 to 8 otherwise.</summary>
    public int TileAt(int row, int column) => tiles[Index(row, column)];

    public bool IsFilled(int row, int column) => (filled & (1UL << Index(row, column))) != 0;

    /// <summary>Whether <paramref name="shape"/> fits with its pivot on (<paramref name="row"/>, <paramref name="column"/>): inside, on free cells only.</summary>
    public bool Fits(Shape shape, int row, int column) => shape.TryCover(row, column, out ulong cells) && (cells & filled) == 0;

    /// <summary>Fills <paramref name="cells"/> (which must be free) with <paramref name="tile"/>.</summary>
    public void Place(ulong cells, int tile)
    {
        if ((cells & filled) != 0) throw new InvalidOperationException($"{nameof(BoardModel)}.{nameof(Place)}: cells {cells & filled:x16} are filled already");
        filled |= cells;
        for (ulong m = cells; m != 0; m &= m - 1) tiles[BitOperations.TrailingZeroCount(m)] = (byte)tile;
        changes++;
    }

    /// <summary>The complete rows and columns, counting <paramref name="extra"/> cells as filled (a piece still held).</summary>
    public LineClear CompleteLines(ulong extra = 0) => LineClear.Of(filled | extra);

    /// <summary>Empties every complete row and column; returns them.</summary>
    public LineClear ClearCompleteLines()
    {
        var lines = LineClear.Of(filled);
        if (lines.Count == 0) return lines;
        ulong cells = lines.Cells;
        filled &= ~cells;
        for (ulong m = cells; m != 0; m &= m - 1) tiles[BitOperations.TrailingZeroCount(m)] = 0;
        changes++;
        return lines;
    }

    /// <summary>
    /// One fall towards <paramref name="direction"/>: every line along it is compacted towards that side, its cells
    /// (and their tiles) keeping their order. A direction that is not one of the four moves nothing.
    /// </summary>
    public FallStep Fall(FallDirection direction)
    {
        var moved = new List<CellFall>();
        if (Enum.IsDefined(direction))
        {
            for (int line = 0; line < Rules.BOARD_SIZE; line++)
            {
                int hole = -1, order = 0;
                for (int i = 0; i < Rules.BOARD_SIZE; i++)
                {
                    var (r, c) = SlotOf(direction, line, i);
                    if ((filled & BoardMask.Bit(r, c)) == 0)
                    {
                        if (hole < 0) hole = i;
                        continue;
                    }
                    if (hole < 0) continue;
                    var (hr, hc) = SlotOf(direction, line, hole);
                    moved.Add(new CellFall(r, c, hr, hc, line, order++));
                    filled = (filled & ~BoardMask.Bit(r, c)) | BoardMask.Bit(hr, hc);
                    tiles[Index(hr, hc)] = tiles[Index(r, c)];
                    tiles[Index(r, c)] = 0;
                    hole++;
                }
            }
        }
        if (moved.Count > 0) changes++;
        return new FallStep(direction, moved.ToArray(), filled);
    }

    // Slot i of a line, counted from the side the cells fall towards.
    private static (int Row, int Column) SlotOf(FallDirection direction, int line, int i) => direction switch
    {
        FallDirection.Left => (line, i),
        FallDirection.Right => (line, Rules.BOARD_SIZE - 1 - i),
        FallDirection.Up => (i, line),
        _ => (Rules.BOARD_SIZE - 1 - i, line),
    };

    /// <summary>
    /// Sets one cell outside the rules (a screen's own operations on its cells, a restored game, a test's board):
    /// tile 0 empties it.
    /// </summary>
    public void Set(int row, int column, int tile)
    {
        if ((uint)tile > Rules.TILE_COUNT) throw new ArgumentOutOfRangeException(nameof(tile), tile, "a tile is 0 (empty) to 8");
        int i = Index(row, column);
        ulong bit = 1UL << i;
        ulong before = filled;
        tiles[i] = (byte)tile;
        filled = tile == 0 ? filled & ~bit : filled | bit;
        if (filled != before) changes++;
    }

    private static int Index(int row, int column)
    {
        if ((uint)row >= Rules.BOARD_SIZE || (uint)column >= Rules.BOARD_SIZE)
            throw new ArgumentOutOfRangeException(nameof(row), $"({row}, {column}) is not a board cell");
        return row * Rules.BOARD_SIZE + column;
    }
}
