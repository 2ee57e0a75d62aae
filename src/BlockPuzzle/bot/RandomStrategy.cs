namespace BlockPuzzle.Bot;

/// <summary>
/// The baseline: a uniformly random legal placement among all free placements of all tray pieces.
/// It never uses the gravity item or a discard. Its generator is its own, so it leaves the game's alone.
/// </summary>
public sealed class RandomStrategy : IBotStrategy
{
    private ulong state;

    public RandomStrategy(int seed) => state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;

    public string Name => "random";

    public BotDecision Decide(in BotSituation s)
    {
        int count = 0;
        for (int i = 0; i < BotSituation.SlotCount; i++) count += FreePlacements(s.Slot(i), s.Board);
        if (count == 0) return BotDecision.Nothing;
        int pick = (int)(Next() % (ulong)count);
        for (int i = 0; i < BotSituation.SlotCount; i++)
        {
            var shape = s.Slot(i);
            if (shape is null) continue;
            foreach (var p in shape.Placements)
            {
                if ((p.Cells & s.Board) != 0) continue;
                if (pick-- == 0) return BotDecision.Place(i, p.Row, p.Column);
            }
        }
        return BotDecision.Nothing;
    }

    private static int FreePlacements(BotShape? shape, ulong board)
    {
        if (shape is null) return 0;
        int n = 0;
        foreach (var p in shape.Placements)
            if ((p.Cells & board) == 0) n++;
        return n;
    }

    // xorshift64*: small, fast and the same on every machine.
    private ulong Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }
}
