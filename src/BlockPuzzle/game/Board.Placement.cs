using System.Numerics;
using BlockPuzzle.Model;
using Engine;

namespace BlockPuzzle;

public sealed partial class Board
{
    private const float FLY_IN_DURATION = 0.1f;

    // Reused by the focus update, so dragging allocates nothing.
    [NonSerialized] private readonly List<Block> coverBuffer = new(Const.MAX_HCOUNT * Const.MAX_VCOUNT);
    [NonSerialized] private readonly bool[] completeRows = new bool[Const.MAX_VCOUNT];

    // The placement that the last successful CanFill approved; FilledBlocks places only that one.
    [NonSerialized] private BlockSet.BlockSetData? approvedShape;
    [NonSerialized] private int approvedRow = -1, approvedColumn = -1;

    /// <summary>Shows where the dragged piece would land: its cells focused in its sprite, and covers on the lines it would complete.</summary>
    public void UpdateFocusedBlocks()
    {
        ClearFocus();
        var preview = curPreview;
        var shape = preview?.BlockSetData;
        if (preview is null || shape is null) return;
        if (selectedBlock is null) return;
        // An overlapping placement shows no focus at all, not a partial one.
        if (!BoardMask.Fits(FilledMask(), shape.Mask, shape.VCount, shape.HCount, _v, _h)) return;
        int top = _v - shape.VCount / 2;
        int left = _h - shape.HCount / 2;
        var sprite = preview.CurrentSprite;
        for (int r = 0; r < shape.VCount; r++)
        {
            for (int c = 0; c < shape.HCount; c++)
            {
                if (!shape.Data[r, c]) continue;
                var cell = blocks[top + r, left + c];
                cell.SetSprite(sprite);
                cell.IsFocused = true;
            }
        }
        int count = 0;
        CollectCompletedLines(ref count, coverBuffer);
        for (int i = 0; i < coverBuffer.Count; i++) coverBuffer[i].ShowCover(true, sprite);
        coverBuffer.Clear();
    }

    /// <summary>Unfocuses every board cell and hides every cover.</summary>
    public void ClearFocus()
    {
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
        CollectCompletedLines(ref count, result);
        return result;
    }

    private void CollectCompletedLines(ref int count, List<Block> result, bool focusedCounts = true)
    {
        var cells = Blocks;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
        {
            int n = 0;
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (cells[r, c].IsFilled || (focusedCounts && cells[r, c].IsFocused)) n++;
            completeRows[r] = n == Const.MAX_HCOUNT;
            if (!completeRows[r]) continue;
            for (int c = 0; c < Const.MAX_HCOUNT; c++) result.Add(cells[r, c]);
            count++;
        }
        for (int c = 0; c < Const.MAX_HCOUNT; c++)
        {
            int n = 0;
            for (int r = 0; r < Const.MAX_VCOUNT; r++)
                if (cells[r, c].IsFilled || (focusedCounts && cells[r, c].IsFocused)) n++;
            if (n != Const.MAX_VCOUNT) continue;
            for (int r = 0; r < Const.MAX_VCOUNT; r++)
                if (!completeRows[r]) result.Add(cells[r, c]);
            count++;
        }
    }

    /// <summary>Whether the dragged piece can be placed with its pivot on the cell found by the last check; focus plays no part.</summary>
    public bool CanFill()
    {
        approvedShape = null;
        var shape = curPreview?.BlockSetData;
        if (selectedBlock is null || shape is null) return false;
        if (!BoardMask.Fits(FilledMask(), shape.Mask, shape.VCount, shape.HCount, _v, _h)) return false;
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

    // FilledBlocks into a list of the caller's (the drop reuses one).
    private void FillBlocks(List<Block> result)
    {
        var preview = curPreview;
        var shape = preview?.BlockSetData;
        if (preview is null || shape is null || approvedShape is null || shape != approvedShape || _v != approvedRow || _h != approvedColumn)
            throw new InvalidOperationException(
                $"{nameof(Board)}.{nameof(FilledBlocks)}: no successful {nameof(CanFill)} for the dragged piece at row {_v}, column {_h}; call {nameof(CanFill)} first");
        approvedShape = null;
        int top = _v - shape.VCount / 2;
        int left = _h - shape.HCount / 2;
        var sprite = preview.CurrentSprite;
        for (int r = 0; r < shape.VCount; r++)
        {
            for (int c = 0; c < shape.HCount; c++)
            {
                if (!shape.Data[r, c]) continue;
                var cell = blocks[top + r, left + c];
                Set(cell, preview.Blocks[r, c].Transform.Position, cell.Transform.Position, sprite);
                result.Add(cell);
            }
        }
    }

    // The fly-in: the spares are used in rotation, the first one going to the back. A spare flies one
    // cell at a time (there are 25, more than a drop's cells, and a drop takes 0.2 s), so it can carry
    // its landing itself.
    private void Set(Block target, Vector3 start, Vector3 end, Sprite? sprite)
    {
        var spare = extraBlocks[0];
        extraBlocks.RemoveAt(0);
        extraBlocks.Add(spare);
        spare.SceneObject.SetActive(true);
        var t = spare.Transform;
        t.Position = start;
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
        return BoardMask.FitsSomewhere(FilledMask(), shape.Mask, shape.VCount, shape.HCount);
    }

    [NonSerialized] private ulong filledMask;
    [NonSerialized] private int filledMaskVersion = -1;
    [NonSerialized] private int filledChanges;

    /// <summary>
    /// Grows whenever the board's occupancy may have changed: one of its cells' filled flag changed, or
    /// cells changed slots in a fall. The cached occupancy of the fit test is read again after it moves.
    /// </summary>
    public int FilledChanges => filledChanges;

    internal void NoteFilledChange() => filledChanges++;

    // Read again only after the occupancy changed: the tray check tests up to three pieces on the same board.
    private ulong FilledMask()
    {
        if (filledMaskVersion == filledChanges) return filledMask;
        ulong m = 0;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (blocks[r, c].IsFilled) m |= BoardMask.Bit(r, c);
        filledMask = m;
        filledMaskVersion = filledChanges;
        return filledMask;
    }
}
