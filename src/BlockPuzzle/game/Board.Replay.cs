namespace BlockPuzzle;

// What a replay needs from the board: the filled cells, and a way to put the dragged piece's pivot on a cell as the
// pointer would have.
public sealed partial class Board
{
    /// <summary>The filled cells as a mask (bit r * 8 + c).</summary>
    public ulong OccupancyMask => Field.Filled;

    /// <summary>
    /// Puts the dragged piece's pivot on cell (<paramref name="row"/>, <paramref name="column"/>), or on no cell
    /// with -1, as the per-frame check does when the pointer brings the pivot marker there.
    /// </summary>
    public void AimPivotAt(int row, int column)
    {
        _ = Blocks;
        bool on = row >= 0 && row < Const.MAX_VCOUNT && column >= 0 && column < Const.MAX_HCOUNT;
        _v = on ? row : -1;
        _h = on ? column : -1;
        var found = on ? blocks[row, column] : null;
        if (found == selectedBlock) return;
        selectedBlock = found;
        UpdateFocusedBlocks();
    }
}
