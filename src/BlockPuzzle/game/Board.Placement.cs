using System.Numerics;
using BlockPuzzle.Model;
using Engine;

namespace BlockPuzzle;

public sealed partial class Board
{
    private const float FLY_IN_DURATION = 0.1f;

    // The placement that the last successful CanFill approved; FilledBlocks places only that one.
    [NonSerialized] private BlockSet.BlockSetData? approvedShape;
    [NonSerialized] private int approvedRow = -1, approvedColumn = -1;

    /// <summary>Shows where the dragged piece would land: its cells focused in its sprite, and covers on the lines it
    /// would complete; where it cannot lie, the piece's cells that keep it off (over filled cells or off the board) show
    /// the blocked mark instead.</summary>
    public void UpdateFocusedBlocks()
    {
        ClearFocus();
        var preview = curPreview;
        var shape = preview?.BlockSetData;
        if (preview is null || shape is null) return;
        if (selectedBlock is null) return;
        // An overlapping placement shows no focus at all, not a partial one: the piece's cells say why it cannot lie there.
        if (!Field.Fits(shape.Shape, _v, _h))
        {
            MarkBlocked(preview, shape, _v, _h);
            return;
        }
        shape.Shape.TryCover(_v, _h, out ulong cells);
        var sprite = preview.CurrentSprite;
        for (ulong m = cells; m != 0; m &= m - 1)
        {
            int i = BitOperations.TrailingZeroCount(m);
            var cell = blocks[i / Const.MAX_HCOUNT, i % Const.MAX_HCOUNT];
            cell.Tile = preview.Tile;
            cell.SetSprite(sprite);
            cell.IsFocused = true;
        }
        // The lines the drop would complete, as the model counts them with the piece's cells in.
        var lines = Field.CompleteLines(cells);
        if (lines.Count == 0) return;
        ulong covered = lines.Cells;
        for (ulong m = covered; m != 0; m &= m - 1)
        {
            int i = BitOperations.TrailingZeroCount(m);
            blocks[i / Const.MAX_HCOUNT, i % Const.MAX_HCOUNT].ShowCover(true, sprite);
        }
    }

    // The held piece's own cells that keep it from lying with its pivot on (row, column): those over a filled board
    // cell and those off the board. The piece is drawn over the cells it would cover, so the mark goes on its cells.
    private void MarkBlocked(Preview preview, BlockSet.BlockSetData shape, int row, int column)
    {
        int top = row - shape.VCount / 2, left = column - shape.HCount / 2;
        var cells = preview.Blocks;
        ulong filled = Field.Filled;
        for (int r = 0; r < shape.VCount; r++)
        {
            int y = top + r;
            for (int c = 0; c < shape.HCount; c++)
            {
                if (!shape.Data[r, c]) continue;
                int x = left + c;
                bool off = (uint)y >= Const.MAX_VCOUNT || (uint)x >= Const.MAX_HCOUNT;
                cells[r, c].IsBlocked = off || (filled & BoardMask.Bit(y, x)) != 0;
            }
        }
        markedPreview = preview;
    }

    // The preview whose cells show blocked marks, if any.
    [NonSerialized] private Preview? markedPreview;

    /// <summary>Unfocuses every board cell, hides every cover and takes the blocked marks off the held piece.</summary>
    public void ClearFocus()
    {
        if (markedPreview is { } marked)
        {
            markedPreview = null;
            marked.ClearBlocked();
        }
        var cells = Blocks;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
        {
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
            {
                var cell = cells[r, c];
                if (cell.IsFocused) cell.IsFocused = false;
                cell.ShowCover(false, null);
            }
        }
    }

    /// <summary>
    /// The cells of every complete row (left to right) and then every complete column (top to bottom),
    /// a focused cell counting as filled; a crossing cell is listed once, in its row's run.
    /// <paramref name="count"/> grows by the number of complete lines.
    /// </summary>
    public List<Block> GetCompletedLines(ref int count)
    {
        var result = new List<Block>();
        var lines = Field.CompleteLines(FocusedMask());
        count += lines.Count;
        AddCells(lines, result);
        return result;
    }

    // The cells of lines in the board's order (rows first, a crossing cell once).
    private void AddCells(LineClear lines, List<Block> result)
    {
        // LineClear.CellsInOrder's order, without its enumerator: every complete row, then the columns' other cells.
        var cells = Blocks;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            if ((lines.Rows & (1 << r)) != 0)
                for (int c = 0; c < Const.MAX_HCOUNT; c++) result.Add(cells[r, c]);
        for (int c = 0; c < Const.MAX_HCOUNT; c++)
            if ((lines.Columns & (1 << c)) != 0)
                for (int r = 0; r < Const.MAX_VCOUNT; r++)
                    if ((lines.Rows & (1 << r)) == 0) result.Add(cells[r, c]);
    }

    private ulong FocusedMask()
    {
        var cells = Blocks;
        ulong m = 0;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (cells[r, c].IsFocused) m |= BoardMask.Bit(r, c);
        return m;
    }

    /// <summary>Whether the dragged piece can be placed with its pivot on the cell found by the last check; focus plays no part.</summary>
    public bool CanFill()
    {
        approvedShape = null;
        var shape = curPreview?.BlockSetData;
        if (selectedBlock is null || shape is null) return false;
        if (!Field.Fits(shape.Shape, _v, _h)) return false;
        approvedShape = shape;
        approvedRow = _v;
        approvedColumn = _h;
        return true;
    }

    /// <summary>
    /// Places the dragged piece where the last <see cref="CanFill"/> approved it: each of its cells
    /// gets a spare that flies in from the tray over 0.1 s and fills the board cell on arrival.
    /// Returns the board cells in the piece's row-major order.
    /// </summary>
    /// <exception cref="InvalidOperationException"><see cref="CanFill"/> did not approve this piece at this cell.</exception>
    public List<Block> FilledBlocks()
    {
        var result = new List<Block>();
        FillBlocks(result);
        return result;
    }

    // FilledBlocks into a list of the caller's.
    private void FillBlocks(List<Block> result)
    {
        var preview = curPreview;
        var shape = preview?.BlockSetData;
        if (preview is null || shape is null || approvedShape is null || shape != approvedShape || _v != approvedRow || _h != approvedColumn)
            throw new InvalidOperationException(
                $"{nameof(Board)}.{nameof(FilledBlocks)}: no successful {nameof(CanFill)} for the dragged piece at row {_v}, column {_h}; call {nameof(CanFill)} first");
        approvedShape = null;
        shape.Shape.TryCover(_v, _h, out ulong cells);
        // Called on its own (not by a drop, which the model has placed already), the board's model takes the cells.
        if ((cells & Field.Filled) == 0) Field.Place(cells, Math.Clamp(preview.Tile, 1, Const.BLOCK_SPRITE_COUNT));
        FlyIn(preview, cells, result);
    }

    // The fly-in of a placement the model made: the piece's cells in its row-major order are the placed cells in bit
    // order; each tray cell's spare flies to its board cell.
    private void FlyIn(Preview preview, ulong cells, List<Block> result)
    {
        var shape = preview.BlockSetData!;
        var sprite = preview.CurrentSprite;
        int tile = preview.Tile;
        ulong m = cells;
        for (int r = 0; r < shape.VCount; r++)
        {
            for (int c = 0; c < shape.HCount; c++)
            {
                if (!shape.Data[r, c]) continue;
                int i = BitOperations.TrailingZeroCount(m);
                m &= m - 1;
                var cell = blocks[i / Const.MAX_HCOUNT, i % Const.MAX_HCOUNT];
                cell.Tile = tile;
                Set(cell, preview.Blocks[r, c].Transform.Position, cell.Transform.Position, sprite, tile);
                result.Add(cell);
            }
        }
    }

    // The fly-in: the spares are used in rotation, the first one going to the back. A spare flies one
    // cell at a time (there are 25, more than a drop's cells, and a drop takes 0.2 s), so it can carry
    // its landing itself.
    private void Set(Block target, Vector3 start, Vector3 end, Sprite? sprite, int tile)
    {
        var spare = extraBlocks[0];
        extraBlocks.RemoveAt(0);
        extraBlocks.Add(spare);
        spare.SceneObject.SetActive(true);
        var t = spare.Transform;
        t.Position = start;
        spare.Tile = tile;
        spare.SetSprite(sprite);
        t.TweenPosition(end, FLY_IN_DURATION).SetEase(Ease.InExpo).OnComplete(spare.FlyTo(target, sprite));
        t.LocalScale = new Vector3(0.8f, 0.8f, 0f);
        t.TweenScale(1f, FLY_IN_DURATION).SetEase(Ease.InCubic);
    }

    /// <summary>Whether the preview's piece fits anywhere on the board; only filled cells count.</summary>
    /// <exception cref="InvalidOperationException">The preview holds no piece.</exception>
    public bool IsRemovable(Preview preview)
    {
        ArgumentNullException.ThrowIfNull(preview);
        var shape = preview.BlockSetData ?? throw new InvalidOperationException(
            $"{nameof(Board)}.{nameof(IsRemovable)}: the preview '{preview.Name}' holds no piece; an empty slot fits nowhere");
        return IsRemovable(shape);
    }

    /// <summary>Whether <paramref name="shape"/> fits anywhere on the board; only filled cells count.</summary>
    public bool IsRemovable(BlockSet.BlockSetData shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        _ = Blocks;
        return shape.Shape.FitsSomewhere(Field.Filled);
    }

    /// <summary>Grows whenever the board's occupancy in its model changed (a placement, a clearance, a fall, a cell set from outside).</summary>
    public int FilledChanges => Field.Changes;
}
