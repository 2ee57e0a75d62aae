using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

// The coach's hint: H or the hint button shows where the bot's own search would put a piece of the current tray. A
// game has MAX_HINTS of them unless practice is on in the settings; replays record each hint shown and show it again
// when played back.
public sealed partial class GameUI
{
    /// <summary>Hints a game has when practice is off.</summary>
    public const int MAX_HINTS = 3;

    /// <summary>The screen's coach (ghost, button, messages); without one a hint is only counted and recorded.</summary>
    public Coach? Coach;

    /// <summary>The screen's answer to an action it cannot take now; without one such actions stay unanswered.</summary>
    public RefusalCue? Refusal;

    // Made at the first hint of the game: the search's buffers and the bot's view of the catalogue's shapes.
    [NonSerialized] private HeuristicStrategy? coachSearch;
    [NonSerialized] private BotShapes? coachShapes;

    /// <summary>Hints shown in this game.</summary>
    public int HintsUsed => Model.HintsUsed;

    /// <summary>Hints this game still has (practice: as many as wanted).</summary>
    public int HintsLeft => GameSettings.Of(World.Current).Practice ? int.MaxValue : Math.Max(0, MAX_HINTS - HintsUsed);

    /// <summary>Whether a hint may be asked for now: practice is on, or the game has hints left.</summary>
    public bool CanHint => GameSettings.Of(World.Current).Practice || HintsUsed < MAX_HINTS;

    /// <summary>True once the game has ended.</summary>
    public bool IsGameOver => Context.IsGameOver;

    /// <summary>
    /// H and the hint button: a hint when the game has one left; otherwise a short message says none is left. Nothing
    /// while a popup is open, a piece is held, the tray is empty (before the first deal), the game is over or a drop is
    /// being placed, nor while a replay plays back (it shows the recorded hints only).
    /// </summary>
    public void OnClickHint()
    {
        if (Context.IsGameOver || !Context.IsInputEnabled || !PopupManager.Instance.IsEmpty || Board.IsSettling || MovePlayback.IsPlayingBack(World.CurrentOrNull)) return;
        bool trayHasPiece = false;
        for (int i = 0; i < Previews.Length; i++)
        {
            if (Previews[i].IsDragging) return;
            trayHasPiece |= Previews[i].BlockSetData is not null;
        }
        if (!trayHasPiece) return;
        if (!CanHint)
        {
            Coach?.Say(Coach.NO_HINTS_LEFT);
            if (Coach?.Button is { } button && Coach.Caption is { } caption) Refusal?.Refuse(button.Transform, caption.Transform, null, 0f);
            return;
        }
        OnHint();
    }

    /// <summary>
    /// Shows the best placement of the current tray, counts the hint and records it in the game's replay (a playback
    /// calls this for each recorded hint). When no tray piece fits anywhere a short message says so and nothing is counted.
    /// </summary>
    public bool OnHint()
    {
        if (!TryFindHint(out var move) || !Play(Move.Hint).Accepted)
        {
            Coach?.Say(Coach.NO_PIECE_FITS);
            return false;
        }
        Coach?.Show(move.Slot, move.Row, move.Column);
        Coach?.Refresh();
        // The count is part of the game in progress: quitting and continuing does not give hints back.
        GameSession.Of(World.Current).GameChanged();
        return true;
    }

    /// <summary>
    /// The placement the bot's search begins with for the board and tray as they are (discards as the game still has
    /// them, the gravity item left aside): a tray slot and the board cell under the piece's pivot. False when no tray
    /// piece fits.
    /// </summary>
    public bool TryFindHint(out BotDecision move)
    {
        coachSearch ??= new HeuristicStrategy();
        coachShapes ??= new BotShapes();
        var s = coachShapes.Look(Model);
        s.Gravity = null;
        for (int i = 0; i < Previews.Length && i < BotSituation.SlotCount; i++)
            if (!OffersDiscard(Previews[i])) s.DiscardableSlots &= ~(1 << i);
        s.DiscardsLeft = Context.RewardedCount < Const.MAX_REWARDED_COUNT;
        return coachSearch.TryBestPlacement(s, out move);
    }

    /// <summary>Whether the slot's discard button is there to be clicked (the screen may offer less than the model allows).</summary>
    public static bool OffersDiscard(Preview p)
    {
        ArgumentNullException.ThrowIfNull(p);
        var button = p.AdsInfo.Button;
        return button is not null && button.Interactable && button.IsActiveAndEnabled && p.AdsInfo.Root is { ActiveInHierarchy: true };
    }

    // A resumed game keeps the hints it had used (its model holds them).
    private void RestoreHints(int used)
    {
        _ = used;
        Coach?.Refresh();
    }
}
