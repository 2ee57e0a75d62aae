using Core;

namespace BlockPuzzle;

public sealed partial class Board
{
    private const float GRAY_START_DELAY = 0.2f;
    private const float GRAY_CELL_INTERVAL = 0.05f;
    private const float GRAY_CELL_DURATION = 0.15f;
    private const float GRAY_END_DELAY = 0.3f;

    /// <summary>
    /// Greys the cells filled now, one after another in random order (50 ms apart, 150 ms each),
    /// starting 0.2 s from now, and runs <paramref name="callback"/> 0.2 s after the last is grey.
    /// </summary>
    public void GrayScale(Action? callback)
    {
        var filled = new List<Block>();
        var cells = Blocks;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (cells[r, c].IsFilled) filled.Add(cells[r, c]);
        this.Wait(GRAY_START_DELAY, () =>
        {
            filled.Shuffle();
            for (int i = 0; i < filled.Count; i++) filled[i].GrayScale(i * GRAY_CELL_INTERVAL, GRAY_CELL_DURATION);
            this.Wait(filled.Count * GRAY_CELL_INTERVAL + GRAY_END_DELAY, callback);
        });
    }
}
