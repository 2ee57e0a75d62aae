using System.Globalization;
using System.Numerics;
using BlockPuzzle.Art;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// What the coach shows on the game screen: the hint button with the count of hints left, the hinted placement as a
/// ghost (the piece's own tiles, translucent, on the board cells where it should go) with a glow behind the tray slot
/// it comes from, and short messages in the screen's hover label. The ghost goes when a piece is picked up, when the
/// board or the tray changes, and after <see cref="GHOST_SECONDS"/>. The button is made with the screen; the ghost's
/// images at the game's first hint (most games have none, and the screen is rebuilt for every game), once: later
/// hints, hiding and the idle frames in between allocate nothing. The search and the count are
/// <see cref="GameUI"/>'s (<see cref="GameUI.OnClickHint"/>).
/// </summary>
public sealed class Coach : Behaviour
{
    /// <summary>Seconds the ghost stays up, unless the player acts first.</summary>
    public const float GHOST_SECONDS = 4f;

    /// <summary>Seconds a short message stays up.</summary>
    public const float MESSAGE_SECONDS = 1.5f;

    /// <summary>Opacity of the ghost's tiles: it pulses this much either side of <see cref="GHOST_ALPHA"/>, once a second.</summary>
    public const float GHOST_ALPHA = 0.6f;
    public const float GHOST_PULSE = 0.18f;

    public const string CAPTION = "HINT";
    public const string NO_HINTS_LEFT = "No hints left in this game";
    public const string NO_PIECE_FITS = "No piece fits anywhere";

    private static readonly Color slotGlow = Color.FromHex("FFD45A");
    private const float SLOT_GLOW_ALPHA = 0.45f;
    private static readonly string[] captions = MakeCaptions();

    public Board Board = null!;
    public GameUI GameUI = null!;
    public Button? Button;
    public Label? Caption;

    /// <summary>Where the ghost's images go: drawn above the board and the tray, below the pieces.</summary>
    public RectTransform? Layer;

    /// <summary>The tile atlas (the ghost's first look and the slot's glow).</summary>
    public SpriteAtlas? Tiles;

    /// <summary>One image per cell of the largest piece, made at the first hint; the ghost uses as many as its piece has cells.</summary>
    public Image[] Cells = [];

    /// <summary>The glow behind the tray slot of the hinted piece, made at the first hint.</summary>
    public Image? SlotMark;

    /// <summary>The screen's hover label, which also carries the coach's short messages; none shows without it.</summary>
    public Tooltip? Tooltip;

    [NonSerialized] private Action<Preview>? onPreviewSelected;
    [NonSerialized] private Action? onSettingsChanged;
    [NonSerialized] private int slot = -1, row, column;
    [NonSerialized] private float ghostLeft, messageLeft;
    [NonSerialized] private ulong boardAtShow;
    [NonSerialized] private BlockSet.BlockSetData? pieceAtShow;
    [NonSerialized] private Vector3 boardPlace;

    /// <summary>Whether the ghost is up.</summary>
    public bool IsShowing => slot >= 0;

    /// <summary>The hinted tray slot and the board cell under the piece's pivot; slot -1 while nothing is shown.</summary>
    public (int Slot, int Row, int Column) Shown => (slot, row, column);

    /// <summary>The short message up now, or null.</summary>
    public string? Message => messageLeft > 0f && Tooltip is { } t && ReferenceEquals(t.Owner, this) ? t.Text.Text : null;

    /// <summary>The button's caption for the hints left (any count in practice).</summary>
    public static string CaptionFor(int left, bool practice) =>
        practice ? CAPTION : (uint)left < (uint)captions.Length ? captions[left] : CAPTION + " " + left.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeCaptions()
    {
        var list = new string[GameUI.MAX_HINTS + 1];
        for (int i = 0; i < list.Length; i++) list[i] = CAPTION + " " + i.ToString(CultureInfo.InvariantCulture);
        return list;
    }

    protected override void Awake()
    {
        onPreviewSelected = _ => Hide();
        onSettingsChanged = Refresh;
    }

    protected override void OnEnable()
    {
        Events.Game.OnPreviewSelected.Add(onPreviewSelected!);
        settings = GameSettings.Of(World.Current);
        settings.Changed += onSettingsChanged;
    }

    // The settings whose changes the coach follows while it is enabled.
    [NonSerialized] private GameSettings? settings;

    protected override void OnDisable()
    {
        Events.Game.OnPreviewSelected.Remove(onPreviewSelected!);
        if (settings is not null) settings.Changed -= onSettingsChanged;
        settings = null;
    }

    protected override void Start()
    {
        HideGhost();
        Refresh();
    }

    /// <summary>Shows the button's caption and look for the hints left: greyed when none is left.</summary>
    public void Refresh()
    {
        bool practice = GameSettings.Of(World.Current).Practice;
        bool usable = GameUI.CanHint && !GameUI.IsGameOver;
        if (Caption is not null)
        {
            Caption.Text = CaptionFor(GameUI.HintsLeft, practice);
            Caption.Color = Color.White.WithAlpha(usable ? 1f : 0.5f);
        }
        if (Button is null) return;
        Button.Interactable = usable;
        if (Button.SceneObject.GetComponent<GrayscaleEffect>() is { } grey) grey.Enabled = !usable;
    }

    /// <summary>Shows slot <paramref name="hintSlot"/>'s piece with its pivot on board cell (<paramref name="pivotRow"/>, <paramref name="pivotColumn"/>).</summary>
    public void Show(int hintSlot, int pivotRow, int pivotColumn)
    {
        var preview = GameUI.Previews[hintSlot];
        var shape = preview.BlockSetData;
        if (shape is null) return;
        MakeGhost();
        slot = hintSlot;
        row = pivotRow;
        column = pivotColumn;
        ghostLeft = GHOST_SECONDS;
        boardAtShow = Board.OccupancyMask;
        pieceAtShow = shape;
        Place(shape, preview);
    }

    // Puts the ghost's tiles on their board cells and the glow behind the slot (again after the screen's arrangement moved them).
    private void Place(BlockSet.BlockSetData shape, Preview preview)
    {
        boardPlace = Board.Transform.Position;
        int top = row - shape.VCount / 2, left = column - shape.HCount / 2, used = 0;
        var tile = Color.White.WithAlpha(GHOST_ALPHA);
        for (int r = 0; r < shape.VCount; r++)
        {
            for (int c = 0; c < shape.HCount; c++)
            {
                if (!shape.Data[r, c] || used >= Cells.Length) continue;
                var cell = Cells[used++];
                cell.Sprite = preview.CurrentSprite;
                cell.Color = tile;
                cell.Transform.Position = Board.SlotPosition(top + r, left + c);
                cell.SceneObject.SetActive(true);
            }
        }
        for (int i = used; i < Cells.Length; i++) Cells[i].SceneObject.SetActive(false);
        if (SlotMark is not null)
        {
            SlotMark.Transform.Position = preview.ThisRT.Position;
            SlotMark.Color = slotGlow.WithAlpha(SLOT_GLOW_ALPHA);
            SlotMark.SceneObject.SetActive(true);
        }
    }

    /// <summary>Takes the ghost away.</summary>
    public void Hide()
    {
        if (slot < 0) return;
        HideGhost();
    }

    private void HideGhost()
    {
        slot = -1;
        pieceAtShow = null;
        for (int i = 0; i < Cells.Length; i++) Cells[i].SceneObject.SetActive(false);
        SlotMark?.SceneObject.SetActive(false);
    }

    /// <summary>Shows a short message by the hint button for <see cref="MESSAGE_SECONDS"/>.</summary>
    public void Say(string text)
    {
        if (Tooltip is null) return;
        var anchor = Button is not null ? Button.Transform.Position : Board.Transform.Position;
        Tooltip.Show(this, text, anchor, -UiArt.TOOLTIP_HEIGHT);
        messageLeft = MESSAGE_SECONDS;
    }

    protected override void Update()
    {
        if (Button is { Interactable: true } && GameUI.IsGameOver) Refresh();
        if (messageLeft > 0f)
        {
            messageLeft -= Time.Delta;
            if (messageLeft <= 0f) Tooltip?.Hide(this);
        }
        if (slot < 0) return;
        ghostLeft -= Time.Delta;
        var preview = GameUI.Previews[slot];
        if (ghostLeft <= 0f || preview.IsDragging || !ReferenceEquals(preview.BlockSetData, pieceAtShow)
            || Board.OccupancyMask != boardAtShow || Board.FallingBlockCount > 0 || GameUI.IsGameOver)
        {
            HideGhost();
            return;
        }
        if (Board.Transform.Position != boardPlace) Place(pieceAtShow!, preview);
        // With reduced motion the ghost stays at its one opacity: a screen at rest stays still.
        if (!GameSettings.Of(World.Current).ReducedMotion) Pulse();
    }

    // The ghost breathes so that it does not read as placed cells.
    private void Pulse()
    {
        float wave = MathF.Sin((GHOST_SECONDS - ghostLeft) * MathF.Tau);
        var tile = Color.White.WithAlpha(GHOST_ALPHA + GHOST_PULSE * wave);
        for (int i = 0; i < Cells.Length; i++)
            if (Cells[i].SceneObject.ActiveSelf) Cells[i].Color = tile;
        if (SlotMark is not null) SlotMark.Color = slotGlow.WithAlpha(SLOT_GLOW_ALPHA * (1f + 0.4f * wave));
    }

    // The slot's glow and one image per cell of the largest piece, hidden, under the layer.
    private void MakeGhost()
    {
        if (Cells.Length > 0 || Layer is null || Tiles is null) return;
        var mark = Ui.Image(Layer, "SlotMark", Vector2.Zero, new Vector2(GameSceneLayout.SLOT_SPACING - 30f, GameSceneLayout.TRAY_HEIGHT - 40f),
            Tiles.GetSprite("Glow"), slotGlow.WithAlpha(SLOT_GLOW_ALPHA));
        mark.RaycastTarget = false;
        mark.SceneObject.SetActive(false);
        SlotMark = mark;
        var cells = new Image[Const.PREVIEW_MAX_HCOUNT * Const.PREVIEW_MAX_VCOUNT];
        for (int i = 0; i < cells.Length; i++)
        {
            cells[i] = Ui.Image(Layer, "Ghost", Vector2.Zero, new Vector2(Const.BLOCK_WIDTH, Const.BLOCK_HEIGHT), Tiles.GetSprite("01"));
            cells[i].RaycastTarget = false;
            cells[i].SceneObject.SetActive(false);
        }
        Cells = cells;
    }

    /// <summary>
    /// Makes the coach under <paramref name="root"/>: the layer of the ghost (drawn above the board and the tray,
    /// below the pieces: build it before the previews) and the hint button.
    /// </summary>
    internal static Coach Build(RectTransform root, GameUI gameUI, Board board, SpriteAtlas tiles, SpriteAtlas ui, Vector2 buttonAt)
    {
        var layer = Ui.Stretched(root, nameof(Coach));
        var coach = layer.SceneObject.AddComponent<Coach>();
        coach.Board = board;
        coach.GameUI = gameUI;
        coach.Layer = layer;
        coach.Tiles = tiles;

        var button = Ui.Button(root, "HintButton", buttonAt, new Vector2(150f, 60f), GameAssets.Sprite(ui, "ButtonBlue"));
        button.SceneObject.AddComponent<GrayscaleEffect>().Enabled = false;
        coach.Caption = Ui.Label(button.Transform, "Text", new Vector2(0f, 2f), new Vector2(140f, 52f), CaptionFor(GameUI.MAX_HINTS, false), 30f);
        // A larger text size grows the caption only as far as the button's rounded ends.
        coach.Caption.FitInset = FrameworkResources.CAPTION_PAD - (150f - 140f) * 0.5f;
        button.OnClick.AddListener(gameUI, static g => g.OnClickHint());
        coach.Button = button;
        gameUI.Coach = coach;
        return coach;
    }

    /// <summary>Gives the coach the screen's hover label, for its messages and for the button's own label.</summary>
    internal void UseTooltip(Tooltip tooltip)
    {
        Tooltip = tooltip;
        if (Button is null) return;
        var label = Button.SceneObject.AddComponent<HoverLabel>();
        label.Tooltip = tooltip;
        label.OffsetY = -UiArt.TOOLTIP_HEIGHT;
        var ui = GameUI;
        label.Text = () => Hints.Coach(ui.HintsLeft, GameSettings.Of(World.Current).Practice, Input.GamepadInUse);
    }
}
