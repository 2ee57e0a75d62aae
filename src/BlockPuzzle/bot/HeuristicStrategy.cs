using System.Numerics;

namespace BlockPuzzle.Bot;

/// <summary>
/// A player who thinks ahead: it tries the tray pieces in every order and, for each, the most
/// promising placements (a beam search over up to three pieces), and takes the first move of the
/// best line of play. A line is worth its points plus the quality of the board it leaves: few
/// isolated empty cells and dead ends, smooth edges between filled and empty areas, room for the
/// largest shapes (the 3 x 3 square and the 1 x 5 and 5 x 1 lines) and many empty cells. A line
/// that leaves a piece unplaceable (the end of the game) is worth very little. It uses the gravity
/// item when the fall it would cause (clears included) leads to a clearly better line, and takes a
/// rewarded discard when every line leaves a piece unplaced and a greyed piece can be discarded.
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
        public float Unplaced { get; init; } = 1000f;
        public float GravityMargin { get; init; } = 8f;
        /// <summary>Placements kept per depth of the search (first piece, second piece).</summary>
        public int Beam0 { get; init; } = 12;
        public int Beam1 { get; init; } = 6;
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

        float best = Plan(s.Board, remaining, out var first, out int unplaced);

        if (s.Gravity is FallingType direction)
        {
            ulong fallen = BotBoard.Fall(s.Board, direction, out int fallPoints, out _);
            if (fallen != s.Board)
            {
                float withFall = w.Points * fallPoints + Plan(fallen, remaining, out _, out _);
                if (withFall > best + w.GravityMargin)
                    return BotDecision.UseGravity;
            }
        }

        if (unplaced > 0)
        {
            // Every line of play ends the game: discard a greyed piece while that is possible.
            int pick = -1, pickCells = -1;
            for (int i = 0; i < BotSituation.SlotCount; i++)
            {
                var shape = tray[i];
                if (shape is null || (s.DiscardableSlots & (1 << i)) == 0 || shape.FitsSomewhere(s.Board)) continue;
                if (shape.CellCount > pickCells) { pick = i; pickCells = shape.CellCount; }
            }
            if (pick >= 0) return BotDecision.Discard(pick);
            if (s.DiscardsLeft && HasGreyedPiece(s.Board)) return BotDecision.WaitForDiscard;
        }
        return first.Slot >= 0 ? BotDecision.Place(first.Slot, first.Row, first.Column) : BotDecision.Nothing;
    }

    private bool HasGreyedPiece(ulong board)
    {
        for (int i = 0; i < BotSituation.SlotCount; i++)
            if (tray[i] is { } shape && !shape.FitsSomewhere(board)) return true;
        return false;
    }

    // The best line of play for the pieces in `remaining` (bit per slot): its value, its first move and
    // how many pieces it leaves unplaced.
    private float Plan(ulong board, int remaining, out Candidate first, out int unplaced)
    {
        first = new Candidate { Slot = -1 };
        var buffer = levels[0];
        int n = Expand(board, remaining, buffer);
        int pieces = BitOperations.PopCount((uint)remaining);
        if (n == 0)
        {
            unplaced = pieces;
            return Evaluate(board) - w.Unplaced * pieces;
        }
        SelectTop(buffer, n, w.Beam0);
        float best = float.NegativeInfinity;
        unplaced = pieces;
        int keep = Math.Min(n, w.Beam0);
        for (int i = 0; i < keep; i++)
        {
            ref var c = ref buffer[i];
            float v;
            int left;
            if (pieces == 1)
            {
                v = c.Value;
                left = 0;
            }
            else
            {
                v = w.Points * c.Points + Search(c.Board, remaining & ~(1 << c.Slot), 1, out left);
            }
            if (v > best)
            {
                best = v;
                first = c;
                unplaced = left;
            }
        }
        return best;
    }

    private float Search(ulong board, int remaining, int depth, out int unplaced)
    {
        var buffer = levels[depth];
        int n = Expand(board, remaining, buffer);
        int pieces = BitOperations.PopCount((uint)remaining);
        if (n == 0)
        {
            unplaced = pieces;
            return Evaluate(board) - w.Unplaced * pieces;
        }
        float best = float.NegativeInfinity;
        unplaced = pieces;
        if (pieces == 1)
        {
            for (int i = 0; i < n; i++)
                if (buffer[i].Value > best) best = buffer[i].Value;
            unplaced = 0;
            return best;
        }
        SelectTop(buffer, n, w.Beam1);
        int keep = Math.Min(n, w.Beam1);
        for (int i = 0; i < keep; i++)
        {
            // Copy: the deeper search reuses its own buffer only.
            var c = buffer[i];
            float v = w.Points * c.Points + Search(c.Board, remaining & ~(1 << c.Slot), depth + 1, out int left);
            if (v > best)
            {
                best = v;
                unplaced = left;
            }
        }
        return best;
    }

    // Every free placement of every remaining piece, with its points and the value of the board it leaves.
    private int Expand(ulong board, int remaining, Candidate[] buffer)
    {
        int n = 0;
        for (int slot = 0; slot < BotSituation.SlotCount; slot++)
        {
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
        return n;
    }

    private bool SameShapeEarlier(int slot, int remaining)
    {
        for (int i = 0; i < slot; i++)
            if ((remaining & (1 << i)) != 0 && ReferenceEquals(tray[i], tray[slot])) return true;
        return false;
    }

    // Moves the k best candidates (by value, highest first) to the front.
    private static void SelectTop(Candidate[] buffer, int n, int k)
    {
        k = Math.Min(k, n);
        for (int i = 0; i < k; i++)
        {
            int bestIndex = i;
            for (int j = i + 1; j < n; j++)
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
