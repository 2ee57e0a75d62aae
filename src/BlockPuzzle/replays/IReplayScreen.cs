using BlockPuzzle.Model;
using Engine;

namespace BlockPuzzle.Replays;

/// <summary>
/// What a replay's playback and its viewer need of the game screen a recording plays in. The game screen implements
/// it; the playback finds it among the loaded scene's components and knows the screen by nothing else.
/// </summary>
public interface IReplayScreen
{
    /// <summary>The screen's parts are up (its scene's context and board): its moves can be made and followed.</summary>
    bool IsReady { get; }

    /// <summary>The name of the piece shapes the screen deals from (a recording names the shapes it was made with).</summary>
    string CatalogueName { get; }

    /// <summary>The game's model: the state a checkpoint compares is read from it after each move.</summary>
    GameModel Model { get; }

    /// <summary>The game is over: no piece of the tray fits.</summary>
    bool IsGameOver { get; }

    /// <summary>The game is over and its board has greyed out: the final score is shown.</summary>
    bool IsEnded { get; }

    /// <summary>The screen would take a move now: the last one is taken in (its cells filled, its lines cleared), input is on, no popup is open and what it shows is drawn as it stands (no redraw still to come).</summary>
    bool IsAtRest { get; }

    /// <summary>Told after every move the game's model applied (or refused): the move and what it did.</summary>
    event Action<Move, MoveResult>? MoveApplied;

    /// <summary>
    /// While set and true, the screen does not settle a fall that has come to rest (a playback holds it until the
    /// recording's settle is the next move); null for a game played.
    /// </summary>
    Func<bool>? HoldSettle { get; set; }

    /// <summary>
    /// Makes <paramref name="move"/> as the player made it, through the screen's own operations, when the screen can
    /// take it now (input on, no popup, no advertisement showing); a discard's rewarded advertisement comes from
    /// <paramref name="ads"/> and is watched at once. A move not taken now is left for the caller to try again. A
    /// settle is the screen's own and is never made here.
    /// </summary>
    void MakeRecordedMove(Move move, ScriptedAdvertising ads);

    /// <summary>
    /// The screen leaves a strip of <paramref name="height"/> layout units free along the bottom of its area (the
    /// replay bar's) and hides its buttons named in <paramref name="hiddenButtons"/> (those that would do nothing while
    /// a recording plays).
    /// </summary>
    void MakeRoomForReplayBar(float height, IReadOnlyList<string> hiddenButtons);
}
