namespace BlockPuzzle;

// What a replay needs from the board: where the last accepted drop put its pivot, the board as a checkpoint
// (occupancy and tiles), and a way to put the dragged piece's pivot on a cell as the pointer would have.
public sealed partial class Board
{
    /// <summary>The filled cells as a mask (bit r * 8 + c).</summary>
    public ulong OccupancyMask => Field.Filled;

    /// <summary>
    /// A hash of every filled cell's tile colour, in row-major order (0 for an empty cell), as the board's model holds it: the same for the plain
    /// tiles and for the tiles with their colour's symbol, so a playback with the other look still matches.
    /// </summary>
    public uint TileHash()
    {
        _ = Blocks;
        uint h = 2166136261u;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                h = (h ^ (uint)(Field.TileAt(r, c) & 0xFF)) * 16777619u;
        return h;
    }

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
