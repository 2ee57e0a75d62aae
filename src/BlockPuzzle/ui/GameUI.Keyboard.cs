using BlockPuzzle.Replays;
using System.Numerics;
using Engine;

namespace BlockPuzzle;

// Keyboard play: 1, 2, 3 pick a tray piece (held on the free spot nearest the board's middle), the arrows move it over
// the board cell by cell, Enter or Space drops it (where it does not fit it stays held and shakes), Esc puts it back,
// G uses the gravity item, H asks the coach for a hint. A gamepad plays the same way: the shoulder buttons pick the
// previous or next piece (A picks the first), the d-pad moves it, A drops it, B puts it back, X is the item, Y a hint.
// The keys hold, move and let go of the piece through the preview's own operations and put its pivot on the board's
// cell themselves, so the drop is the same move as with a mouse or a finger (the same focus and line covers), with no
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
        if (Input.GetKeyDown(Key.PadNext) || Input.GetKeyDown(Key.PadA)) PickNextWithKeys(-1, 1);
        else if (Input.GetKeyDown(Key.PadPrevious)) PickNextWithKeys(Const.PREVIEW_COUNT, -1);
        if (Input.GetKeyDown(Key.G) || Input.GetKeyDown(Key.PadX)) UseItemWithKeys();
        if (Input.GetKeyDown(Key.H) || Input.GetKeyDown(Key.PadY)) OnClickHint();
        return false;
    }

    // G or the pad's X: the item when it is usable; while it is locked the screen says so (during a replay's playback
    // the keys do nothing of the game's).
    private void UseItemWithKeys()
    {
        if (ArrowItem.GetComponent<Button>() is { Interactable: true } item) item.Click();
        else RefuseItem();
    }

    /// <summary>G, X or a press on the greyed item while it is locked: the screen says it is not ready (not after the
    /// game's end, behind a popup, or while a replay plays back).</summary>
    internal void RefuseItem()
    {
        if (Context.IsGameOver || !PopupManager.Instance.IsEmpty || MovePlayback.IsPlayingBack(World.CurrentOrNull)) return;
        Refusal?.Refuse(ArrowItem.Transform, ArrowImage, RefusalCue.ITEM_LOCKED, ITEM_MESSAGE_OFFSET);
    }

    // Units from the item's centre up to the centre of its messages, as its hover label sits.
    private const float ITEM_MESSAGE_OFFSET = 104f;

    /// <summary>Units from a tray piece's centre up to the centre of the messages about it.</summary>
    internal static float TrayMessageOffset => GameSceneLayout.TRAY_HEIGHT * 0.5f + 40f;

    /// <summary>A grey piece (one that fits nowhere) was pressed or picked by keys: the screen says it cannot be taken.</summary>
    internal void RefusePick(Preview preview)
    {
        if (Context.IsGameOver || !Context.IsInputEnabled || MovePlayback.IsPlayingBack(World.CurrentOrNull)) return;
        Refusal?.Refuse(preview.Transform, preview.Root, RefusalCue.PIECE_FITS_NOWHERE, TrayMessageOffset);
    }

    /// <summary>
    /// A discard the model refuses was asked for: the screen says why, as for a grey piece. Before its advertisement
    /// (the piece fits again, or the game's discards are used up) nothing is shown; after one, the piece stays and no
    /// discard is used.
    /// </summary>
    internal void RefuseDiscard(Preview preview, bool afterAdvertisement)
    {
        if (Context.IsGameOver || MovePlayback.IsPlayingBack(World.CurrentOrNull)) return;
        int slot = SlotOf(preview);
        bool fits = slot >= 0 && Model.TrayShape(slot) >= 0 && Model.TrayFits(slot);
        string? message = fits ? (afterAdvertisement ? RefusalCue.DISCARD_NOT_NEEDED : RefusalCue.PIECE_FITS_NOW)
            : Model.DiscardsUsed >= Const.MAX_REWARDED_COUNT || Context.RewardedCount >= Const.MAX_REWARDED_COUNT ? RefusalCue.NO_DISCARDS_LEFT
            : null;
        Refusal?.Refuse(preview.Transform, preview.Root, message, TrayMessageOffset);
    }

    // Picks the first piece that can be picked after slot `from` going `step` (+1 or -1) round the tray.
    private void PickNextWithKeys(int from, int step, bool sameCell = false)
    {
        for (int i = 1; i <= Const.PREVIEW_COUNT; i++)
        {
            int slot = ((from + step * i) % Const.PREVIEW_COUNT + Const.PREVIEW_COUNT) % Const.PREVIEW_COUNT;
            if (slot == keySlot) continue;
            var preview = Previews[slot];
            if (preview.BlockSetData is null || !preview.IsRemovable) continue;
            PickUpWithKeys(slot, sameCell);
            return;
        }
    }

    // The held piece goes back to its slot and the next one in that direction is held over the same cell.
    private void SwitchHeldPiece(Preview held, int step)
    {
        int from = keySlot;
        for (int i = 1; i < Const.PREVIEW_COUNT; i++)
        {
            var other = Previews[((from + step * i) % Const.PREVIEW_COUNT + Const.PREVIEW_COUNT) % Const.PREVIEW_COUNT];
            if (other.BlockSetData is null || !other.IsRemovable) continue;
            keySlot = -1;
            Board.AimPivotAt(-1, -1);
            held.LetGo();
            PickNextWithKeys(from, step, sameCell: true);
            return;
        }
    }

    private void PickUpWithKeys(int slot, bool sameCell = false)
    {
        var preview = Previews[slot];
        if (preview.BlockSetData is null) return;
        if (!preview.IsRemovable)
        {
            RefusePick(preview);
            return;
        }
        if (!sameCell) StartAtFreeCell(preview);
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
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PadLeft)) MoveKeyCell(preview, 0, -1);
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PadRight)) MoveKeyCell(preview, 0, 1);
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.PadUp)) MoveKeyCell(preview, -1, 0);
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.PadDown)) MoveKeyCell(preview, 1, 0);
        if (Input.GetKeyDown(Key.PadNext) || Input.GetKeyDown(Key.PadPrevious))
        {
            SwitchHeldPiece(preview, Input.GetKeyDown(Key.PadNext) ? 1 : -1);
            return false;
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.PadA))
        {
            // Where the piece cannot lie the keys keep holding it and it shakes: the player moves on from there.
            if (!FitsAtKeyCell(preview))
            {
                preview.ShakeHeld();
                return false;
            }
            keySlot = -1;
            preview.LetGo();
            return false;
        }
        // Start pauses with the piece back in its slot (the pause follows in this frame); B and Esc only put it back.
        if (Input.GetKeyDown(Key.Back) || Input.GetKeyDown(Key.PadB) || Input.GetKeyDown(Key.PadStart))
        {
            // Back over its slot, off the board: the release is refused and the piece glides home.
            keySlot = -1;
            Board.AimPivotAt(-1, -1);
            preview.LetGo();
            return !Input.GetKeyDown(Key.PadStart);
        }
        return false;
    }

    // A new pick starts on the cell nearest the board's middle where the piece fits (the last drop's cells are taken
    // now); where it fits nowhere yet (a fall still settling) it starts in the middle.
    private void StartAtFreeCell(Preview preview)
    {
        (keyRow, keyColumn) = (KEY_START_ROW, KEY_START_COLUMN);
        int best = int.MaxValue;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
            {
                int distance = Math.Abs(r - KEY_START_ROW) + Math.Abs(c - KEY_START_COLUMN);
                if (distance >= best || !Fits(preview, r, c)) continue;
                best = distance;
                (keyRow, keyColumn) = (r, c);
            }
    }

    private bool Fits(Preview preview, int row, int column) =>
        preview.BlockSetData is { } shape && shape.Shape.TryCover(row, column, out ulong cells) && (cells & Model.Board) == 0;

    // Whether the held piece, its pivot on the keyboard's cell, lies inside the board on empty cells of the model.
    private bool FitsAtKeyCell(Preview preview) => Fits(preview, keyRow, keyColumn);

    private void MoveKeyCell(Preview preview, int rows, int columns)
    {
        keyRow = Math.Clamp(keyRow + rows, 0, Const.MAX_VCOUNT - 1);
        keyColumn = Math.Clamp(keyColumn + columns, 0, Const.MAX_HCOUNT - 1);
        preview.MoveHeld(ScreenOf(preview, keyRow, keyColumn));
        Board.AimPivotAt(keyRow, keyColumn);
    }

    // The screen point under which the held piece's pivot marker lies on cell (row, column): the preview follows a
    // point with its origin, and the marker sits above that by the lift. The bot carries its piece to the same point.
    internal Vector2 ScreenOf(Preview preview, int row, int column)
    {
        var world = Board.SlotPosition(row, column) - (preview.Cursor.Position - preview.Transform.Position);
        var screen = Camera.Main.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }
}
