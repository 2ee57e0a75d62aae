using System.Numerics;
using Engine;

namespace BlockPuzzle;

// Keyboard play: 1, 2, 3 pick a tray piece, the arrows move it over the board cell by cell, Enter or Space drops it,
// Esc puts it back, G uses the gravity item, H asks the coach for a hint. The keys act through pointer events on the scene's input dispatcher, so
// the piece is picked up, dragged and let go by the same preview and board code as with a mouse or a finger: the
// same focus and line covers, the same refused drop that glides back.
public sealed partial class GameUI
{
    private const int KEY_START_ROW = 3;
    private const int KEY_START_COLUMN = 3;

    [NonSerialized] private int keySlot = -1;
    [NonSerialized] private int keyRow = KEY_START_ROW, keyColumn = KEY_START_COLUMN;
    [NonSerialized] private bool keyMoveWanted;
    [NonSerialized] private int keyMovedFrame = -1;
    [NonSerialized] private KeyRelease keyRelease;
    [NonSerialized] private Vector3 keyTrayWorld;

    private enum KeyRelease { None, Drop, PutBack }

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
        if (preview.BlockSetData is null || !preview.IsRemovable) return;
        keySlot = slot;
        keyMoveWanted = true;
        keyRelease = KeyRelease.None;
        keyTrayWorld = preview.Transform.Position;
        World.Current.Input.QueuePointer(PointerEventKind.Down, Camera.Main.WorldToScreenPoint(preview.Transform.Position));
    }

    private bool UpdateHeldPiece()
    {
        var preview = Previews[keySlot];
        bool back = false;
        if (keyRelease == KeyRelease.None)
        {
            if (Input.GetKeyDown(Key.Left)) MoveKeyCell(0, -1);
            if (Input.GetKeyDown(Key.Right)) MoveKeyCell(0, 1);
            if (Input.GetKeyDown(Key.Up)) MoveKeyCell(-1, 0);
            if (Input.GetKeyDown(Key.Down)) MoveKeyCell(1, 0);
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) keyRelease = KeyRelease.Drop;
            if (Input.GetKeyDown(Key.Back))
            {
                keyRelease = KeyRelease.PutBack;
                keyMoveWanted = true;
                back = true;
            }
        }
        // The pick-up has not arrived yet (it is delivered at the start of the next frame).
        if (!preview.IsDragging)
        {
            if (keyMovedFrame >= 0 && Time.FrameCount > keyMovedFrame + 1) EndKeyHold();   // the press went elsewhere
            else if (keyMovedFrame < 0) keyMovedFrame = Time.FrameCount;
            return back;
        }
        if (keyRelease == KeyRelease.PutBack && keyMoveWanted)
        {
            // The pivot over its own slot, off the board: the board's check then finds no cell and the release is refused.
            QueuePointer(PointerEventKind.Move, keyTrayWorld - PivotOffset(preview));
            keyMoveWanted = false;
            return back;
        }
        if (keyMoveWanted)
        {
            QueuePointer(PointerEventKind.Move, Board.SlotPosition(keyRow, keyColumn) - PivotOffset(preview));
            keyMoveWanted = false;
            return back;
        }
        // Released only after the board has checked the last move: its check runs in the frame after the move is delivered.
        if (keyRelease != KeyRelease.None && Time.FrameCount > keyMovedFrame + 1)
        {
            QueuePointer(PointerEventKind.Up, PointerWorld());
            EndKeyHold();
        }
        return back;
    }

    private void MoveKeyCell(int rows, int columns)
    {
        keyRow = Math.Clamp(keyRow + rows, 0, Const.MAX_VCOUNT - 1);
        keyColumn = Math.Clamp(keyColumn + columns, 0, Const.MAX_HCOUNT - 1);
        keyMoveWanted = true;
    }

    private void EndKeyHold()
    {
        keySlot = -1;
        keyRelease = KeyRelease.None;
        keyMoveWanted = false;
        keyMovedFrame = -1;
    }

    // Where the held piece's pivot marker is relative to the pointer: the preview follows the pointer with its origin.
    private static Vector3 PivotOffset(Preview preview) => preview.Cursor.Position - preview.Transform.Position;

    private static Vector3 PointerWorld() => Camera.Main.ScreenToWorldPoint(Input.PointerPosition);

    private void QueuePointer(PointerEventKind kind, Vector3 world)
    {
        World.Current.Input.QueuePointer(kind, Camera.Main.WorldToScreenPoint(world));
        keyMovedFrame = Time.FrameCount;
    }
}
