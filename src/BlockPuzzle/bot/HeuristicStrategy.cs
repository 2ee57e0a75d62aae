using System.Numerics;

namespace BlockPuzzle.Bot;

/// <summary>
/// A player who thinks ahead: it tries the tray pieces in every order and, for each, the most
/// promising placements (a beam search over up to three pieces), and takes the first move of the
/// best line of play. A line is worth its points plus the quality of the board it leaves: few
/// isolated empty cells and dead ends, smooth edges between filled and empty areas, room for the
/// largest shapes (the 3 x 3 square and the 1 x 5 and 5 x 1 lines), many empty cells, and rows and
/// columns that lack only a cell or two (they clear together for more points). A line
/// that leaves a piece unplaceable (the end of the game) is worth very little. It uses the gravity
/// item when the fall it would cause (clears included) leads to a clearly better line. While discards
/// are left, a line may throw away a piece that fits nowhere as long as another piece still fits (the
/// game is not over then), at a cost; so it plays the pieces in an order that keeps that chance, and
/// takes the discard (or waits for its button) when the best line begins with one.
/// Decisions allocate nothing: all buffers are made once.
/// </summary>
public sealed class HeuristicStrategy : IBotStrategy
{
    /// <summary>How much each feature counts; the defaults were tuned on simulated games.</summary>
    public sealed record Weights
    {
        public float Points { get; init; } = 1f;
        public float EmptyCell { get; init; } = 1f;
        public float IsolatedCell { get; init; } = 8f;
        public float DeadEnd { get; init; } = 2.5f;
        public float Transition { get; init; } = 1.2f;
        public float NoSquare3 { get; init; } = 30f;
        public float NoLine5 { get; init; } = 12f;
        public float NoSquare2 { get; init; } = 40f;
        /// <summary>Bonus per row or column that lacks only one or two cells (lines about to clear together).</summary>
        public float NearlyFull { get; init; } = 10f;
        public float Unplaced { get; init; } = 1000f;
        /// <summary>What throwing a piece away costs (the piece's points and one of the few discards).</summary>
        public float Discard { get; init; } = 60f;
        public float GravityMargin { get; init; } = 8f;
        /// <summary>Placements kept per piece at each depth of the search (first piece, second piece).</summary>
        public int Beam0 { get; init; } = 6;
        public int Beam1 { get; init; } = 3;
    }

    private struct Candidate
    {
        public ulong Board;
        public int Points;
        public int Slot;
        public int Row, Column;
        public float Value;
    }

    private const int MaxPlacements = BotBoard.Size * BotBoard.Size;
    private readonly Weights w;
    private readonly Candidate[][] levels =
    [
        new Candidate[BotSituation.SlotCount * MaxPlacements],
        new Candidate[BotSituation.SlotCount * MaxPlacements],
        new Candidate[BotSituation.SlotCount * MaxPlacements],
    ];
    private readonly BotShape?[] tray = new BotShape?[BotSituation.SlotCount];
    private readonly int[][] slotStarts =
    [
        new int[BotSituation.SlotCount + 1], new int[BotSituation.SlotCount + 1], new int[BotSituation.SlotCount + 1],
    ];
    private bool allowDiscards;

    public HeuristicStrategy(Weights? weights = null) => w = weights ?? new Weights();

    public string Name => "heuristic";

    /// <summary>How many evaluations the last decision made (for measurements).</summary>
    public int LastEvaluations { get; private set; }

    public BotDecision Decide(in BotSituation s)
    {
        LastEvaluations = 0;
        int remaining = 0;
        for (int i = 0; i < BotSituation.SlotCount; i++)
        {
            tray[i] = s.Slot(i);
            if (tray[i] is not null) remaining |= 1 << i;
        }
        if (remaining == 0) return BotDecision.Nothing;

        allowDiscards = s.DiscardsLeft || s.DiscardableSlots != 0;
        float best = Search(s.Board, remaining, 0, out var first, out _);

        if (s.Gravity is FallingType direction)
        {
            ulong fallen = BotBoard.Fall(s.Board, direction, out int fallPoints, out _);
            if (fallen != s.Board)
            {
                float withFall = w.Points * fallPoints + Search(fallen, remaining, 0, out _, out _);
                if (withFall > best + w.GravityMargin)
                    return BotDecision.UseGravity;
            }
        }

        if (first.Slot < 0) return BotDecision.Nothing;
        if (first.Row < 0)
        {
            // The best line throws a greyed piece away: click its button, or wait until it is offered.
            return (s.DiscardableSlots & (1 << first.Slot)) != 0 ? BotDecision.Discard(first.Slot) : BotDecision.WaitForDiscard;
        }
        return BotDecision.Place(first.Slot, first.Row, first.Column);
    }

    // The best line of play for the pieces in `remaining` (bit per slot) from `board`: its value, its
    // first move (a placement, or a discard with Row -1) and how many pieces it leaves unplaced. Each
    // depth has its own candidate buffer; depth plus pieces never exceeds three.
    private float Search(ulong board, int remaining, int depth, out Candidate first, out int unplaced)
    {
        first = new Candidate { Slot = -1 };
        var buffer = levels[depth];
        int n = Expand(board, remaining, buffer, slotStarts[depth]);
        int pieces = BitOperations.PopCount((uint)remaining);
        if (n == 0)
        {
            // No piece fits: the game ends here.
            unplaced = pieces;
            return Evaluate(board) - w.Unplaced * pieces;
        }
        float best = float.NegativeInfinity;
        unplaced = pieces;

        if (allowDiscards)
        {
            // A piece that fits nowhere while another still fits can be discarded for an advertisement.
            for (int slot = 0; slot < BotSituation.SlotCount; slot++)
            {
                if ((remaining & (1 << slot)) == 0 || tray[slot]!.FitsSomewhere(board)) continue;
                float v = -w.Discard + Search(board, remaining & ~(1 << slot), depth + 1, out _, out int left);
                if (v > best)
                {
                    best = v;
                    first = new Candidate { Slot = slot, Row = -1, Column = -1 };
                    unplaced = left;
                }
            }
        }

        if (pieces == 1)
        {
            for (int i = 0; i < n; i++)
            {
                if (buffer[i].Value <= best) continue;
                best = buffer[i].Value;
                first = buffer[i];
                unplaced = 0;
            }
            return best;
        }
        // The most promising placements of each piece (not of all pieces together, so every order is tried).
        int beam = depth == 0 ? w.Beam0 : w.Beam1;
        var starts = slotStarts[depth];
        for (int slot = 0; slot < BotSituation.SlotCount; slot++)
        {
            int from = starts[slot], to = starts[slot + 1];
            if (from == to) continue;
            SelectTop(buffer, from, to, beam);
            int end = Math.Min(to, from + beam);
            for (int i = from; i < end; i++)
            {
                // A copy: the deeper search uses the deeper buffers only.
                var c = buffer[i];
                float v = w.Points * c.Points + Search(c.Board, remaining & ~(1 << c.Slot), depth + 1, out _, out int left);
                if (v > best)
                {
                    best = v;
                    first = c;
                    unplaced = left;
                }
            }
        }
        return best;
    }

    // Every free placement of every remaining piece, with its points and the value of the board it
    // leaves; slot i's placements are buffer[starts[i]] up to buffer[starts[i + 1]].
    private int Expand(ulong board, int remaining, Candidate[] buffer, int[] starts)
    {
        int n = 0;
        for (int slot = 0; slot < BotSituation.SlotCount; slot++)
        {
            starts[slot] = n;
            if ((remaining & (1 << slot)) == 0) continue;
            var shape = tray[slot]!;
            // Two slots with the same shape give the same boards; try the shape once.
            if (SameShapeEarlier(slot, remaining)) continue;
            foreach (var p in shape.Placements)
            {
                if ((p.Cells & board) != 0) continue;
                ulong b = board;
                int points = BotBoard.Place(ref b, p.Cells, out _);
                ref var c = ref buffer[n++];
                c.Board = b;
                c.Points = points;
                c.Slot = slot;
                c.Row = p.Row;
                c.Column = p.Column;
                c.Value = w.Points * points + Evaluate(b);
            }
        }
        starts[BotSituation.SlotCount] = n;
        return n;
    }

    private bool SameShapeEarlier(int slot, int remaining)
    {
        for (int i = 0; i < slot; i++)
            if ((remaining & (1 << i)) != 0 && ReferenceEquals(tray[i], tray[slot])) return true;
        return false;
    }

    // Moves the k best candidates of buffer[from..to) (by value, highest first) to the front of that range.
    private static void SelectTop(Candidate[] buffer, int from, int to, int k)
    {
        int end = Math.Min(to, from + k);
        for (int i = from; i < end; i++)
        {
            int bestIndex = i;
            for (int j = i + 1; j < to; j++)
                if (buffer[j].Value > buffer[bestIndex].Value) bestIndex = j;
            if (bestIndex != i) (buffer[i], buffer[bestIndex]) = (buffer[bestIndex], buffer[i]);
        }
    }

    /// <summary>The quality of a board for what comes next: higher is better.</summary>
    public float Evaluate(ulong board)
    {
        LastEvaluations++;
        ulong empty = ~board;
        ulong l = BotBoard.LeftBlocked(board), r = BotBoard.RightBlocked(board);
        ulong u = BotBoard.UpBlocked(board), d = BotBoard.DownBlocked(board);
        ulong isolated = empty & l & r & u & d;
        ulong threeSides = (l & r & u) | (l & r & d) | (l & u & d) | (r & u & d);
        ulong deadEnds = empty & threeSides & ~isolated;
        float value = w.EmptyCell * BitOperations.PopCount(empty)
            - w.IsolatedCell * BitOperations.PopCount(isolated)
            - w.DeadEnd * BitOperations.PopCount(deadEnds)
            - w.Transition * BotBoard.Transitions(board);
        if (w.NearlyFull != 0)
        {
            int near = 0;
            for (int i = 0; i < BotBoard.Size; i++)
            {
                int rowCells = BitOperations.PopCount(board & (BotBoard.Row0 << (i * BotBoard.Size)));
                int columnCells = BitOperations.PopCount(board & (BotBoard.Column0 << i));
                if (rowCells >= BotBoard.Size - 2) near++;
                if (columnCells >= BotBoard.Size - 2) near++;
            }
            value += w.NearlyFull * near;
        }
        if (BotBoard.FreeRectangles(board, 3, 3) == 0)
        {
            value -= w.NoSquare3;
            if (BotBoard.FreeRectangles(board, 2, 2) == 0) value -= w.NoSquare2;
        }
        if (BotBoard.FreeRectangles(board, 1, 5) == 0) value -= w.NoLine5;
        if (BotBoard.FreeRectangles(board, 5, 1) == 0) value -= w.NoLine5;
        return value;
    }
}
