using System.Numerics;

namespace BlockPuzzle.Model;

/// <summary>
/// What one move did, in the order it happened, for the screen to animate and for listeners (save, replay,
/// statistics) to record: the placed cells, the lines cleared, the fall started, the deal or re-deal, the grey
/// slots and whether the game ended. A refused move has <see cref="Refusal"/> set and changed nothing.
/// </summary>
public sealed class MoveResult
{
    public MoveResult(Move move) => Move = move;

    public Move Move { get; private set; }

    public Refusal Refusal { get; internal set; }

    public bool Accepted => Refusal == Refusal.None;

    /// <summary>Place: the piece's shape (catalogue index) and tile; -1 otherwise.</summary>
    public int Shape { get; internal set; } = -1;
    public int Tile { get; internal set; }

    /// <summary>Place: the cells the piece filled; in bit order they are the shape's row-major order.</summary>
    public ulong PlacedCells { get; internal set; }

    /// <summary>Place: one point per cell filled (0 otherwise).</summary>
    public int CellPoints => BitOperations.PopCount(PlacedCells);

    /// <summary>The lines a placement or a settle cleared (none for other moves).</summary>
    public LineClear Lines { get; internal set; }

    /// <summary>
    /// UseGravity, or a Settle that cleared lines: the fall that started (the cells keep falling until a
    /// Settle finds no complete line). Null when no fall started, also for an item used while a fall runs.
    /// </summary>
    public FallStep? Fall { get; internal set; }

    /// <summary>UseGravity: the direction drawn for the item's next use.</summary>
    public FallDirection? NextDirection { get; internal set; }

    /// <summary>A Settle that found no complete line: the fall is over (and the tray was checked).</summary>
    public bool FallEnded { get; internal set; }

    /// <summary>Discard: the slot emptied.</summary>
    public int DiscardedSlot { get; internal set; } = -1;

    /// <summary>The tray was dealt afresh because it was empty.</summary>
    public TrayDeal? Deal { get; internal set; }

    /// <summary>A fresh tray fit nowhere and was re-dealt once, the one-cell piece in slot 0.</summary>
    public TrayDeal? ReDeal { get; internal set; }

    /// <summary>The tray was checked (after a placement, a discard or a fall that ended).</summary>
    public bool TrayChecked { get; internal set; }

    /// <summary>Bit i set: slot i holds a piece that fits somewhere, after the move (as the last check left it).</summary>
    public int FitSlots { get; internal set; }

    /// <summary>This move ended the game.</summary>
    public bool GameOver { get; internal set; }

    /// <summary>Points this move scored: its cells and its lines.</summary>
    public int Points => CellPoints + Lines.Points;

    /// <summary>The game's score after the move.</summary>
    public int Score { get; internal set; }

    /// <summary>The item's slider after the move (cells filled since its last use, at most 30).</summary>
    public int Slider { get; internal set; }

    // Makes this result what a new one for <paramref name="move"/> is, so one object can carry move after move.
    internal MoveResult Clear(Move move)
    {
        Move = move;
        Refusal = Refusal.None;
        Shape = -1;
        Tile = 0;
        PlacedCells = 0;
        Lines = default;
        Fall = null;
        NextDirection = null;
        FallEnded = false;
        DiscardedSlot = -1;
        Deal = null;
        ReDeal = null;
        TrayChecked = false;
        FitSlots = 0;
        GameOver = false;
        Score = 0;
        Slider = 0;
        return this;
    }

    public override string ToString() => Accepted ? $"{Move}: +{Points}, score {Score}{(GameOver ? ", over" : "")}" : $"{Move}: refused ({Refusal})";
}

/// <summary>
/// Rows and columns cleared at once: bit i of <see cref="Rows"/> for row i, of <see cref="Columns"/> for
/// column i. They score 20 n - 10 for n lines (rows and columns counted separately).
/// </summary>
public readonly record struct LineClear(int Rows, int Columns)
{
    public int Count => BitOperations.PopCount((uint)Rows) + BitOperations.PopCount((uint)Columns);

    public int Points => Rules.LinePoints(Count);

    /// <summary>Every cell of the lines, each once.</summary>
    public ulong Cells
    {
        get
        {
            ulong cells = 0;
            for (int i = 0; i < Rules.BOARD_SIZE; i++)
            {
                if ((Rows & (1 << i)) != 0) cells |= BoardMask.Row0 << (i * Rules.BOARD_SIZE);
                if ((Columns & (1 << i)) != 0) cells |= BoardMask.Column0 << i;
            }
            return cells;
        }
    }

    /// <summary>
    /// The cells in the board's order: each complete row left to right (top row first), then each complete
    /// column top to bottom; a cell where a row and a column cross is listed once, in its row.
    /// </summary>
    public IEnumerable<(int Row, int Column)> CellsInOrder()
    {
        ulong seen = 0;
        for (int r = 0; r < Rules.BOARD_SIZE; r++)
            if ((Rows & (1 << r)) != 0)
                for (int c = 0; c < Rules.BOARD_SIZE; c++)
                {
                    seen |= BoardMask.Bit(r, c);
                    yield return (r, c);
                }
        for (int c = 0; c < Rules.BOARD_SIZE; c++)
            if ((Columns & (1 << c)) != 0)
                for (int r = 0; r < Rules.BOARD_SIZE; r++)
                    if ((seen & BoardMask.Bit(r, c)) == 0) yield return (r, c);
    }

    /// <summary>The complete rows and columns of <paramref name="board"/>.</summary>
    public static LineClear Of(ulong board)
    {
        int rows = 0, columns = 0;
        for (int i = 0; i < Rules.BOARD_SIZE; i++)
        {
            if (((board >> (i * Rules.BOARD_SIZE)) & BoardMask.Row0) == BoardMask.Row0) rows |= 1 << i;
            if ((board & (BoardMask.Column0 << i)) == BoardMask.Column0 << i) columns |= 1 << i;
        }
        return new LineClear(rows, columns);
    }
}

/// <summary>
/// One fall of the gravity item: every cell that moved, line by line (rows for Left and Right, columns for Up and
/// Down, in increasing order) and within a line in the order the cells start (the one nearest the side first).
/// </summary>
public sealed class FallStep
{
    internal FallStep(FallDirection direction, CellFall[] cells, ulong boardAfter)
    {
        Direction = direction;
        Cells = cells;
        BoardAfter = boardAfter;
    }

    public FallDirection Direction { get; }
    public IReadOnlyList<CellFall> Cells { get; }

    /// <summary>The filled cells once the fall has moved them.</summary>
    public ulong BoardAfter { get; }
}

/// <summary>A cell of a fall: from where to where, in which line, and its place in the line's start order (0 first).</summary>
public readonly record struct CellFall(int FromRow, int FromColumn, int ToRow, int ToColumn, int Line, int Order);

/// <summary>A tray as dealt: each slot's catalogue index and tile (1 to 8).</summary>
public readonly record struct TrayDeal(int Shape0, int Tile0, int Shape1, int Tile1, int Shape2, int Tile2)
{
    public int Shape(int slot) => slot switch { 0 => Shape0, 1 => Shape1, 2 => Shape2, _ => throw new ArgumentOutOfRangeException(nameof(slot)) };
    public int Tile(int slot) => slot switch { 0 => Tile0, 1 => Tile1, 2 => Tile2, _ => throw new ArgumentOutOfRangeException(nameof(slot)) };
}
