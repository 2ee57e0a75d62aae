using System.Collections;
using System.Numerics;
using BlockPuzzle.Model;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// One tray slot: shows a piece as a small centred group of cells, lets the player pick it up, drag
/// it over the board and let go (the board decides whether it is placed), greys it when it fits
/// nowhere, and then offers to discard it for a rewarded advertisement, a few times per game.
/// </summary>
public sealed class Preview : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerCancelHandler
{
    private const float TRAY_SCALE = 0.4f;
    private const float LIFT_DURATION = 0.1f;
    private const float DRAG_CELL_SCALE = 0.8f;
    private const float SHAKE_DURATION = 0.25f;
    private const float SHAKE_STRENGTH = Const.BLOCK_WIDTH * 0.15f;
    private const int SHAKE_VIBRATO = 30;
    private const float ADS_CHECK_INTERVAL = 0.5f;

    /// <summary>The rewarded-discard control of a slot.</summary>
    [Serializable]
    public sealed class _AdsInfo
    {
        /// <summary>Shown exactly when a rewarded advertisement is ready.</summary>
        public SceneObject? GO;
        /// <summary>Shown exactly when this slot may discard its piece now.</summary>
        public SceneObject? Root;
        public Label? Count;
        public Button? Button;
        /// <summary>True while a rewarded advertisement asked for by this slot runs.</summary>
        public bool IsPlaying;
        /// <summary>Says why the discard is missing while this slot could discard but the next advertisement still loads.</summary>
        public SceneObject? Loading;
    }

    public RectTransform GameUIRT = null!;
    public RectTransform ThisRT = null!;
    public Transform Root = null!;
    public Transform Offset = null!;
    public Transform Cursor = null!;
    public SceneObject BlockTemplate = null!;
    private Block[,] blocks = null!;
    private BlockSet.BlockSetData? blockSetData;
    public SpriteAtlas BlockTilesAtlas = null!;

    /// <summary>How far a picked-up piece rises above the pointer with the setting <see cref="GameSettings.LiftClose"/>
    /// on: hardly at all, so a mouse pointer holds the piece by its middle cell.</summary>
    public const float CLOSE_LIFT_Y = 0f;

    // How far a picked-up piece rises above the pointer, in layout units, as the player set it.
    private static float LiftHeight => GameSettings.Of(World.Current).LiftClose ? CLOSE_LIFT_Y : Const.MOUSE_OFFSET_Y;
    private readonly Sprite[] sprites = new Sprite[Const.BLOCK_SPRITE_COUNT];
    public Sprite? CurrentSprite;
    // The tile (1 to 8) of the piece shown: CurrentSprite is its picture in the current look.
    private int tile;
    public readonly List<Block> AvailableBlocks = new();
    private bool isDragging;
    public Vector3 AncheredPosition;
    private bool isRemovable;
    public _AdsInfo AdsInfo = new();

    [NonSerialized] private Action? onClickAds;
    [NonSerialized] private Action<bool>? onRewardedAdComplete;
    [NonSerialized] private WaitSeconds? adsInterval;
    [NonSerialized] private GameContext? context;
    [NonSerialized] private int shownRewardedCount = -1;

    /// <summary>The 5 x 5 grid of cells, [row, column].</summary>
    public Block[,] Blocks => blocks ?? throw new InvalidOperationException($"{nameof(Preview)} '{Name}': the cells are made when the preview first runs");

    /// <summary>The piece shown; null for an empty slot. Changed only through <see cref="SetBlockSet"/>.</summary>
    public BlockSet.BlockSetData? BlockSetData => blockSetData;

    /// <summary>The tile (1 to 8) of the piece shown; 0 for an empty slot.</summary>
    public int Tile => blockSetData is null ? 0 : tile;

    /// <summary>The number of visible cells.</summary>
    public int BlockCount => AvailableBlocks.Count;

    /// <summary>No shown cell waits for its redraw (a cell shown for the first time is redrawn in its first frame's late update).</summary>
    public bool IsDrawn
    {
        get
        {
            for (int i = 0; i < AvailableBlocks.Count; i++)
                if (AvailableBlocks[i].IsDirty) return false;
            return true;
        }
    }

    /// <summary>True from pick-up until release.</summary>
    public bool IsDragging => isDragging;

    /// <summary>Whether the piece fits somewhere on the board; writing it also greys or colours all 25 cells.</summary>
    public bool IsRemovable
    {
        get => isRemovable;
        set
        {
            isRemovable = value;
            if (Game is { } game) game.OnPreviewFitSet(this, value);
            var cells = Blocks;
            for (int r = 0; r < Const.PREVIEW_MAX_VCOUNT; r++)
                for (int c = 0; c < Const.PREVIEW_MAX_HCOUNT; c++)
                    cells[r, c].IsRemovable = value;
        }
    }

    protected override void Awake()
    {
        onClickAds = OnClickAds;
        onRewardedAdComplete = OnRewardedAdComplete;
    }

    protected override void OnEnable()
    {
        AdsInfo.Button?.OnClick.AddListener(onClickAds!);
        StartRoutine(CoCheckAds());
    }

    protected override void OnDisable() => AdsInfo.Button?.OnClick.RemoveListener(onClickAds!);

    protected override void Start()
    {
        if (BlockTemplate is null) throw new InvalidOperationException($"{nameof(Preview)} '{Name}': {nameof(BlockTemplate)} is not set");
        blocks = new Block[Const.PREVIEW_MAX_VCOUNT, Const.PREVIEW_MAX_HCOUNT];
        for (int r = 0; r < Const.PREVIEW_MAX_VCOUNT; r++)
        {
            for (int c = 0; c < Const.PREVIEW_MAX_HCOUNT; c++)
            {
                var copy = SceneObject.Instantiate(BlockTemplate, Root);
                copy.Transform.LocalPosition = new Vector3(
                    Const.BLOCK_WIDTH * c + Const.BLOCK_WIDTH * 0.5f, -Const.BLOCK_HEIGHT * r - Const.BLOCK_HEIGHT * 0.5f, 0f);
                blocks[r, c] = copy.GetComponentRequired<Block>();
            }
        }
        BlockTemplate.SetActive(false);
        if (BlockTilesAtlas is null) throw new InvalidOperationException($"{nameof(Preview)} '{Name}': {nameof(BlockTilesAtlas)} is not set");
        bool symbols = TileOptions.ShowSymbols;
        for (int k = 0; k < Const.BLOCK_SPRITE_COUNT; k++)
        {
            sprites[k] = TileOptions.TileSprite(BlockTilesAtlas, k, symbols) ?? throw new InvalidOperationException(
                $"{nameof(Preview)} '{Name}': the atlas '{BlockTilesAtlas.Name}' has no tile sprite \"{TileOptions.TileName(k, false)}\"");
        }
        Show(null);
        AdsInfo.GO?.SetActive(false);
        AdsInfo.Root?.SetActive(false);
        AdsInfo.Loading?.SetActive(false);
    }

    /// <summary>Switches the tiles to the plain or the symbol look, keeping each piece's colour.</summary>
    internal void Restyle(bool symbols)
    {
        if (blocks is null) return;
        for (int k = 0; k < Const.BLOCK_SPRITE_COUNT; k++) sprites[k] = TileOptions.TileSprite(BlockTilesAtlas, k, symbols) ?? sprites[k];
        if (tile >= 1) CurrentSprite = sprites[tile - 1];
        for (int i = 0; i < AvailableBlocks.Count; i++) AvailableBlocks[i].SetSprite(CurrentSprite);
    }

    /// <summary>
    /// Shows <paramref name="info"/> in the slot with a random tile sprite, centred, or empties the slot. In a game
    /// scene the game's model takes the change (the screen's own operation, as tests and tools use it); the game
    /// itself shows what its model dealt with <see cref="Show"/>.
    /// </summary>
    public void SetBlockSet(BlockSet.BlockSetData? info)
    {
        Show(info, info is null ? 0 : 1 + Rng.Range(0, Const.BLOCK_SPRITE_COUNT));
        if (Game is { } game) game.OnPreviewSet(this);
    }

    /// <summary>Shows <paramref name="info"/> in tile <paramref name="tileNumber"/> (1 to 8), centred, or empties the slot; changes nothing of the game.</summary>
    public void Show(BlockSet.BlockSetData? info, int tileNumber = 1)
    {
        AvailableBlocks.Clear();
        // A shake still running would put the cells back where the last shape had them.
        Root.KillTweens();
        blockSetData = info;
        var cells = Blocks;
        for (int r = 0; r < Const.PREVIEW_MAX_VCOUNT; r++)
            for (int c = 0; c < Const.PREVIEW_MAX_HCOUNT; c++)
            {
                cells[r, c].SceneObject.SetActive(false);
                cells[r, c].IsBlocked = false;
            }
        if (info is null) return;
        if (info.HCount > Const.PREVIEW_MAX_HCOUNT || info.VCount > Const.PREVIEW_MAX_VCOUNT)
            throw new InvalidOperationException(
                $"{nameof(Preview)}.{nameof(SetBlockSet)}: a {info.HCount} x {info.VCount} shape does not fit the {Const.PREVIEW_MAX_HCOUNT} x {Const.PREVIEW_MAX_VCOUNT} tray grid");
        tile = Math.Clamp(tileNumber, 1, Const.BLOCK_SPRITE_COUNT);
        CurrentSprite = sprites[tile - 1];
        for (int r = 0; r < info.VCount; r++)
        {
            for (int c = 0; c < info.HCount; c++)
            {
                if (!info.Data[r, c]) continue;
                var cell = cells[r, c];
                cell.SceneObject.SetActive(true);
                cell.Transform.LocalScale = Vector3.One;
                cell.SetSprite(CurrentSprite);
                AvailableBlocks.Add(cell);
            }
        }
        Root.LocalPosition = new Vector3(-Const.BLOCK_WIDTH * info.HCount * 0.5f, Const.BLOCK_HEIGHT * info.VCount * 0.5f, 0f);
        // The centre of the pivot cell (row VCount / 2, column HCount / 2) in the dragged pose.
        float x = info.HCount % 2 == 1 ? 0f : Const.BLOCK_WIDTH * 0.5f;
        float y = info.VCount % 2 == 1 ? 0f : -Const.BLOCK_HEIGHT * 0.5f;
        Cursor.LocalPosition = new Vector3(x, LiftHeight + y, 0f);
    }

    // The pivot marker follows the lift setting, which the player may change between two pick-ups.
    private void PlaceCursor()
    {
        var at = Cursor.LocalPosition;
        float y = blockSetData is { VCount: var v } && v % 2 == 0 ? -Const.BLOCK_HEIGHT * 0.5f : 0f;
        Cursor.LocalPosition = new Vector3(at.X, LiftHeight + y, 0f);
    }

    /// <summary>Pick-up: a piece that fits lifts, grows to board scale and follows the pointer.</summary>
    public void OnPointerDown(PointerEvent e)
    {
        // A piece that fits nowhere is not lifted: the screen says why instead of staying silent.
        if (!isRemovable && blockSetData is not null && !isDragging) Game?.RefusePick(this);
        PickUp(Input.PointerPosition);
    }

    /// <summary>
    /// Picks the piece up as a press at <paramref name="screen"/> does (the keyboard's hold): it lifts, grows to board
    /// scale and sits under that point. False when the slot is empty or greyed.
    /// </summary>
    public bool Hold(Vector2 screen)
    {
        if (!isRemovable || blockSetData is null || isDragging) return false;
        PickUp(screen);
        return true;
    }

    /// <summary>Moves a held piece under <paramref name="screen"/>, as a drag there does.</summary>
    public void MoveHeld(Vector2 screen)
    {
        if (isDragging && isRemovable && blockSetData is not null) UpdatePosition(screen);
    }

    /// <summary>A drop refused where the piece is held: the refusal sound and a short shake of its cells, which end where
    /// they were (with reduced motion the sound alone: the cells that keep it off show their blocked mark).</summary>
    public void ShakeHeld()
    {
        if (!isDragging) return;
        SFX.Instance.Play(RefusalCue.SOUND);
        if (GameSettings.Of(World.Current).ReducedMotion) return;
        Root.KillTweens(complete: true);
        Root.ShakePosition(SHAKE_DURATION, SHAKE_STRENGTH, SHAKE_VIBRATO);
    }

    /// <summary>Takes the blocked marks off the piece's cells.</summary>
    public void ClearBlocked()
    {
        if (blocks is null) return;
        for (int r = 0; r < Const.PREVIEW_MAX_VCOUNT; r++)
            for (int c = 0; c < Const.PREVIEW_MAX_HCOUNT; c++)
                blocks[r, c].IsBlocked = false;
    }

    /// <summary>Lets a held piece go, as a release does: the board places it where its pivot is, or it goes back.</summary>
    public void LetGo() => OnPointerUp(default!);

    private void PickUp(Vector2 screen)
    {
        if (!isRemovable || blockSetData is null) return;
        isDragging = true;
        ThisRT.AnchoredPosition = new Vector2(AncheredPosition.X, AncheredPosition.Y);
        Offset.KillTweens();
        // A glide back to the tray that is still running would pull the caught piece away from the pointer.
        ThisRT.KillTweens();
        PlaceCursor();
        Offset.TweenLocalPositionY(LiftHeight, LIFT_DURATION);
        // Held at the pointer, the piece itself shows where it is: the system's cursor would cover its middle cell.
        Input.CursorHidden = GameSettings.Of(World.Current).LiftClose;
        Offset.TweenScale(1f, LIFT_DURATION);
        UpdatePosition(screen);
        SFX.Instance.Play("Pick");
        Events.Game.OnPreviewSelected.Invoke(this);
        Transform.SetAsLastSibling();
        ToBlockScale(DRAG_CELL_SCALE, LIFT_DURATION);
    }

    public void OnDrag(PointerEvent e)
    {
        // Only a piece that was picked up follows the pointer: a press on the empty slot that is still held
        // when the first deal fills it does not drag the new piece along at tray scale.
        if (isDragging && isRemovable && blockSetData is not null) UpdatePosition();
    }

    /// <summary>Release: the board places the piece (emptying the slot) or not; either way the slot glides back to the tray.</summary>
    public void OnPointerUp(PointerEvent e)
    {
        // Only a piece that was picked up is let go: a greyed or empty slot was never picked up. A piece that
        // a fit test greyed while it was held (a fall settling during the drag) is still let go, or it would
        // hang lifted over the board away from its slot.
        if (!isDragging) return;
        Events.Game.OnPreviewDeselected.Invoke(this);
        isDragging = false;
        Input.CursorHidden = false;
        Offset.TweenLocalPositionY(0f, LIFT_DURATION);
        ThisRT.TweenAnchoredPosition(new Vector2(AncheredPosition.X, AncheredPosition.Y), LIFT_DURATION);
        if (blockSetData is not null) SFX.Instance.Play("Return");
        Offset.TweenScale(TRAY_SCALE, LIFT_DURATION);
        ToBlockScale(1f, LIFT_DURATION);
    }

    /// <summary>
    /// Something took the screen while the piece was held (a popup, an advertisement, the window losing focus): the
    /// piece goes back to its slot as a release off the board does, and nothing is placed.
    /// </summary>
    public void OnPointerCancel(PointerEvent e)
    {
        if (!isDragging) return;
        SceneObject.FindObjectOfType<Board>()?.AimPivotAt(-1, -1);
        OnPointerUp(e);
    }

    /// <summary>Tweens every visible cell to a uniform scale with the ease OutExpo.</summary>
    public void ToBlockScale(float scale, float duration)
    {
        for (int i = 0; i < AvailableBlocks.Count; i++)
        {
            var t = AvailableBlocks[i].Transform;
            t.KillTweens();
            t.TweenScale(scale, duration).SetEase(Ease.OutExpo);
        }
    }

    /// <summary>Moves the preview under the pointer, in the coordinates of the game screen's area.</summary>
    public void UpdatePosition() => UpdatePosition(Input.PointerPosition);

    private void UpdatePosition(Vector2 screen)
    {
        // The point as a point of the game screen's area, which is where the centre-anchored slot's anchored
        // position lives, wherever that area sits in the window (portrait or landscape arrangement).
        RectUtility.ScreenPointToLocalPointInRectangle(GameUIRT, screen, Camera.Main, out var local);
        var rect = GameUIRT.Rect;
        ThisRT.AnchoredPosition = new Vector2(local.X - (rect.X + rect.Width * 0.5f), local.Y - (rect.Y + rect.Height * 0.5f));
    }

    /// <summary>Refreshes the discard control every 0.5 s of game time: shown and usable only when this slot may discard its piece now.</summary>
    public IEnumerator CoCheckAds()
    {
        adsInterval ??= new WaitSeconds(ADS_CHECK_INTERVAL);
        while (true)
        {
            RefreshAdsControl();
            yield return adsInterval;
        }
    }

    // Whether this slot may discard its piece now, as the control shows it.
    private bool MayDiscard
    {
        get
        {
            var game = Context;
            return !isRemovable && game.RewardedCount < Const.MAX_REWARDED_COUNT && blockSetData is not null
                && !game.IsGameOver && !AdsInfo.IsPlaying;
        }
    }

    // One pass of the check: the control shown and its button usable exactly when this slot may discard its piece.
    private void RefreshAdsControl()
    {
        var game = Context;
        AdsInfo.GO?.SetActive(Ads.IsRewardedAdReady);
        bool eligible = MayDiscard;
        AdsInfo.Root?.SetActive(eligible);
        AdsInfo.Loading?.SetActive(eligible && !Ads.IsRewardedAdReady && Platform.Advertising.IsInitialized);
        if (AdsInfo.Count is not null && shownRewardedCount != game.RewardedCount)
        {
            shownRewardedCount = game.RewardedCount;
            AdsInfo.Count.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", game.RewardedCount, Const.MAX_REWARDED_COUNT);
        }
        if (AdsInfo.Button is not null) AdsInfo.Button.Interactable = eligible;
    }

    /// <summary>
    /// The discard button: asks for a rewarded advertisement; watched to the end, it discards the piece. The game's model
    /// answers the press first (the control is refreshed only every half second, so it may still be up for a piece that
    /// fits again): a discard it would refuse gets the screen's refusal and no advertisement.
    /// </summary>
    public void OnClickAds()
    {
        if (AdsInfo.IsPlaying) return;
        if (!MayDiscard || (Game is { } game && game.SlotOf(this) is int slot and >= 0 && !game.Model.CanDiscard(slot)))
        {
            Game?.RefuseDiscard(this, afterAdvertisement: false);
            RefreshAdsControl();
            return;
        }
        AdsInfo.IsPlaying = true;
        if (AdsInfo.Button is not null) AdsInfo.Button.Interactable = false;
        Ads.RewardedAd(onRewardedAdComplete);
    }

    private void OnRewardedAdComplete(bool success)
    {
        // The advertisement may end after a restart replaced this slot's scene.
        if (IsDestroyed) return;
        if (success) G.RewardAdAvailableTime = Time.Realtime + G.RewardAdResetTime;
        // The game's model decides: a piece that came to fit while the advertisement ran stays, no discard is used,
        // and the screen says so.
        if (success && !Discard()) Game?.RefuseDiscard(this, afterAdvertisement: true);
        AdsInfo.IsPlaying = false;
        // The button is usable again exactly when the slot may still discard (a skipped advertisement's piece).
        RefreshAdsControl();
    }

    /// <summary>
    /// The discard itself, once its advertisement was watched (a replay's or a tool's discard comes here directly):
    /// the game's model decides, and an accepted discard empties the slot and has the tray checked. False when refused.
    /// </summary>
    public bool Discard()
    {
        if (Game is { } game && game.SlotOf(this) is int slot and >= 0 && !game.Play(Move.Discard(slot)).Accepted) return false;
        AdsInfo.Root?.SetActive(false);
        Show(null);
        Context.RewardedCount++;
        Events.Game.OnCheckPreviewBlocks.Invoke();
        return true;
    }

    private GameContext Context => context ??= GameContext.Find(nameof(Preview));

    // The screen controller of the scene, when it has one: the game's model lives there.
    private GameUI? Game => (context ??= SceneObject.FindObjectOfType<GameContext>())?.GameUI;
}
