using Engine;

namespace BlockPuzzle;

/// <summary>
/// One square cell of the board, of a tray preview, or a spare of the placement animation. It keeps
/// the flags filled, focused and removable, and redraws its block image from them lazily: a change
/// marks it dirty and the redraw happens once, in the late update of the same frame.
/// </summary>
public sealed partial class Block : Behaviour
{
    private const float FOCUSED_ALPHA = 0.3f;

    /// <summary>True for tray and spare cells: always opaque, greyed while not removable.</summary>
    public bool IsPreview;
    public Image BlockImage = null!;
    public Image? CoverImage;
    public Image? GlowImage;
    /// <summary>For tray cells: the mark shown while the held piece cannot lie where it is held because of this cell.</summary>
    public Image? BlockedImage;
    private bool isDirty;
    public GrayscaleEffect? GrayScaleShader;
    /// <summary>For tray cells: the one tile a piece that fits nowhere shows, whatever its colour (so every greyed
    /// piece is the same grey); without it the grayscale effect alone greys the piece's own tile.</summary>
    public Sprite? GraySprite;
    // The piece's own tile while the cell shows the grey one.
    private Sprite? tileSprite;
    private bool isFilled;
    private bool isFocused;
    private bool isRemovable;
    private bool isBlocked;

    // The board this cell is a slot of (none for tray cells and spares). The board's state lives in its model:
    // the board shows the model's decisions through ShowFilled, and a change of the flag from outside (a test's
    // board, a tool) is written into the model too.
    [NonSerialized] internal Board? board;

    /// <summary>The tile (1 to 8) of the piece cell shown, as the game's model numbers it, when the game gave it one
    /// (a placed, dragged or flying piece cell, or a continued game's); 0 otherwise. A change of look redraws it from this.</summary>
    [NonSerialized] internal int Tile;

    /// <summary>The board cell holds a piece cell.</summary>
    public bool IsFilled
    {
        get => isFilled;
        set
        {
            if (isFilled == value) return;
            ShowFilled(value);
            board?.OnCellSet(this, value);
        }
    }

    // Shows the filled flag the board's model decided.
    internal void ShowFilled(bool value)
    {
        if (isFilled == value) return;
        isFilled = value;
        isDirty = true;
    }

    /// <summary>The board cell would be covered by the piece being dragged.</summary>
    public bool IsFocused
    {
        get => isFocused;
        set { if (isFocused != value) { isFocused = value; isDirty = true; } }
    }

    /// <summary>For the cells of a held piece: this cell is over a filled board cell or off the board, so the piece cannot
    /// lie where it is held; the cell shows the blocked mark.</summary>
    public bool IsBlocked
    {
        get => isBlocked;
        set { if (isBlocked != value) { isBlocked = value; isDirty = true; } }
    }

    /// <summary>For tray cells: the piece they show fits somewhere on the board.</summary>
    public bool IsRemovable
    {
        get => isRemovable;
        set { if (isRemovable != value) { isRemovable = value; isDirty = true; } }
    }

    // A spare's landing: hide the spare, fill the board cell it flew to in its sprite. One delegate per
    // spare, made once; the target and sprite are those of its current flight.
    [NonSerialized] private Block? flightTarget;
    [NonSerialized] private Sprite? flightSprite;
    [NonSerialized] private Action? land;

    internal Action FlyTo(Block target, Sprite? sprite)
    {
        flightTarget = target;
        flightSprite = sprite;
        return land ??= Land;
    }

    private void Land()
    {
        SceneObject.SetActive(false);
        var target = flightTarget;
        if (target is null) return;
        flightTarget = null;
        target.ShowFilled(true);
        target.SetSprite(flightSprite);
    }

    /// <summary>True while a flag change waits for the late-update redraw.</summary>
    public bool IsDirty => isDirty;

    protected override void Awake()
    {
        if (BlockImage is null)
            throw new InvalidOperationException($"{nameof(Block)} on '{Name}': {nameof(BlockImage)} is not set");
        // Drawn right from the frame in which the cell is made, before its first Start.
        UpdateImage();
        if (GlowImage is not null) GlowImage.Enabled = false;
    }

    protected override void Start()
    {
        UpdateImage();
        if (GlowImage is not null) GlowImage.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (!isDirty) return;
        UpdateImage();
        isDirty = false;
    }

    /// <summary>Gives the block image this sprite.</summary>
    public void SetSprite(Sprite? sprite)
    {
        tileSprite = sprite;
        if (!ShowsGray) BlockImage.Sprite = sprite;
    }

    /// <summary>Shows <see cref="Tile"/> in the plain or the symbol look of <paramref name="atlas"/> (a landing still to
    /// come too); a cell without a tile keeps its picture.</summary>
    internal void Restyle(SpriteAtlas atlas, bool symbols)
    {
        if (TileOptions.Restyle(atlas, Tile, symbols) is not { } sprite) return;
        SetSprite(sprite);
        if (flightTarget is not null) flightSprite = sprite;
    }

    /// <summary>The tile the cell stands for: its piece's tile, also while it shows the grey one.</summary>
    public Sprite? TileSprite => ShowsGray ? tileSprite : BlockImage.Sprite;

    private bool ShowsGray => GraySprite is not null && BlockImage.Sprite == GraySprite;

    /// <summary>Shows or hides the cover and gives it <paramref name="sprite"/> (also when hiding); a cell without a cover ignores this.</summary>
    public void ShowCover(bool bShow, Sprite? sprite)
    {
        if (CoverImage is null) return;
        CoverImage.SceneObject.SetActive(bShow);
        CoverImage.Sprite = sprite;
    }

    /// <summary>Enables the glow and fades it in from transparent white over <paramref name="duration"/> seconds.</summary>
    public void Glow(float duration)
    {
        if (GlowImage is null) return;
        GlowImage.Enabled = true;
        GlowImage.Color = Color.White.WithAlpha(0f);
        GlowImage.TweenAlpha(1f, duration);
    }

    /// <summary>Disables the glow.</summary>
    public void ClearGlow()
    {
        if (GlowImage is null) return;
        GlowImage.Enabled = false;
    }

    /// <summary>Greys the cell out: after <paramref name="delay"/> seconds the grayscale effect is enabled and its strength runs from 0 to 1 over <paramref name="duration"/>.</summary>
    public void GrayScale(float delay, float duration)
    {
        var effect = GrayScaleShader ?? throw new InvalidOperationException(
            $"{nameof(Block)}.{nameof(GrayScale)}: the cell '{Name}' has no grayscale effect");
        Tweens.Float(this, 0f, 1f, duration, v => effect.Strength = v)
            .SetDelay(delay)
            .OnStart(() =>
            {
                effect.Enabled = true;
                effect.Strength = 0f;
            });
    }

    /// <summary>Redraws the block image from the flags.</summary>
    public void UpdateImage()
    {
        if (BlockedImage is not null && BlockedImage.SceneObject.ActiveSelf != isBlocked) BlockedImage.SceneObject.SetActive(isBlocked);
        if (IsPreview)
        {
            BlockImage.Color = Color.White;
            if (GrayScaleShader is not null) GrayScaleShader.Enabled = !isRemovable;
            if (GraySprite is not null)
            {
                if (!ShowsGray) tileSprite = BlockImage.Sprite;
                BlockImage.Sprite = isRemovable ? tileSprite : GraySprite;
            }
            return;
        }
        BlockImage.Color = isFilled ? Color.White : Color.White.WithAlpha(isFocused ? FOCUSED_ALPHA : 0f);
    }
}
