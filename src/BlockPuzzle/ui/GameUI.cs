using System.Collections;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Core;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The controller of the game screen: places the three tray previews, deals them shapes from a shuffled
/// bag, re-tests after every change which pieces still fit, runs the game-over sequence, keeps the score
/// and the best score, drives the gravity item, opens the pause popup, restarts the game (with an
/// interstitial advertisement when one is due) and shows the banner while the screen is up.
/// </summary>
public sealed partial class GameUI : Behaviour
{
    /// <summary>The stored preference that keeps the best score of all games.</summary>
    public const string BEST_RECORD = GameStats.BEST_RECORD;
    public const string SCORE_FORMAT = GameStats.SCORE_FORMAT;
    public const string GAME_SCENE = GameSession.GAME_SCENE;
    public const string SCORE_MESSAGE = "SCORE: ";

    private const float SLIDER_DURATION = 0.3f;
    private const float BANNER_RETRY = 1f;

    private int score;
    // The best score when this game began: beating it is a new best, shown at game over.
    [NonSerialized] private int bestAtStart;
    public Label BestText = null!;
    public Label RecordText = null!;
    public Preview[] Previews = new Preview[Const.PREVIEW_COUNT];
    public Transform Bottom = null!;
    public AudioSource? BgmSFX;
    public AudioSource? GameOverSFX;
    public Slider Slider = null!;
    public SceneObject ArrowItem = null!;
    public Transform ArrowImage = null!;
    private FallingType itemType;

    [NonSerialized] private GameContext? context;
    [NonSerialized] private Board? board;
    [NonSerialized] private Action? onRestartGame, onCheckPreviewBlocks;
    [NonSerialized] private Action<int>? onAddScore, onFilledBlockCount;
    [NonSerialized] private Action? afterSliderFilled, afterItemUsed, afterGrayScale, restartAfterMessage;
    [NonSerialized] private Action<PausePopup.ButtonType>? onPauseClosed;
    [NonSerialized] private Action<bool>? onInterstitialComplete;
    [NonSerialized] private readonly List<GrayscaleEffect> effectBuffer = new();
    [NonSerialized] private bool pauseWanted;
    [NonSerialized] private bool endPending;

    /// <summary>Points of the current game.</summary>
    public int Score => score;

    /// <summary>The direction in which the next use of the gravity item makes the cells fall.</summary>
    public FallingType ItemType => itemType;

    /// <summary>The deal bag: catalogue indices still to be dealt, drawn from the end.</summary>
    public IReadOnlyList<int> BlockSetList => Model.Bag;

    [NonSerialized] private GameModel? model;

    /// <summary>
    /// This game's model: every rule is decided there (fits, lines, points, falls, deals, game over); the screen
    /// shows what it decided. Made with the scene's seed when first asked for (a continued game replaces it).
    /// </summary>
    public GameModel Model => model ??= NewModel();

    private GameModel NewModel()
    {
        var session = GameSession.Of(World.Current);
        int daily = session.DailyDate;
        var made = new GameModel(Catalogue(), Context.Seed, GameSeed.IsDate(daily) ? daily : 0, dealFirst: false);
        session.Model = made;
        return made;
    }

    [NonSerialized] private ShapeCatalogue? catalogue;

    private ShapeCatalogue Catalogue()
    {
        if (catalogue is not null) return catalogue;
        var infos = Context.BlockSet.BlockSetInfos;
        RequireCatalogue(Context.BlockSet);
        var shapes = new Shape[infos.Count];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = infos[i].Shape;
        return catalogue = new ShapeCatalogue(shapes);
    }

    /// <summary>
    /// Told after every move the game's model applied (the one place where a move enters the game): the move and
    /// what it did, or why it was refused. The result is the one <see cref="Play"/> returns: copy what you keep.
    /// </summary>
    public event Action<Move, MoveResult>? MoveApplied;

    // The one result every move of the game is applied into (a move a frame would otherwise leave an object behind);
    // a move made while another is being told about gets one of its own.
    [NonSerialized] private readonly MoveResult playResult = new(default);
    [NonSerialized] private int playing;

    /// <summary>
    /// Applies <paramref name="move"/> to the game's model and tells the listeners. Every move of the game comes
    /// through here, from the pointer, the keys, the bot, the coach or a replay; the caller shows the result. The
    /// result is reused by the next move: a caller that keeps something of it copies that.
    /// </summary>
    public MoveResult Play(Move move)
    {
        if (move.Kind == MoveKind.Hint) Model.HintLimit = GameSettings.Of(World.Current).Practice ? int.MaxValue : MAX_HINTS;
        var result = Model.Apply(move, playing == 0 ? playResult : new MoveResult(move));
        playing++;
        GameSession.Of(World.Current).MoveApplied(move, result);
        MoveApplied?.Invoke(move, result);
        playing--;
        return result;
    }

    /// <summary>
    /// While set and true, the board does not settle a fall that has come to rest (a playback holds it until the
    /// recording's settle is the next move); null for a game played.
    /// </summary>
    [NonSerialized] public Func<bool>? HoldSettle;

    /// <summary>
    /// Makes <paramref name="move"/> as a player would, with everything the screen shows of it (a bot, a replay, a tool
    /// hand the game a move here): a placement flies in and clears as a drop does, the item makes the cells fall, a
    /// discard empties its slot, a hint shows the coach's ghost. False when the move cannot be made now (the model
    /// refused it, or a drop is being placed, a piece is held or a popup is open). A settle is the board's own.
    /// </summary>
    public bool Perform(Move move)
    {
        if (Context.IsGameOver || !Context.IsInputEnabled || !PopupManager.Instance.IsEmpty) return false;
        switch (move.Kind)
        {
            case MoveKind.Place:
                return (uint)move.Slot < (uint)Previews.Length && Board.Drop(Previews[move.Slot], move.Row, move.Column);
            case MoveKind.UseGravity:
                if (!Model.ItemUnlocked) return false;
                OnClickItem();
                return true;
            case MoveKind.Discard:
                return (uint)move.Slot < (uint)Previews.Length && Model.CanDiscard(move.Slot) && Previews[move.Slot].Discard();
            case MoveKind.Hint:
                return OnHint();
            default:
                return false;
        }
    }

    /// <summary>The tray slot of <paramref name="preview"/>, or -1 when it is none of this screen's.</summary>
    public int SlotOf(Preview preview)
    {
        for (int i = 0; i < Previews.Length; i++)
            if (ReferenceEquals(Previews[i], preview)) return i;
        return -1;
    }

    // A slot was given a piece by the preview's own operation: the model's tray takes it.
    internal void OnPreviewSet(Preview preview)
    {
        int slot = SlotOf(preview);
        if (slot < 0) return;
        int index = preview.BlockSetData is { } data ? Context.BlockSet.BlockSetInfos.IndexOf(data) : -1;
        Model.SetSlot(slot, index, preview.Tile);
    }

    // A slot's fit flag was set by the preview's own operation.
    internal void OnPreviewFitSet(Preview preview, bool fits)
    {
        int slot = SlotOf(preview);
        if (slot >= 0 && !showingTray) Model.SetFits(slot, fits);
    }

    [NonSerialized] private bool showingTray;

    // Shows the model's tray: each slot's piece and tile (a slot already showing them, a held piece say, is left as
    // it is) and whether it fits.
    private void ShowTray()
    {
        var infos = Context.BlockSet.BlockSetInfos;
        var m = Model;
        for (int i = 0; i < Previews.Length; i++)
        {
            var preview = Previews[i];
            int shape = m.TrayShape(i);
            var data = shape < 0 ? null : infos[shape];
            if (!ReferenceEquals(preview.BlockSetData, data) || (data is not null && preview.Tile != m.TrayTile(i)))
                preview.Show(data, m.TrayTile(i));
            showingTray = true;
            preview.IsRemovable = m.TrayFits(i);
            showingTray = false;
        }
    }

    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        onRestartGame = OnRestartGame;
        onAddScore = OnAddScore;
        onCheckPreviewBlocks = OnCheckPreviewBlocks;
        onFilledBlockCount = OnFilledBlockCount;
        afterSliderFilled = () => UpdateItem(false);
        afterItemUsed = () =>
        {
            SetItem();
            UpdateItem(false);
            GameSession.Of(World.Current).GameChanged();
        };
        afterGrayScale = ShowFinalScore;
        restartAfterMessage = AfterFinalScore;
        onPauseClosed = RestartGame;
        onInterstitialComplete = _ =>
        {
            G.InterstitialAdAvailableTime = Time.Realtime + G.InterstitialAdResetTime;
            CloseAndReload();
        };
    }

    // The settings whose changes this screen follows while it is enabled.
    [NonSerialized] private GameSettings? settings;

    protected override void OnEnable()
    {
        var game = Events.Game;
        game.OnRestartGame.Add(onRestartGame!);
        game.OnAddScore.Add(onAddScore!);
        game.OnCheckPreviewBlocks.Add(onCheckPreviewBlocks!);
        game.OnFilledBlockCount.Add(onFilledBlockCount!);
        settings = GameSettings.Of(World.Current);
        symbolsShown = settings.ColorSymbols;
        settings.Changed += ApplySettings;
        GameSession.Of(World.Current).Listen(GameListenerSlot.Save, this);
        StartRoutine(ShowBanner());
    }

    protected override void OnDisable()
    {
        var game = Events.Game;
        game.OnRestartGame.Remove(onRestartGame!);
        game.OnAddScore.Remove(onAddScore!);
        game.OnCheckPreviewBlocks.Remove(onCheckPreviewBlocks!);
        game.OnFilledBlockCount.Remove(onFilledBlockCount!);
        if (settings is not null) settings.Changed -= ApplySettings;
        settings = null;
        if (World.CurrentOrNull is { } world) GameSession.Of(world).Forget(GameListenerSlot.Save, this);
        Platform.Advertising.DestroyBanner();
    }

    protected override void Start()
    {
        RequireLayout();
        RequireCatalogue(Context.BlockSet);
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
        {
            var marker = FindMarker((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var preview = Previews[i];
            preview.Transform.Position = marker.Position;
            var anchored = preview.ThisRT.AnchoredPosition;
            preview.AncheredPosition = new System.Numerics.Vector3(anchored.X, anchored.Y, 0f);
        }
        OnRestartGame();
        Slider.MaxValue = Const.COUNT_FOR_ITEM_UNLOCK;
        Slider.Value = 0f;
        SetItem();
        UpdateItem(false);
    }

    /// <summary>
    /// The deal needs shapes, and the single re-deal needs the one-cell piece first in the catalogue;
    /// without them the game cannot be played, so it refuses to start here instead of failing inside a deal.
    /// </summary>
    /// <exception cref="InvalidOperationException">The catalogue is empty or its first shape is not the one-cell piece.</exception>
    public static void RequireCatalogue(BlockSet? blockSet)
    {
        if (blockSet is null || blockSet.BlockSetInfos.Count == 0)
            throw new InvalidOperationException(
                $"{nameof(GameUI)}: no piece shapes were loaded; the game needs the text resources of the \"{BlockSet.RESOURCE_FOLDER}\" folder, the one-cell piece first");
        var first = blockSet.BlockSetInfos[0];
        if (first.HCount != 1 || first.VCount != 1 || !first.Data[0, 0])
            throw new InvalidOperationException(
                $"{nameof(GameUI)}: the first shape of the \"{BlockSet.RESOURCE_FOLDER}\" resources is {first.HCount} x {first.VCount}, not the one-cell piece; the re-deal after a tray that fits nowhere needs it first (resources are taken in path order)");
    }

    private void RequireLayout()
    {
        if (Previews is null || Previews.Length != Const.PREVIEW_COUNT)
            throw new InvalidOperationException($"{nameof(GameUI)}.{nameof(Previews)}: {Const.PREVIEW_COUNT} previews are required");
        for (int i = 0; i < Previews.Length; i++)
            if (Previews[i] is null) throw new InvalidOperationException($"{nameof(GameUI)}.{nameof(Previews)}[{i}] is not set");
        if (Bottom is null) throw new InvalidOperationException($"{nameof(GameUI)}.{nameof(Bottom)} is not set");
        if (Slider is null) throw new InvalidOperationException($"{nameof(GameUI)}.{nameof(Slider)} is not set");
        if (ArrowItem is null) throw new InvalidOperationException($"{nameof(GameUI)}.{nameof(ArrowItem)} is not set");
        if (ArrowImage is null) throw new InvalidOperationException($"{nameof(GameUI)}.{nameof(ArrowImage)} is not set");
        if (BestText is null || RecordText is null)
            throw new InvalidOperationException($"{nameof(GameUI)}: {nameof(BestText)} and {nameof(RecordText)} are required");
    }

    private Transform FindMarker(string name)
    {
        for (int i = 0; i < Bottom.ChildCount; i++)
        {
            var child = Bottom.GetChild(i);
            if (child.SceneObject.Name == name) return child;
        }
        throw new InvalidOperationException($"{nameof(GameUI)}.{nameof(Bottom)}: the tray '{Bottom.SceneObject.Name}' has no marker named \"{name}\"");
    }

    /// <summary>A new game: score 0, the stored best score shown.</summary>
    public void OnRestartGame()
    {
        score = 0;
        bestAtStart = StoredBest();
        BestText.Text = StoredBest().ToString(SCORE_FORMAT);
        RecordText.Text = "0";
    }

    /// <summary>Adds points; a score that beats the stored best is stored and shown as the best at once.</summary>
    public void OnAddScore(int points)
    {
        score += points;
        RecordText.Text = ScoreText.Of(score);
        KeepBest();
    }

    // A score that beats the stored best is stored and shown as the best at once; a playback never writes it.
    private void KeepBest()
    {
        if (StoredBest() < score && !MovePlayback.IsPlayingBack(World.CurrentOrNull) && !Context.PlayedByBot)
        {
            Vars.Set(BEST_RECORD, score);
            BestText.Text = ScoreText.Of(score);
        }
    }

    private static int StoredBest() => Vars.Get(BEST_RECORD, 0);

    /// <summary>Refills the bag with every catalogue index twice, shuffled, when it is empty (the model's bag and deal stream).</summary>
    public void UpdateBlockSetList() => Model.RefillBagIfEmpty();

    /// <summary>
    /// Shows a tray dealt from the bag; with <paramref name="bForceOneBlock"/> slot 0 gets the catalogue's first shape
    /// instead. The first deal of a game (<paramref name="bFirst"/>) shows the tray the model dealt when the game began,
    /// and tests it.
    /// </summary>
    public void NewBlockPreviews(bool bFirst, bool bForceOneBlock)
    {
        if (bFirst)
        {
            // A resumed game already holds its tray: the first deal only tests it.
            ResumedTray();
            Model.DealFirst();
            ShowTray();
            CheckRemovable(false);
            GameSession.Of(World.Current).GameChanged();
            return;
        }
        Model.DealNow(bForceOneBlock);
        var infos = Context.BlockSet.BlockSetInfos;
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
        {
            int shape = Model.TrayShape(i);
            Previews[i].Show(shape < 0 ? null : infos[shape], Model.TrayTile(i));
        }
    }

    /// <summary>Gives slot <paramref name="i"/> the shape <paramref name="data"/>.</summary>
    public void SetPreview(int i, BlockSet.BlockSetData data) => Previews[i].SetBlockSet(data);

    /// <summary>After a placement, a settled fall or a discard: deal an empty tray, then test which pieces fit (the model decides).</summary>
    public void OnCheckPreviewBlocks()
    {
        // Once the game is over its end sequence is under way: a fall that settles or an advertisement that
        // ends afterwards must neither re-deal nor start a second grey-out and score message.
        if (Context.IsGameOver) return;
        // The move is reported settled before the end it may have brought: its replay checkpoint comes first.
        settlingMove = true;
        Model.CheckTrayNow();
        ShowTray();
        if (Model.IsOver) GameOver();
        settlingMove = false;
        var session = GameSession.Of(World.Current);
        session.MoveSettled(score);
        if (endedInMove)
        {
            endedInMove = false;
            session.GameEnded(GameEndKind.GameOver, score);
        }
    }

    [NonSerialized] private bool settlingMove, endedInMove;

    /// <summary>
    /// Marks each slot as fitting or not. When nothing fits, a freshly dealt tray is re-dealt once with the
    /// one-cell piece in slot 0; otherwise the game is over (not before a running fall has settled: its lines are
    /// still to clear).
    /// </summary>
    public void CheckRemovable(bool bResetBlocks)
    {
        if (Context.IsGameOver) return;
        Model.CheckTrayNow(bResetBlocks);
        ShowTray();
        if (Model.IsOver) GameOver();
    }

    private void GameOver()
    {
        for (int i = 0; i < Previews.Length; i++)
            if (Previews[i].AdsInfo.Button is { } button) button.Interactable = false;
        Context.IsGameOver = true;
        if (settlingMove) endedInMove = true;
        else GameSession.Of(World.Current).GameEnded(GameEndKind.GameOver, score);
        UpdateItem(true);
        // A game that ends behind a popup (a fall settling while paused) shows its end once the popup has closed.
        if (PopupManager.Instance.IsEmpty) ShowGameOver();
        else endPending = true;
    }

    // The end as the player sees it: the game-over music, the grey-out, then the score message.
    private void ShowGameOver()
    {
        endPending = false;
        if (BgmSFX is not null) BgmSFX.Enabled = false;
        if (GameOverSFX is not null) GameOverSFX.Enabled = true;
        Board.GrayScale(afterGrayScale);
    }

    private void ShowFinalScore()
    {
        IsEnded = true;
        if (MovePlayback.IsPlayingBack(World.CurrentOrNull)) return;   // a watched game ends on its grey board: the message is the player's
        var popup = PopupManager.Instance.Open<MsgPopup>(SCORE_MESSAGE + score.ToString(SCORE_FORMAT), restartAfterMessage);
        GameOverView.Decorate(popup, StoredBest(), score > bestAtStart && !Context.PlayedByBot);
        OfferReplay(popup);
        VersusLine.Attach(popup, score);
        DailyResultView.Attach(popup, score, Context.PlayedByBot);
    }

    /// <summary>Shows the gravity item's direction (the model drew it) and turns the arrow to it (the graphic points right at 0 degrees).</summary>
    public void SetItem()
    {
        ApplyItemType((FallingType)Model.Direction);
    }

    private void ApplyItemType(FallingType type)
    {
        itemType = type;
        ArrowImage.LocalRotation = itemType switch
        {
            FallingType.LEFT => 180f,
            FallingType.RIGHT => 0f,
            FallingType.UP => 90f,
            _ => 270f,
        };
    }

    /// <summary>The item is usable once the slider is full, and never after game over; otherwise it is greyed.</summary>
    public void UpdateItem(bool bGameOver)
    {
        // A slider tween that completes after the game has ended must not unlock the item again.
        bool usable = Slider.Value >= Const.COUNT_FOR_ITEM_UNLOCK && !bGameOver && !Context.IsGameOver;
        if (ArrowItem.GetComponent<Button>() is { } button) button.Interactable = usable;
        effectBuffer.Clear();
        ArrowItem.GetComponentsInChildren(effectBuffer);
        for (int i = 0; i < effectBuffer.Count; i++) effectBuffer[i].Enabled = !usable;
        effectBuffer.Clear();
    }

    /// <summary>Advances the item's slider by the cells just filled, until it is full.</summary>
    public void OnFilledBlockCount(int count)
    {
        if (Slider.Value >= Const.COUNT_FOR_ITEM_UNLOCK) return;
        sliderTarget = Math.Clamp(Slider.Value + count, 0f, Const.COUNT_FOR_ITEM_UNLOCK);
        Slider.TweenValue(Slider.Value + count, SLIDER_DURATION).OnComplete(afterSliderFilled!);
    }

    /// <summary>The item's button: the filled cells fall towards the arrow; the slider empties and the item locks with a new direction.</summary>
    public void OnClickItem()
    {
        // The slider shown is never ahead of the model's; a full one set from outside (a test, a tool) counts.
        if (Slider.Value >= Const.COUNT_FOR_ITEM_UNLOCK && !Model.ItemUnlocked) Model.SetSlider(Const.COUNT_FOR_ITEM_UNLOCK);
        var result = Play(Move.UseGravity);
        if (!result.Accepted) return;
        if (result.Fall is { } fall) Board.ShowFall(fall);
        sliderTarget = 0f;
        Slider.TweenValue(0f, SLIDER_DURATION).OnComplete(afterItemUsed!);
    }

    // The back key (Esc, B or Start on a pad) with no popup open pauses, as desktop players expect; with a popup open the top popup
    // handles it (the pause popup resumes). It never quits, and does nothing once the game is over. Pressed while a
    // drop is being placed (input off for 0.2 s), the pause waits for input instead of being lost.
    protected override void Update()
    {
        if (!resumeChecked) FirstFrame();
        if (endPending && PopupManager.Instance.IsEmpty) ShowGameOver();
        if (Ads.IsShowing) return;   // the advertisement has the keys (Esc is its skip) and the pointer
        bool backUsed = UpdateKeyboard();
        bool back = Input.GetKeyDown(Key.Back) || Input.GetKeyDown(Key.PadB) || Input.GetKeyDown(Key.PadStart);
        if (back && !backUsed && PopupManager.Instance.IsEmpty) pauseWanted = true;
        if (!pauseWanted) return;
        if (!PopupManager.Instance.IsEmpty || Context.IsGameOver)
        {
            pauseWanted = false;
            return;
        }
        if (!Context.IsInputEnabled) return;
        pauseWanted = false;
        OnClickPause();
    }

    /// <summary>The pause button: the pause popup reports how it was closed to <see cref="RestartGame"/>.</summary>
    public void OnClickPause()
    {
        PopupManager.Instance.Open<PausePopup>(onPauseClosed);
    }

    /// <summary>
    /// Restart (Resume does nothing): reloads the game scene, after an interstitial advertisement when the
    /// cooldown has run out; whatever the advertisement's result, the cooldown then starts again.
    /// </summary>
    public void RestartGame(PausePopup.ButtonType buttonType)
    {
        if (buttonType == PausePopup.ButtonType.Daily) Daily.Of(World.Current).Request();
        else if (buttonType != PausePopup.ButtonType.Restart) return;
        // The game in progress is given up: the next start is a new game, not this one (its save goes).
        bool givenUp = !restarting && !Context.IsGameOver;
        restarting = true;
        if (givenUp) GameSession.Of(World.Current).GameEnded(GameEndKind.GivenUp, score);
        DeleteSave();
        if (G.InterstitialAdAvailableTime < Time.Realtime) Ads.InterstitialAd(onInterstitialComplete);
        else CloseAndReload();
    }

    private static void CloseAndReload()
    {
        Tweens.KillAll();
        Scenes.Load(GAME_SCENE);
    }

    /// <summary>Shows the banner once the advertising service is initialised, asking again every second.</summary>
    public IEnumerator ShowBanner()
    {
        var wait = new WaitSeconds(BANNER_RETRY);
        while (!Platform.Advertising.IsInitialized) yield return wait;
        Platform.Advertising.ShowBanner();
    }

    private GameContext Context => context ??= GameContext.Find(nameof(GameUI));

    private Board Board => board ??= SceneObject.FindObjectOfType<Board>()
        ?? throw new InvalidOperationException($"{nameof(GameUI)}: the game scene has no {nameof(BlockPuzzle.Board)}");
}
