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
        var filledCells = FilledBlocks();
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
        int cellCount = preview.BlockCount;
        this.Wait(STEP_DELAY, () => ScoreDrop(filledCells, cellCount));
        curPreview!.SetBlockSet(null);
    }

    private void ScoreDrop(List<Block> filledCells, int cellCount)
    {
        Events.Game.OnAddScore.Invoke(filledCells.Count);
        int lineCount = 0;
        // The new cells are still focused, so they count whether or not their spares have arrived.
        var lineCells = GetCompletedLines(ref lineCount);
        if (lineCount > 0)
            for (int i = 0; i < lineCells.Count; i++) lineCells[i].Glow(GLOW_DURATION);
        this.Wait(STEP_DELAY, () => ClearDrop(lineCells, lineCount, cellCount));
    }

    private void ClearDrop(List<Block> lineCells, int lineCount, int cellCount)
    {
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
        var cells = GetCompletedLines(ref count);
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
        var lineCells = new List<Block>();
        CollectCompletedLines(ref lineCount, lineCells, focusedCounts: false);
        if (lineCount == 0)
        {
            settling--;
            Events.Game.OnCheckPreviewBlocks.Invoke();
            GameContext.IsInputEnabled = true;
            callback(false);
            yield break;
        }
        GameContext.IsInputEnabled = false;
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
