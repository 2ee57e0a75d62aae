using Engine;

namespace BlockPuzzle;

public sealed partial class Board
{
    private const float LINE_DELAY_MAX = 0.015f;
    private const float NEXT_CELL_DELAY_MIN = 0.01f;
    private const float NEXT_CELL_DELAY_MAX = 0.03f;

    [NonSerialized] private readonly bool[,] fallSnapshot = new bool[Const.MAX_VCOUNT, Const.MAX_HCOUNT];
    [NonSerialized] private Action? finishFalling;

    public void Down() => Fall(FallingType.DOWN);
    public void Up() => Fall(FallingType.UP);
    public void Left() => Fall(FallingType.LEFT);
    public void Right() => Fall(FallingType.RIGHT);

    /// <summary>
    /// Compacts every line along <paramref name="direction"/> towards that side, keeping the order of
    /// its cells. The grid changes at once; the pictures then fall, the nearest cell of a line first and
    /// each further one 10 to 30 ms later. When all have settled, complete lines clear and the cells
    /// fall again, until none is complete. Ignored while cells are still falling.
    /// </summary>
    public void Fall(FallingType direction)
    {
        if (fallingBlockCount > 0) return;
        var cells = Blocks;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                fallSnapshot[r, c] = cells[r, c].IsFilled;
        if (direction is FallingType.LEFT or FallingType.RIGHT or FallingType.UP or FallingType.DOWN)
        {
            int lineCount = direction is FallingType.LEFT or FallingType.RIGHT ? Const.MAX_VCOUNT : Const.MAX_HCOUNT;
            for (int line = 0; line < lineCount; line++) CompactLine(direction, line);
        }
        StartRoutine(CoCheckFinish(bCleared =>
        {
            if (bCleared) Fall(direction);
        }));
    }

    private void CompactLine(FallingType direction, int line)
    {
        float delay = Rng.Range(0f, LINE_DELAY_MAX);
        int length = direction is FallingType.LEFT or FallingType.RIGHT ? Const.MAX_HCOUNT : Const.MAX_VCOUNT;
        int hole = -1;
        for (int i = 0; i < length; i++)
        {
            var (r, c) = Slot(direction, line, i);
            if (!fallSnapshot[r, c])
            {
                if (hole < 0) hole = i;
                continue;
            }
            if (hole < 0) continue;
            var (hr, hc) = Slot(direction, line, hole);
            var moving = blocks[r, c];
            var empty = blocks[hr, hc];
            fallingBlockCount++;
            float end = direction is FallingType.LEFT or FallingType.RIGHT ? positions[hr, hc].X : positions[hr, hc].Y;
            moving.Fall(direction, delay, end, finishFalling!);
            delay += Rng.Range(NEXT_CELL_DELAY_MIN, NEXT_CELL_DELAY_MAX);
            // The empty cell takes the vacated slot at once; it is invisible, so nobody sees it jump.
            blocks[r, c] = empty;
            empty.Transform.LocalPosition = positions[r, c];
            blocks[hr, hc] = moving;
            filledChanges++; // a filled cell changed slots
            fallSnapshot[r, c] = false;
            fallSnapshot[hr, hc] = true;
            hole++;
        }
    }

    // Slot i of a line, counted from the side the cells fall towards.
    private static (int Row, int Column) Slot(FallingType direction, int line, int i) => direction switch
    {
        FallingType.LEFT => (line, i),
        FallingType.RIGHT => (line, Const.MAX_HCOUNT - 1 - i),
        FallingType.UP => (i, line),
        _ => (Const.MAX_VCOUNT - 1 - i, line),
    };

    /// <summary>A falling cell has settled.</summary>
    public void FinishFalling() => fallingBlockCount--;
}
