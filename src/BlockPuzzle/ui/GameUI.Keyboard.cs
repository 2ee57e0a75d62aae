using System.Numerics;
using Engine;

namespace BlockPuzzle;

// Keyboard play: 1, 2, 3 pick a tray piece, the arrows move it over the board cell by cell, Enter or Space drops it,
// Esc puts it back, G uses the gravity item, H asks the coach for a hint. The keys hold, move and let go of the piece
// through the preview's own operations and put its pivot on the board's cell themselves, so the drop is the same
// move as with a mouse or a finger (the same focus and line covers, the same refused drop that glides back), with no
// pointer event made up and no frame counted.
public sealed partial class GameUI
{
    private const int KEY_START_ROW = 3;
    private const int KEY_START_COLUMN = 3;

    [NonSerialized] private int keySlot = -1;
    [NonSerialized] private int keyRow = KEY_START_ROW, keyColumn = KEY_START_COLUMN;

    /// <summary>The tray slot whose piece the keyboard holds, or -1.</summary>
    public int KeyboardSlot => keySlot;

    /// <summary>The board cell (row, column) the keyboard puts the held piece's pivot on.</summary>
    public (int Row, int Column) KeyboardCell => (keyRow, keyColumn);

    // True when the keyboard used the back key this frame (to put a piece back), so it does not also pause.
    private bool UpdateKeyboard()
    {
        if (keySlot >= 0) return UpdateHeldPiece();
        if (!PopupManager.Instance.IsEmpty || Context.IsGameOver || !Context.IsInputEnabled || Input.IsPointerDown) return false;
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i)) PickUpWithKeys(i);
        if (Input.GetKeyDown(Key.G) && ArrowItem.GetComponent<Button>() is { Interactable: true } item) item.Click();
        if (Input.GetKeyDown(Key.H)) OnClickHint();
        return false;
    }

    private void PickUpWithKeys(int slot)
    {
        var preview = Previews[slot];
        if (!preview.Hold(ScreenOf(preview, keyRow, keyColumn))) return;
        keySlot = slot;
        Board.AimPivotAt(keyRow, keyColumn);
    }

    private bool UpdateHeldPiece()
    {
        var preview = Previews[keySlot];
        // The piece went back by other means (a popup took the screen, the game ended): the keys hold nothing.
        if (!preview.IsDragging)
        {
            keySlot = -1;
            return false;
        }
        if (Input.GetKeyDown(Key.Left)) MoveKeyCell(preview, 0, -1);
        if (Input.GetKeyDown(Key.Right)) MoveKeyCell(preview, 0, 1);
        if (Input.GetKeyDown(Key.Up)) MoveKeyCell(preview, -1, 0);
        if (Input.GetKeyDown(Key.Down)) MoveKeyCell(preview, 1, 0);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
        {
            keySlot = -1;
            preview.LetGo();
            return false;
        }
        if (Input.GetKeyDown(Key.Back))
        {
            // Back over its slot, off the board: the release is refused and the piece glides home.
            keySlot = -1;
            Board.AimPivotAt(-1, -1);
            preview.LetGo();
            return true;
        }
        return false;
    }

    private void MoveKeyCell(Preview preview, int rows, int columns)
    {
        keyRow = Math.Clamp(keyRow + rows, 0, Const.MAX_VCOUNT - 1);
        keyColumn = Math.Clamp(keyColumn + columns, 0, Const.MAX_HCOUNT - 1);
        preview.MoveHeld(ScreenOf(preview, keyRow, keyColumn));
        Board.AimPivotAt(keyRow, keyColumn);
    }

    // The screen point under which the held piece's pivot marker lies on cell (row, column): the preview follows a
    // point with its origin, and the marker sits above that by the lift.
    private Vector2 ScreenOf(Preview preview, int row, int column)
    {
        var world = Board.SlotPosition(row, column) - (preview.Cursor.Position - preview.Transform.Position);
        var screen = Camera.Main.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }
}
