namespace BlockPuzzle;

// The coach: H (or the hint button) shows the best placement of the tray as a ghost on the board.
public sealed partial class GameUI
{
    [NonSerialized] private int hintsUsed;

    /// <summary>Hints shown in this game.</summary>
    public int HintsUsed => hintsUsed;

    /// <summary>Shows a hint for the current tray.</summary>
    public void OnHint()
    {
        hintsUsed++;
        ReplayRecorder.Current?.Note(ReplayActionKind.Hint);
    }
}
