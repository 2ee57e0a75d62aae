using System.Collections;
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

    /// <summary>Points for <paramref name="lineCount"/> lines cleared at once: 20 x n - 10.</summary>
    public static int LineScore(int lineCount) => 20 * lineCount - 10;

    /// <summary>
    /// The piece was let go. A refused drop only clears the focus. An accepted one switches input off,
    /// fills the cells with the fly-in and empties the slot; 0.1 s later it scores the cells and lights
    /// the complete lines; 0.1 s after that it clears them, scores them, reports the filled cells, asks
    /// for the tray re-check and switches input on again.
    /// </summary>
    public void OnPreviewDeselected(Preview preview)
    {
        ArgumentNullException.ThrowIfNull(preview);
        if (!CanFill())
        {
            curPreview = null;
            ClearFocus();
            return;
        }
        GameContext.IsInputEnabled = false;
        placing = true;
        var filledCells = dropCells;
        filledCells.Clear();
        FillBlocks(filledCells);
        // The lines are counted 0.1 s from now, just before the spares arrive, with the new cells counting
        // through their focus; a drop whose pivot never reached a new cell has none yet, so focus them here.
        for (int i = 0; i < filledCells.Count; i++)
        {
            var cell = filledCells[i];
            if (cell.IsFocused) continue;
            cell.SetSprite(curPreview!.CurrentSprite);
            cell.IsFocused = true;
        }
        SFX.Instance.Play("Fill");
        dropCellCount = preview.BlockCount;
        this.Wait(STEP_DELAY, scoreDrop ??= ScoreDrop);
        curPreview!.SetBlockSet(null);
    }

    private void ScoreDrop()
    {
        Events.Game.OnAddScore.Invoke(dropCells.Count);
        int lineCount = 0;
        // The new cells are still focused, so they count whether or not their spares have arrived.
        var lineCells = dropLineCells;
        lineCells.Clear();
        CollectCompletedLines(ref lineCount, lineCells);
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
        RemoveCompletedLines();
        if (lineCount > 0)
        {
            Events.Game.OnAddScore.Invoke(LineScore(lineCount));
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

    private static void Shake(Transform target, bool snapping) =>
        target.ShakePosition(SHAKE_DURATION, SHAKE_STRENGTH, SHAKE_VIBRATO, SHAKE_RANDOMNESS, snapping, fadeOut: true);

    /// <summary>Empties every complete row and column (focused cells counting as filled); returns how many lines it found.</summary>
    public int RemoveCompletedLines()
    {
        int count = 0;
        var cells = lineBuffer;
        cells.Clear();
        CollectCompletedLines(ref count, cells);
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell.IsFilled) cell.IsFilled = false;
            if (cell.IsFocused) cell.IsFocused = false;
        }
        return count;
    }

    /// <summary>
    /// Settles a fall: waits until no cell is falling and no dropped piece is being placed, then either
    /// asks for the tray re-check and switches input on (no complete line), or clears and scores the
    /// complete lines 0.1 s after lighting them and reports true so that the cells fall again. Only filled cells make a line
    /// here: input stays on while cells fall, and the focus of a piece still held is no placement.
    /// </summary>
    public IEnumerator CoCheckFinish(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        settling++;
        untilSettled ??= new WaitUntil(() => fallingBlockCount == 0 && !placing);
        yield return untilSettled;
        int lineCount = 0;
        lineBuffer.Clear();
        CollectCompletedLines(ref lineCount, lineBuffer, focusedCounts: false);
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
        var lineCells = new List<Block>(lineBuffer);
        for (int i = 0; i < lineCells.Count; i++) lineCells[i].Glow(GLOW_DURATION);
        yield return clearDelay ??= new WaitSeconds(STEP_DELAY);
        // Input has been off since the lines were found, so these are still the complete ones.
        for (int i = 0; i < lineCells.Count; i++) lineCells[i].IsFilled = false;
        Events.Game.OnAddScore.Invoke(LineScore(lineCount));
        SFX.Instance.Play("Remove");
        for (int i = 0; i < lineCells.Count; i++) lineCells[i].ClearGlow();
        LinesCleared?.Invoke(lineCells, lineCount);
        if (lineCount >= 2 && BoardBG is not null) Shake(BoardBG, snapping: false);
        settling--;
        callback(true);
    }
}
