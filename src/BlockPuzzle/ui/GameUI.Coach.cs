namespace BlockPuzzle;

// The coach's hint count. Replays record and play back each hint asked for; showing the hint itself on the board
// (the best placement of the tray from the bot's search) is still to be built.
public sealed partial class GameUI
{
    [NonSerialized] private int hintsUsed;

    /// <summary>Hints shown in this game.</summary>
    public int HintsUsed => hintsUsed;

    /// <summary>Counts a hint asked for the current tray and records it in the game's replay.</summary>
    public void OnHint()
    {
        hintsUsed++;
        ReplayRecorder.Current?.Note(ReplayActionKind.Hint);
    }
}
