using System.Numerics;
using BlockPuzzle.Model;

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

    private const int MaxPlacements = BoardMask.Size * BoardMask.Size;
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

    // The best line found at each depth (its moves from that depth on).
    private readonly Candidate[][] lines =
    [
        new Candidate[BotSituation.SlotCount], new Candidate[BotSituation.SlotCount], new Candidate[BotSituation.SlotCount],
    ];
    private readonly int[] lineLengths = new int[BotSituation.SlotCount];

    // The line being played: its moves, the next one, and what the game should look like before it.
    private readonly Candidate[] plan = new Candidate[BotSituation.SlotCount];
    private readonly BotShape?[] planTray = new BotShape?[BotSituation.SlotCount];
    private int planLength, planNext;
    private ulong planBoard;
    private FallDirection? planGravity;
    private bool planDiscards;

    public HeuristicStrategy(Weights? weights = null) => w = weights ?? new Weights();

    public string Name => "heuristic";

    /// <summary>How many evaluations the last decision made (for measurements).</summary>
    public int LastEvaluations { get; private set; }

    public BotDecision Decide(in BotSituation s)
    {
        int remaining = Look(s);
        if (remaining == 0) return BotDecision.Nothing;

        // The rest of the last line of play still holds when its moves so far went as planned.
        if (!PlanHolds(s))
        {
            float best = Search(s.Board, remaining, 0, out _, out _);
            planLength = lineLengths[0];
            Array.Copy(lines[0], plan, planLength);
            planNext = 0;
            planBoard = s.Board;
            planGravity = s.Gravity;
            planDiscards = allowDiscards;
            for (int i = 0; i < BotSituation.SlotCount; i++) planTray[i] = tray[i];

            if (s.Gravity is FallDirection direction)
            {
                ulong fallen = BoardMask.Fall(s.Board, direction, out int fallPoints, out _);
                if (fallen != s.Board)
                {
                    float withFall = w.Points * fallPoints + Search(fallen, remaining, 0, out _, out _);
                    if (withFall > best + w.GravityMargin)
                    {
                        planLength = 0;
                        return BotDecision.UseGravity;
                    }
                }
            }
        }
        if (planNext >= planLength) return BotDecision.Nothing;

        var move = plan[planNext];
        if (move.Row < 0)
        {
            // The line throws a greyed piece away: click its button, or wait until it is offered.
            if ((s.DiscardableSlots & (1 << move.Slot)) == 0) return BotDecision.WaitForDiscard;
            Advance(move);
            return BotDecision.Discard(move.Slot);
        }
        Advance(move);
        return BotDecision.Place(move.Slot, move.Row, move.Column);
    }

    /// <summary>
    /// The placement this strategy's search begins its best line of play with, for the board and tray of
    /// <paramref name="s"/> (the coach's hint): the same search as <see cref="Decide"/>, on a fresh look, without the
    /// gravity item. When the best line throws a piece away first, its first placement is given. False when no tray
    /// piece fits anywhere. The line being played by <see cref="Decide"/> is left as it was. Allocates nothing.
    /// </summary>
    public bool TryBestPlacement(in BotSituation s, out BotDecision placement)
    {
        placement = BotDecision.Nothing;
        int remaining = Look(s);
        if (remaining == 0) return false;
        Search(s.Board, remaining, 0, out _, out _);
        var line = lines[0];
        for (int i = 0; i < lineLengths[0]; i++)
        {
            if (line[i].Row < 0) continue;
            placement = BotDecision.Place(line[i].Slot, line[i].Row, line[i].Column);
            return true;
        }
        return false;
    }

    // Takes in the tray and the discard rule of a decision; returns the occupied slots, a bit each.
    private int Look(in BotSituation s)
    {
        LastEvaluations = 0;
        int remaining = 0;
        for (int i = 0; i < BotSituation.SlotCount; i++)
        {
            tray[i] = s.Slot(i);
            if (tray[i] is not null) remaining |= 1 << i;
        }
        allowDiscards = s.DiscardsLeft || s.DiscardableSlots != 0;
        return remaining;
    }

    private void Advance(in Candidate move)
    {
        planNext++;
        planBoard = move.Board;
        planTray[move.Slot] = null;
    }

    private bool PlanHolds(in BotSituation s)
    {
        if (planNext >= planLength || s.Board != planBoard || s.Gravity != planGravity || allowDiscards != planDiscards) return false;
        for (int i = 0; i < BotSituation.SlotCount; i++)
            if (!ReferenceEquals(tray[i], planTray[i])) return false;
        return true;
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
        lineLengths[depth] = 0;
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
                if ((remaining & (1 << slot)) == 0 || Fits(slot, remaining, slotStarts[depth])) continue;
                float v = -w.Discard + Search(board, remaining & ~(1 << slot), depth + 1, out _, out int left);
                if (v > best)
                {
                    best = v;
                    first = new Candidate { Board = board, Slot = slot, Row = -1, Column = -1 };
                    unplaced = left;
                    KeepLine(depth, first);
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
            lines[depth][0] = first;
            lineLengths[depth] = 1;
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
                    KeepLine(depth, c);
                }
            }
        }
        return best;
    }

    // The best line at this depth: this move, then the best line the deeper search just found.
    private void KeepLine(int depth, in Candidate move)
    {
        var line = lines[depth];
        line[0] = move;
        int deeper = depth + 1 < lines.Length ? lineLengths[depth + 1] : 0;
        if (deeper > 0) Array.Copy(lines[depth + 1], 0, line, 1, deeper);
        lineLengths[depth] = 1 + deeper;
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
                int points = BoardMask.Place(ref b, p.Cells, out _);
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

    // Whether the slot's piece has a free placement, from the counts Expand left (a repeated shape was expanded once).
    private bool Fits(int slot, int remaining, int[] starts)
    {
        for (int i = 0; i < slot; i++)
            if ((remaining & (1 << i)) != 0 && ReferenceEquals(tray[i], tray[slot])) return starts[i + 1] > starts[i];
        return starts[slot + 1] > starts[slot];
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
        ulong l = BoardFeatures.LeftBlocked(board), r = BoardFeatures.RightBlocked(board);
        ulong u = BoardFeatures.UpBlocked(board), d = BoardFeatures.DownBlocked(board);
        ulong isolated = empty & l & r & u & d;
        ulong threeSides = (l & r & u) | (l & r & d) | (l & u & d) | (r & u & d);
        ulong deadEnds = empty & threeSides & ~isolated;
        float value = w.EmptyCell * BitOperations.PopCount(empty)
            - w.IsolatedCell * BitOperations.PopCount(isolated)
            - w.DeadEnd * BitOperations.PopCount(deadEnds)
            - w.Transition * BoardFeatures.Transitions(board);
        if (w.NearlyFull != 0)
        {
            int near = 0;
            for (int i = 0; i < BoardMask.Size; i++)
            {
                int rowCells = BitOperations.PopCount(board & (BoardMask.Row0 << (i * BoardMask.Size)));
                int columnCells = BitOperations.PopCount(board & (BoardMask.Column0 << i));
                if (rowCells >= BoardMask.Size - 2) near++;
                if (columnCells >= BoardMask.Size - 2) near++;
            }
            value += w.NearlyFull * near;
        }
        if (!BoardFeatures.HasFreeSquare3(board))
        {
            value -= w.NoSquare3;
            if (!BoardFeatures.HasFreeSquare2(board)) value -= w.NoSquare2;
        }
        if (!BoardFeatures.HasFreeRow5(board)) value -= w.NoLine5;
        if (!BoardFeatures.HasFreeColumn5(board)) value -= w.NoLine5;
        return value;
    }
}
