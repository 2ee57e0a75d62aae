using System.Numerics;
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using Engine;

namespace BlockPuzzle.Autoplay;

/// <summary>
/// A player that plays the game the way a person does: it looks at the screen (board cells, tray
/// previews, the item's slider and button, the context's flags), decides with a strategy, and makes its
/// moves through the route the keys use: it holds a tray piece, carries it over the board and puts its
/// pivot on the chosen cell through the preview's own hold/move/let-go operations, so the drop is the
/// game's own move; the item's button, a discard button, an advertisement's
/// buttons and the game-over message are pressed as buttons. No pointer event is made up. It counts
/// each game from the game's own notifications and moves. The host calls <see cref="BeforeFrame"/> before
/// every engine frame the bot plays in; the bot then acts in that frame where a player's input takes effect
/// (right after the pointer events are dispatched, as the keys would), so a recorder sees its moves in the
/// frame a replay makes them.
/// </summary>
public sealed class PlayerBot
{
    private const int MaxFailedPresses = 3;
    private const int AdAppearFrames = 30;

    private enum Phase
    {
        Ready,
        Lifting,
        Dragging,
        Holding,
        Released,
        Pressing,
        WaitAd,
        WatchAd,
        GameOver,
        Restarting,
    }

    private readonly World world;
    private readonly IBotStrategy careful;
    private IBotStrategy careless;
    private readonly BotOptions options;

    // The game scene the bot is looking at.
    private GameContext? context;
    private Board? board;
    private GameUI? gameUI;
    private Preview[] previews = [];
    private Button? itemButton;
    private readonly BotShapes shapes = new();

    private readonly Action<int> onAddScore;
    private readonly Action<Preview> onPreviewDeselected;
    private readonly Action<Preview> onPreviewSelected;
    private readonly Action<int> onFilledBlockCount;
    private readonly Action onCheckPreviewBlocks;
    private readonly Action<Move, MoveResult> onMoveApplied;
    private readonly Action onInputDispatched;
    private bool due;

    private Phase phase;
    private Phase afterClick;
    private Button? pressed;
    private int wait;
    private int phaseFrames;
    private Vector2 dragFrom;
    private int dragStep;
    private int failedPresses;
    private int discardWait;
    private int slot, row, column;
    private int adClicks;

    // The current game's counts.
    private bool counting;
    private int gameNumber;
    private int nextSeed, gameSeed;
    private int score, gameScore, pieces, lines, gravityUses, misses, frames;
    private bool cellScorePending;
    private bool gameOver;

    public PlayerBot(World world, IBotStrategy strategy, BotOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(strategy);
        this.world = world;
        careful = strategy;
        this.options = options ?? BotOptions.Headless;
        careless = new RandomStrategy(this.options.Seed);
        nextSeed = this.options.Seed;
        onAddScore = OnAddScore;
        onPreviewDeselected = OnPreviewDeselected;
        onPreviewSelected = _ => Notifications++;
        onFilledBlockCount = _ => Notifications++;
        onCheckPreviewBlocks = () => Notifications++;
        onMoveApplied = OnMoveApplied;
        onInputDispatched = OnInputDispatched;
        world.InputDispatched += onInputDispatched;
    }

    /// <summary>
    /// Restarts the careless moves' generator from <paramref name="seed"/> for the next game, which reports it
    /// as its <see cref="BotGameResult.Seed"/>. Call as the next game's scene loads.
    /// </summary>
    public void Reseed(int seed)
    {
        careless = new RandomStrategy(seed);
        nextSeed = seed;
    }

    /// <summary>True while the bot is looking at a game scene.</summary>
    public bool IsBound => context is { IsDestroyed: false };

    /// <summary>The context of the game scene the bot is looking at, if any.</summary>
    public GameContext? Context => IsBound ? context : null;

    /// <summary>False once control was handed to the person.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Raised when a game that ended in game over has been replaced by the next game's scene.</summary>
    public event Action<BotGameResult>? GameFinished;

    /// <summary>Games finished so far.</summary>
    public int GamesFinished { get; private set; }

    /// <summary>Game notifications seen so far (score, pick-up, release, filled cells, tray check), for measurements.</summary>
    public long Notifications { get; private set; }

    /// <summary>The current game's score as counted so far.</summary>
    public int Score => score;

    /// <summary>A short description of what the bot is doing (for error messages).</summary>
    public string State => $"{phase} for {phaseFrames} frames in game {gameNumber} (pieces {pieces}, score {score})";

    /// <summary>The strategy in use for the next move.</summary>
    private IBotStrategy Strategy => pieces < options.Patience ? careful : careless;

    /// <summary>
    /// Stops playing and gives the controls back: a piece the bot was holding is let go where it is (the game
    /// places it on the cell its pivot was put on, or it goes back to the tray while it was still on its way).
    /// </summary>
    public void HandOver()
    {
        if (!IsActive) return;
        IsActive = false;
        due = false;
        world.InputDispatched -= onInputDispatched;
        if (phase is Phase.Lifting or Phase.Dragging or Phase.Holding && IsBound && previews[slot].IsDragging) previews[slot].LetGo();
        Unbind();
    }

    /// <summary>
    /// Lets the bot play in the next engine frame: it looks at the game and acts there, once the frame's input is
    /// dispatched. Call once before each engine frame the bot plays in.
    /// </summary>
    public void BeforeFrame() => due = IsActive;

    private void OnInputDispatched()
    {
        if (!due) return;
        due = false;
        if (!IsActive) return;
        if (context is null || context.IsDestroyed)
        {
            if (!Bind()) return;
        }
        frames++;
        phaseFrames++;
        if (wait > 0)
        {
            wait--;
            return;
        }
        switch (phase)
        {
            case Phase.Ready: Act(); break;
            case Phase.Lifting:
                Enter(Phase.Dragging, 0);
                Drag();
                break;
            case Phase.Dragging: Drag(); break;
            case Phase.Holding: Hold(); break;
            case Phase.Released: Enter(Phase.Ready, options.ThinkFrames); break;
            case Phase.Pressing:
                // A button is pressed in one frame and clicked as it is released in the next, as by a person.
                pressed!.Click();
                pressed = null;
                Enter(afterClick, 0);
                break;
            case Phase.WaitAd: WaitAd(); break;
            case Phase.WatchAd: WatchAd(); break;
            case Phase.GameOver: CloseMessage(); break;
            case Phase.Restarting: SkipInterstitial(); break;
        }
    }

    private void Enter(Phase next, int frames)
    {
        phase = next;
        phaseFrames = 0;
        wait = frames;
    }

    // A new game scene: finish the last game, look the scene's parts up and listen to its notifications.
    private bool Bind()
    {
        var found = SceneObject.FindObjectOfType<GameContext>();
        if (found is null || found.GameUI is null) return false;
        var foundBoard = SceneObject.FindObjectOfType<Board>();
        if (foundBoard is null) return false;
        if (counting) Finish();

        context = found;
        if (options.MarksGames) found.PlayedByBot = true;   // from its first frame on the game is the bot's, not the player's
        board = foundBoard;
        gameUI = found.GameUI;
        previews = gameUI.Previews;
        itemButton = gameUI.ArrowItem.GetComponent<Button>() ?? gameUI.ArrowItem.GetComponentInChildren<Button>(true);
        var game = Events.Game;
        game.OnAddScore.Add(onAddScore);
        game.OnPreviewDeselected.Add(onPreviewDeselected);
        game.OnPreviewSelected.Add(onPreviewSelected);
        game.OnFilledBlockCount.Add(onFilledBlockCount);
        game.OnCheckPreviewBlocks.Add(onCheckPreviewBlocks);
        gameUI.MoveApplied += onMoveApplied;

        counting = true;
        gameNumber++;
        gameSeed = nextSeed;
        score = gameScore = pieces = lines = gravityUses = misses = frames = 0;
        cellScorePending = false;
        gameOver = false;
        failedPresses = 0;
        discardWait = 0;
        Enter(Phase.Ready, options.ThinkFrames);
        return true;
    }

    private void Unbind()
    {
        if (context is null) return;
        var game = Events.Game;
        game.OnAddScore.Remove(onAddScore);
        game.OnPreviewDeselected.Remove(onPreviewDeselected);
        game.OnPreviewSelected.Remove(onPreviewSelected);
        game.OnFilledBlockCount.Remove(onFilledBlockCount);
        game.OnCheckPreviewBlocks.Remove(onCheckPreviewBlocks);
        if (gameUI is not null) gameUI.MoveApplied -= onMoveApplied;
        context = null;
    }

    private void Finish()
    {
        counting = false;
        GamesFinished++;
        // A continued game's notifications count from its saved score on.
        int continuedFrom = gameUI?.ResumedFrom?.Score ?? 0;
        GameFinished?.Invoke(new BotGameResult
        {
            Game = gameNumber,
            Seed = gameSeed,
            Score = continuedFrom + score,
            ContinuedFrom = continuedFrom,
            GameScore = gameScore,
            Pieces = pieces,
            Lines = lines,
            GravityUses = gravityUses,
            Discards = context?.RewardedCount ?? 0,
            Frames = frames,
            SimulatedSeconds = frames * (double)world.Clock.Delta,
            Misses = misses,
            EndedInGameOver = gameOver,
        });
    }

    // The board's handlers run before these: a placed piece has already left its slot.
    private void OnAddScore(int points)
    {
        Notifications++;
        score += points;
        if (cellScorePending)
        {
            cellScorePending = false;
            return;
        }
        lines += (points + 10) / 20;
    }

    // The item's use is counted from the game's own move, whoever asked for it.
    private void OnMoveApplied(Move move, MoveResult result)
    {
        if (result.Accepted && move.Kind == MoveKind.UseGravity) gravityUses++;
    }

    private void OnPreviewDeselected(Preview preview)
    {
        Notifications++;
        if (preview.BlockSetData is null)
        {
            pieces++;
            cellScorePending = true;
        }
        else
        {
            misses++;
        }
    }

    private void Act()
    {
        var ctx = context!;
        if (ctx.IsGameOver)
        {
            gameScore = gameUI!.Score;
            gameOver = true;
            Enter(Phase.GameOver, 0);
            return;
        }
        if (!ctx.IsInputEnabled || board!.FallingBlockCount > 0) return;
        bool any = false;
        for (int i = 0; i < previews.Length; i++)
        {
            if (!IsSettled(previews[i])) return;
            any |= previews[i].BlockSetData is not null;
        }
        // The first second of a game has an empty tray.
        if (!any) return;

        var s = Look();
        var decision = Strategy.Decide(s);
        switch (decision.Action)
        {
            case BotAction.Place:
                slot = decision.Slot;
                row = decision.Row;
                column = decision.Column;
                PickUp();
                break;
            case BotAction.Gravity:
                // The item's button: the game makes the move (its use is counted from that move).
                Click(itemButton!, Phase.Released);
                break;
            case BotAction.Discard:
                discardWait = 0;
                slot = decision.Slot;
                Click(previews[slot].AdsInfo.Button!, Phase.WaitAd);
                break;
            case BotAction.Wait:
                discardWait++;
                break;
        }
    }

    // The situation as the game's model holds it, narrowed to what the screen offers now: the item only while its
    // button can be pressed, a discard only where the slot's button is shown.
    private BotSituation Look()
    {
        var s = shapes.Look(gameUI!.Model);
        var slider = gameUI.Slider;
        if (itemButton is not { Interactable: true, IsActiveAndEnabled: true } || slider.Value < slider.MaxValue) s.Gravity = null;
        for (int i = 0; i < previews.Length && i < BotSituation.SlotCount; i++)
            if (!GameUI.OffersDiscard(previews[i])) s.DiscardableSlots &= ~(1 << i);
        s.DiscardsLeft = s.DiscardsLeft && context!.RewardedCount < Const.MAX_REWARDED_COUNT && discardWait < options.DiscardWaitFrames;
        return s;
    }

    private bool IsSettled(Preview p) => !world.Tweens.IsTweening(p.ThisRT) && !world.Tweens.IsTweening(p.Offset);

    // Holds the chosen piece where it lies in the tray, as the keys' hold does; its pivot is on no cell while it travels.
    private void PickUp()
    {
        var preview = previews[slot];
        if (!preview.Hold(ScreenCentre(preview.ThisRT)))
        {
            // The piece could not be held now (the slot changed in between): try again later.
            failedPresses++;
            Enter(Phase.Ready, failedPresses >= MaxFailedPresses ? 30 : 1);
            return;
        }
        failedPresses = 0;
        board!.AimPivotAt(-1, -1);
        dragFrom = ScreenCentre(preview.ThisRT);
        dragStep = 0;
        Enter(Phase.Lifting, 0);
    }

    // Carries the held piece towards the point under which its pivot marker lies on the target cell (that point moves
    // while the piece lifts, so it is found afresh each step); on arrival the pivot is put on the cell, as the keys do.
    private void Drag()
    {
        var preview = previews[slot];
        if (!preview.IsDragging)
        {
            Enter(Phase.Ready, options.ThinkFrames);
            return;
        }
        dragStep++;
        int steps = Math.Max(1, options.DragFrames);
        var target = gameUI!.ScreenOf(preview, row, column);
        preview.MoveHeld(dragStep >= steps ? target : Vector2.Lerp(dragFrom, target, (float)dragStep / steps));
        if (dragStep < steps) return;
        board!.AimPivotAt(row, column);
        Enter(Phase.Holding, Math.Max(1, options.HoldFrames) - 1);
    }

    // The piece rests on its cell, then is let go: the board places it there.
    private void Hold()
    {
        var preview = previews[slot];
        if (!preview.IsDragging)
        {
            Enter(Phase.Ready, options.ThinkFrames);
            return;
        }
        preview.MoveHeld(gameUI!.ScreenOf(preview, row, column));
        board!.AimPivotAt(row, column);
        preview.LetGo();
        Enter(Phase.Released, 0);
    }

    private void WaitAd()
    {
        if (SceneObject.Find(StandInAdvertising.PanelName) is not null)
        {
            Enter(Phase.WatchAd, 0);
            return;
        }
        if (phaseFrames > AdAppearFrames) Enter(Phase.Ready, options.ThinkFrames);
    }

    // A rewarded advertisement is watched to its end, then closed.
    private void WatchAd()
    {
        var panel = SceneObject.Find(StandInAdvertising.PanelName);
        if (panel is null)
        {
            Enter(Phase.Ready, options.ThinkFrames);
            return;
        }
        var close = panel.Transform.Find("Close");
        if (close is not null && close.SceneObject.ActiveSelf && close.SceneObject.GetComponent<Button>() is { } button)
            Click(button, Phase.WatchAd);
    }

    private void CloseMessage()
    {
        var popup = SceneObject.FindObjectOfType<MsgPopup>();
        if (popup?.CloseButton is not { ActiveInHierarchy: true } closeObject) return;
        if (popup.Root is { } root && (world.Tweens.IsTweening(root) || root.LocalScale.X < 0.999f)) return;
        var button = closeObject.GetComponent<Button>() ?? closeObject.GetComponentInChildren<Button>();
        if (button is null || !button.Interactable) return;
        adClicks = 0;
        Click(button, Phase.Restarting);
    }

    // After the message: an interstitial advertisement may come before the next game; a player skips it.
    private void SkipInterstitial()
    {
        var panel = SceneObject.Find(StandInAdvertising.PanelName);
        if (panel is null) return;
        var skip = panel.Transform.Find("Skip");
        if (skip is not null && skip.SceneObject.GetComponent<Button>() is { } button && adClicks < 10)
        {
            adClicks++;
            Click(button, Phase.Restarting);
        }
    }

    private void Click(Button button, Phase then)
    {
        pressed = button;
        afterClick = then;
        Enter(Phase.Pressing, 0);
    }

    private Vector2 ScreenCentre(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        return world.Camera.WorldToScreenPoint(centre);
    }
}
