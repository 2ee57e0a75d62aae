using System.Numerics;
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

// "WATCH REPLAY" in the game-over popup: the game just finished plays back in the window (then the bot's game on the
// same deals, when there is one), and leaving the replay starts a new game, as "PLAY AGAIN" does. A recording plays
// back through this screen as the replays see it (IReplayScreen): its moves made through the screen's own operations.
public sealed partial class GameUI : IReplayScreen
{
    public const string WATCH_REPLAY = "WATCH REPLAY";

    // The two buttons side by side where "PLAY AGAIN" was alone.
    private const float REPLAY_BUTTON_X = 150f;
    private static readonly Vector2 replayButtonSize = new(270f, 100f);

    [NonSerialized] private bool watchReplayWanted;

    /// <summary>The game is over and its board has greyed out: the final score is shown (in a replay, nothing more comes).</summary>
    public bool IsEnded { get; private set; }

    /// <summary>
    /// The replay file of the bot's game on this game's deals, once it has been played; "WATCH REPLAY" shows it after the
    /// player's game. Null: the player's game only.
    /// </summary>
    public string? BotReplayPath =>
        Versus.Of(World.Current) is { State: VersusState.Done, BotReplay: { } path } versus && versus.Game == GameSession.Of(World.Current).Game ? path : null;

    /// <summary>The "WATCH REPLAY" button of the game-over popup, when it has one.</summary>
    [NonSerialized] public Button? WatchReplayButton;

    // Only a host that can show a replay (it drives a ReplayViewer) and a recorded game get the button.
    private void OfferReplay(MsgPopup popup)
    {
        WatchReplayButton = null;
        if (ReplayViewer.Find(World.Current) is not { IsHosted: true }) return;
        if (ReplayRecorder.Of(World.Current)?.Moves is not { End: ReplayEnd.GameOver }) return;
        if (popup.Root is not { } root || popup.CloseButton is not { } close) return;
        var closeRect = close.RectTransform;
        float y = closeRect.AnchoredPosition.Y;
        closeRect.AnchoredPosition = new Vector2(REPLAY_BUTTON_X, y);
        closeRect.SizeDelta = replayButtonSize;
        if (close.Transform.Find("Text")?.SceneObject.RectTransform is { } text) text.SizeDelta = replayButtonSize;
        var button = FrameworkResources.SkinnedButton(root, "WatchReplayButton", new Vector2(-REPLAY_BUTTON_X, y), replayButtonSize,
            "ButtonGreen", Color.FromHex("45A857"), WATCH_REPLAY, 38f);
        // The pair's captions in one size, the one that fits both, at every text size.
        if (close.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } closeCaption
            && button.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } replayCaption)
        {
            FrameworkResources.FitCaption(closeCaption, replayButtonSize.X, closeCaption.FontSize);
            FrameworkResources.ShareCaptionSize(closeCaption, replayCaption);
        }
        button.OnClick.AddListener(() =>
        {
            watchReplayWanted = true;
            popup.Close();
        });
        WatchReplayButton = button;
    }

    // The game-over popup closed: "WATCH REPLAY" plays this game back, anything else starts a new game.
    private void AfterFinalScore()
    {
        if (!watchReplayWanted || ReplayRecorder.Of(World.Current)?.Moves is not { End: ReplayEnd.GameOver } recording)
        {
            RestartGame(PausePopup.ButtonType.Restart);
            return;
        }
        watchReplayWanted = false;
        var games = new List<ReplayEntry> { new(recording, ReplayEntry.YOU) };
        if (BotReplayPath is string path)
        {
            try
            {
                games.Add(ReplayEntry.Load(path, ReplayEntry.BOT));
            }
            catch (ReplayFormatException e)
            {
                Platform.Log.Warn($"the bot's game is left out of the replay: {e.Message}");
            }
        }
        ReplayViewer.Of(World.Current).Watch(games, ReplayExit.NewGame);
    }

    [NonSerialized] private readonly PointerEvent replayPointer = new();

    // At rest also means drawn as it stands: the cells of a tray dealt in this frame have not run their first frame,
    // so their colour (or grey) waits for the next late update; a paused replay would show them as they were made.
    bool IReplayScreen.IsAtRest => Context.IsInputEnabled && PopupManager.Instance.IsEmpty && Array.TrueForAll(Previews, p => p.IsDrawn);

    bool IReplayScreen.IsReady => SceneObject.FindObjectOfType<GameContext>() is { GameUI: not null } && SceneObject.FindObjectOfType<Board>() is not null;

    string IReplayScreen.CatalogueName => BlockSet.CatalogueName(Context.BlockSet.BlockSetInfos);

    bool IReplayScreen.IsGameOver => Context.IsGameOver;

    Func<bool>? IReplayScreen.HoldSettle
    {
        get => HoldSettle;
        set => HoldSettle = value;
    }

    // A recorded move made as the player made it: a placement picked up and let go over its cell (the pointer's
    // route), the item's button, a discard's advertisement watched to its reward, the hint button.
    void IReplayScreen.MakeRecordedMove(Move move, ScriptedAdvertising ads)
    {
        if (!Context.IsInputEnabled || !PopupManager.Instance.IsEmpty || ads.IsShowingRewarded) return;
        switch (move.Kind)
        {
            case MoveKind.Place:
                var preview = Previews[move.Slot];
                preview.OnPointerDown(replayPointer);
                if (!preview.IsDragging) return;
                Board.AimPivotAt(move.Row, move.Column);
                preview.OnPointerUp(replayPointer);
                break;
            case MoveKind.UseGravity:
                OnClickItem();
                break;
            case MoveKind.Discard:
                ads.RewardedReady = true;
                Previews[move.Slot].OnClickAds();
                if (ads.IsShowingRewarded) ads.CompleteRewarded();
                break;
            case MoveKind.Hint:
                OnHint();
                break;
        }
    }

    // The game's area leaves the bar's strip free along the bottom (the bar is taller than a banner), and the buttons
    // that would do nothing in a replay go.
    void IReplayScreen.MakeRoomForReplayBar(float height, IReadOnlyList<string> hiddenButtons)
    {
        if (SceneObject.FindObjectOfType<ScreenArrangement>() is { } arrangement)
        {
            arrangement.BottomStrip = height;
            arrangement.Apply(arrangement.Choose(World.Current.Camera, null));
        }
        foreach (string name in hiddenButtons)
            Transform.Find(name)?.SceneObject.SetActive(false);
    }
}
