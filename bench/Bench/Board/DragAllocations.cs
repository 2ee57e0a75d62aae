using System.Numerics;
using Bench.Harness;
using BlockPuzzle;

namespace Bench.Board;

/// <summary>
/// Bytes per frame while a tray piece is dragged across the board of the real game scene: every
/// frame the pointer moves and the cell under the piece's pivot changes, through placements that
/// fit, overlap filled cells, complete lines or hang over the edge.
/// </summary>
public static class DragAllocations
{
    public static IEnumerable<Figure> Measure(bool quick)
    {
        int passes = quick ? 5 : 50;
        using var game = new GameScene(seed: 3);
        game.FillRandomly(seed: 5, density: 0.3);
        int slot = FirstFittingSlot(game);
        game.PickUp(slot);
        var board = game.Board;
        var path = new Vector3[64];
        for (int i = 0; i < path.Length; i++)
        {
            // Row-major sweep of all 64 cells, snaking, with a small offset so the position itself changes too.
            int r = i / Const.MAX_HCOUNT, c = i % Const.MAX_HCOUNT;
            if ((r & 1) == 1) c = Const.MAX_HCOUNT - 1 - c;
            path[i] = board.SlotPosition(r, c) + new Vector3(i % 3, -(i % 2), 0f);
        }
        void Pass()
        {
            for (int i = 0; i < path.Length; i++) game.MovePivotTo(slot, path[i]);
        }
        double bytes = Allocations.PerUnit(Pass, path.Length, passes);
        if (board.CurrentPreview is null)
            throw new InvalidOperationException("board bench: the piece was not held during the drag");
        // The drag must really exercise the board: placements that fit show focused cells.
        int focusedFrames = 0;
        for (int i = 0; i < path.Length; i++)
        {
            game.MovePivotTo(slot, path[i]);
            if (AnyFocused(board)) focusedFrames++;
        }
        if (focusedFrames == 0 || focusedFrames == path.Length)
            throw new InvalidOperationException($"board bench: the drag focused cells in {focusedFrames} of {path.Length} frames; expected some, not all");
        yield return Figure.AtMost("board.drag_frame_bytes", bytes, "bytes/frame", 0);
    }

    private static bool AnyFocused(global::BlockPuzzle.Board board)
    {
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (board[r, c].IsFocused) return true;
        return false;
    }

    private static int FirstFittingSlot(GameScene game)
    {
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
        {
            var p = game.UI.Previews[i];
            if (p.BlockSetData is not null && game.Board.IsRemovable(p)) { p.IsRemovable = true; return i; }
        }
        throw new InvalidOperationException("board bench: no tray piece fits the random board");
    }
}
