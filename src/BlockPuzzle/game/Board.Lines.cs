using System.Collections;
using BlockPuzzle.Model;
using Core;
using Engine;

namespace BlockPuzzle;

public sealed partial class Board
{
    private const float STEP_DELAY = 0.1f;
    private const float GLOW_DURATION = 0.05f;
    private const float SHAKE_DURATION = 0.5f;
    private const float SHAKE_STRENGTH = 5f;
    private const int SHAKE_VIBRATO = 20;
    private const float SHAKE_RANDOMNESS = 90f;

    [NonSerialized] private WaitUntil? untilSettled;
    [NonSerialized] private WaitSeconds? clearDelay;

    // The drop under way (one at a time: input is off from the drop to its clearing): its cells, the
    // cells of the lines it completes, and its steps, made once so a drop allocates nothing.
    [NonSerialized] private readonly List<Block> dropCells = new(Const.PREVIEW_MAX_HCOUNT * Const.PREVIEW_MAX_VCOUNT);
    [NonSerialized] private readonly List<Block> dropLineCells = new(2 * Const.MAX_HCOUNT * Const.MAX_VCOUNT);
    [NonSerialized] private readonly List<Block> lineBuffer = new(2 * Const.MAX_HCOUNT * Const.MAX_VCOUNT);
    [NonSerialized] private int dropCellCount, dropLineCount;
    [NonSerialized] private LineClear dropLines;
    [NonSerialized] private Action? scoreDrop, clearDrop;

    // True from an accepted drop until its clearing and reports are done. A fall that settles meanwhile
    // waits for it: otherwise the settle would switch input on in the middle of the drop, or clear and
    // score the drop's own lines a second time.
    [NonSerialized] private bool placing;

    // Settles still under way: from the start of a fall until its settle finds no complete line.
    [NonSerialized] private int settling;

    /// <summary>
    /// True while a gravity fall has not settled: cells are falling, or the lines they completed are still to
    /// be cleared. The settle asks for the tray check itself when it is done.
    /// </summary>
    public bool IsSettling => settling > 0;

    /// <summary>Points for <paramref name="lineCount"/> lines cleared at once: 20 x n - 10 (the model's rule).</summary>
    public static int LineScore(int lineCount) => Rules.LinePoints(lineCount);

    // The points the model gave a clearance (the same 20 n - 10).
    private static int Points(LineClear lines) => lines.Points;

    /// <summary>
    /// The piece was let go. A refused drop only clears the focus. An accepted one (the game's model decides, and
    /// places it at once) switches input off, fills the cells with the fly-in and empties the slot; 0.1 s later it
    /// scores the cells and lights the lines the model cleared; 0.1 s after that it empties them, scores them,
    /// reports the filled cells, asks for the tray re-check and switches input on again.
    /// </summary>
    public void OnPreviewDeselected(Preview preview)
    {
        ArgumentNullException.ThrowIfNull(preview);
        if (!CanFill() || !Place(preview, _v, _h, out ulong cells, out var lines))
        {
            curPreview = null;
            ClearFocus();
            return;
        }
        ShowPlacement(preview, cells, lines);
    }

    /// <summary>
    /// Places <paramref name="preview"/>'s piece with its pivot on (<paramref name="row"/>, <paramref name="column"/>)
    /// without a pointer (the keys' and a replay's drop come through the preview; this is a move given as such): the
    /// same decision and the same animation as a drop. False when the move is refused (nothing changes then).
    /// </summary>
    public bool Drop(Preview preview, int row, int column)
    {
        ArgumentNullException.ThrowIfNull(preview);
        if (placing || preview.IsDragging || !Place(preview, row, column, out ulong cells, out var lines)) return false;
        ShowPlacement(preview, cells, lines);
        return true;
    }

    // The placement goes to the game (a move) when the scene has one, or to the board's own model.
    private bool Place(Preview preview, int row, int column, out ulong cells, out LineClear lines)
    {
        cells = 0;
        lines = default;
        var shape = preview.BlockSetData;
        if (shape is null) return false;
        // A piece the game never dealt (a tool's or a test's own shape) is placed on the board alone.
        if (Game is { } game && game.SlotOf(preview) is int slot and >= 0 && game.Model.TrayShape(slot) >= 0)
        {
            var result = game.Play(Move.Place(slot, row, column));
            if (!result.Accepted) return false;
            cells = result.PlacedCells;
            lines = result.Lines;
            return true;
        }
        if (!shape.Shape.TryCover(row, column, out cells) || (cells & Field.Filled) != 0) return false;
        Field.Place(cells, Math.Clamp(preview.Tile, 1, Const.BLOCK_SPRITE_COUNT));
        lines = Field.ClearCompleteLines();
        return true;
    }

    // The drop's animation: the model has placed the piece's cells and cleared the lines.
    private void ShowPlacement(Preview preview, ulong cells, LineClear lines)
    {
        curPreview = preview;
        GameContext.IsInputEnabled = false;
        placing = true;
        var filledCells = dropCells;
        filledCells.Clear();
        FlyIn(preview, cells, filledCells);
        // Until its spare arrives a new cell shows through its focus; a drop whose pivot never reached a new cell has
        // none yet, so focus them here.
        for (int i = 0; i < filledCells.Count; i++)
        {
            var cell = filledCells[i];
            if (cell.IsFocused) continue;
            cell.SetSprite(preview.CurrentSprite);
            cell.IsFocused = true;
        }
        SFX.Instance.Play("Fill");
        dropCellCount = preview.BlockCount;
        dropLines = lines;
        this.Wait(STEP_DELAY, scoreDrop ??= ScoreDrop);
        preview.Show(null);
    }

    private void ScoreDrop()
    {
        Events.Game.OnAddScore.Invoke(dropCells.Count);
        var lineCells = dropLineCells;
        lineCells.Clear();
        AddCells(dropLines, lineCells);
        int lineCount = dropLines.Count;
        if (lineCount > 0)
            for (int i = 0; i < lineCells.Count; i++) lineCells[i].Glow(GLOW_DURATION);
        dropLineCount = lineCount;
        this.Wait(STEP_DELAY, clearDrop ??= ClearDrop);
    }

    private void ClearDrop()
    {
        var lineCells = dropLineCells;
        int lineCount = dropLineCount, cellCount = dropCellCount;
        curPreview = null;
        ClearFocus();
        for (int i = 0; i < lineCells.Count; i++) lineCells[i].ShowFilled(false);
        if (lineCount > 0)
        {
            Events.Game.OnAddScore.Invoke(Points(dropLines));
            SFX.Instance.Play("Remove");
            for (int i = 0; i < lineCells.Count; i++) lineCells[i].ClearGlow();
            LinesCleared?.Invoke(lineCells, lineCount);
            if (lineCount >= 2)
            {
                Shake(Transform, snapping: true);
                if (BoardBG is not null) Shake(BoardBG, snapping: true);
                Platform.Vibration.Vibrate(35, 15);
            }
            else
            {
                Platform.Vibration.Vibrate(10, 10);
            }
        }
        Events.Game.OnFilledBlockCount.Invoke(cellCount);
        Events.Game.OnCheckPreviewBlocks.Invoke();
        GameContext.IsInputEnabled = true;
        placing = false;
    }

    // No shake where the player asked for reduced motion (a look only: nothing of the rules depends on it).
    private static void Shake(Transform target, bool snapping)
    {
        if (Session.GameSettings.Of(World.Current).ReducedMotion) return;
        target.ShakePosition(SHAKE_DURATION, SHAKE_STRENGTH, SHAKE_VIBRATO, SHAKE_RANDOMNESS, snapping, fadeOut: true);
    }

    /// <summary>Empties every complete row and column (focused cells counting as filled); returns how many lines it found.</summary>
    public int RemoveCompletedLines()
    {
        var lines = Field.CompleteLines(FocusedMask());
        var cells = lineBuffer;
        cells.Clear();
        AddCells(lines, cells);
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell.IsFilled) cell.IsFilled = false;
            if (cell.IsFocused) cell.IsFocused = false;
        }
        return lines.Count;
    }

    /// <summary>
    /// Settles a fall: waits until no cell is falling and no dropped piece is being placed, then the model settles
    /// it. No complete line: the fall is over, the tray is re-checked and input comes on. Otherwise the lines light,
    /// and 0.1 s later they empty and score, and the callback hears true, so that the cells fall again (as the
    /// model has already decided).
    /// </summary>
    public IEnumerator CoCheckFinish(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        settling++;
        untilSettled ??= new WaitUntil(() => fallingBlockCount == 0 && !placing && Game?.HoldSettle?.Invoke() != true);
        yield return untilSettled;
        var lines = Settle();
        int lineCount = lines.Count;
        if (lineCount == 0)
        {
            settling--;
            Events.Game.OnCheckPreviewBlocks.Invoke();
            GameContext.IsInputEnabled = true;
            callback(false);
            yield break;
        }
        GameContext.IsInputEnabled = false;
        // Its own list: the cells are cleared 0.1 s later, and another settle may look at the board meanwhile.
        var lineCells = new List<Block>(2 * Const.MAX_HCOUNT * Const.MAX_VCOUNT);
        AddCells(lines, lineCells);
        for (int i = 0; i < lineCells.Count; i++) lineCells[i].Glow(GLOW_DURATION);
        yield return clearDelay ??= new WaitSeconds(STEP_DELAY);
        for (int i = 0; i < lineCells.Count; i++) lineCells[i].ShowFilled(false);
        Events.Game.OnAddScore.Invoke(Points(lines));
        SFX.Instance.Play("Remove");
        for (int i = 0; i < lineCells.Count; i++) lineCells[i].ClearGlow();
        LinesCleared?.Invoke(lineCells, lineCount);
        if (lineCount >= 2 && BoardBG is not null) Shake(BoardBG, snapping: false);
        settling--;
        callback(true);
    }
}
