using System.Numerics;
using BlockPuzzle.Model;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The 8 x 8 play field. It builds its 64 cells and 25 spare cells once, follows the dragged piece's
/// pivot every frame to show where the piece would land, places pieces, clears complete lines, lets
/// the cells fall with the gravity item and greys itself out at game over.
/// </summary>
public sealed partial class Board : Behaviour
{
    public SceneObject BlockTemplate = null!;
    private Block[,] blocks = null!;
    private readonly List<Block> extraBlocks = new();
    // Slot positions in the board's own space, so that a board moved to another arrangement keeps them.
    private Vector3[,] positions = null!;
    private Preview? curPreview;
    private Block? selectedBlock;
    private int _h = -1;
    private int _v = -1;
    private Vector3 prevMousePos;
    public GameContext GameContext = null!;
    public Transform? BoardBG;
    private int fallingBlockCount;

    [NonSerialized] private Action<Preview>? onPreviewSelected, onPreviewDeselected;
    [NonSerialized] private Action? onFallingFinished;

    /// <summary>
    /// Told after every clearing has been scored, for the on-screen feedback: the cells of the cleared lines (a cell
    /// where a row and a column cross appears twice; each still shows its tile's sprite) and the number of lines.
    /// Not an event of the game bus: nothing of the rules listens to it.
    /// </summary>
    [NonSerialized] public Action<IReadOnlyList<Block>, int>? LinesCleared;

    /// <summary>The cell shown at row <paramref name="row"/>, column <paramref name="column"/>.</summary>
    public Block this[int row, int column] => Blocks[row, column];

    /// <summary>The world position of a slot: where its cell rests, wherever the board is on screen now.</summary>
    public Vector3 SlotPosition(int row, int column) => Transform.TransformPoint(Positions[row, column]);

    /// <summary>The row and column under the dragged piece's pivot at the last check; -1 when none.</summary>
    public (int Row, int Column) PivotCell => (_v, _h);

    /// <summary>The preview being dragged or placed, if any.</summary>
    public Preview? CurrentPreview => curPreview;

    /// <summary>How many cells are still falling.</summary>
    public int FallingBlockCount => fallingBlockCount;

    /// <summary>The spare cells of the placement animation, in the order they will be used.</summary>
    public IReadOnlyList<Block> ExtraBlocks => extraBlocks;

    [NonSerialized] private BoardModel? boardModel;

    /// <summary>
    /// The board's state and rules: the game's model board in a game scene (the screen controller's game), a board
    /// of its own in a scene without one. The cells show what it holds; the board decides nothing by itself.
    /// </summary>
    public BoardModel Field => boardModel ??= GameContext?.GameUI is { } ui ? ui.Model.BoardModel : new BoardModel();

    // The game the board's moves go to, when the scene has a screen controller.
    private GameUI? Game => GameContext?.GameUI;

    // A cell's filled flag was set from outside the board's own animations: the model takes the change.
    internal void OnCellSet(Block cell, bool filled)
    {
        var cells = Blocks;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (ReferenceEquals(cells[r, c], cell))
                {
                    Field.Set(r, c, filled ? Math.Clamp(cell.Tile, 1, Const.BLOCK_SPRITE_COUNT) : 0);
                    return;
                }
    }

    private Block[,] Blocks => blocks ?? throw new InvalidOperationException($"{nameof(Board)}: the cells are built when the board first runs");
    private Vector3[,] Positions => positions ?? throw new InvalidOperationException($"{nameof(Board)}: the cells are built when the board first runs");

    protected override void Awake()
    {
        if (GameContext is null) GameContext = GameContext.Find(nameof(Board));
        onPreviewSelected = OnPreviewSelected;
        onPreviewDeselected = OnPreviewDeselected;
        onFallingFinished = OnFallingFinished;
        finishFalling = FinishFalling;
    }

    protected override void OnEnable()
    {
        var game = Events.Game;
        game.OnPreviewSelected.Add(onPreviewSelected!);
        game.OnPreviewDeselected.Add(onPreviewDeselected!);
        game.OnFallingFinished.Add(onFallingFinished!);
    }

    protected override void OnDisable()
    {
        var game = Events.Game;
        game.OnPreviewSelected.Remove(onPreviewSelected!);
        game.OnPreviewDeselected.Remove(onPreviewDeselected!);
        game.OnFallingFinished.Remove(onFallingFinished!);
    }

    protected override void Start() => BuildBlocks();

    /// <summary>Makes the 64 board cells from the template, 83 units apart with rows going down, and the 25 hidden spares.</summary>
    public void BuildBlocks()
    {
        if (blocks is not null) throw new InvalidOperationException($"{nameof(Board)}.{nameof(BuildBlocks)}: the cells have already been built");
        if (BlockTemplate is null) throw new InvalidOperationException($"{nameof(Board)}.{nameof(BuildBlocks)}: {nameof(BlockTemplate)} is not set");
        var origin = BlockTemplate.Transform.LocalPosition;
        blocks = new Block[Const.MAX_VCOUNT, Const.MAX_HCOUNT];
        positions = new Vector3[Const.MAX_VCOUNT, Const.MAX_HCOUNT];
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
        {
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
            {
                var copy = SceneObject.Instantiate(BlockTemplate, Transform);
                copy.Transform.LocalPosition = new Vector3(origin.X + Const.BLOCK_WIDTH * c, origin.Y - Const.BLOCK_HEIGHT * r, 0f);
                blocks[r, c] = copy.GetComponentRequired<Block>();
                blocks[r, c].board = this;
                positions[r, c] = copy.Transform.LocalPosition;
            }
        }
        for (int i = 0; i < Const.PREVIEW_MAX_HCOUNT * Const.PREVIEW_MAX_VCOUNT; i++)
        {
            var copy = SceneObject.Instantiate(BlockTemplate, Transform);
            var spare = copy.GetComponentRequired<Block>();
            spare.IsPreview = true;
            spare.IsRemovable = true;
            spare.ShowCover(false, null);
            spare.UpdateImage();
            extraBlocks.Add(spare);
            copy.SetActive(false);
        }
        BlockTemplate.SetActive(false);
        ClearFocus();
    }

    /// <summary>A piece was picked up: the focus follows its pivot from the next pointer movement on.</summary>
    public void OnPreviewSelected(Preview preview) => curPreview = preview;

    /// <summary>Nothing raises this in the game; the board does nothing with it.</summary>
    public void OnFallingFinished() { }

    // The per-frame check: only when the pointer has moved, find the cell under the pivot marker
    // (not under the pointer) and refocus when that cell changed.
    protected override void Update()
    {
        if (curPreview is null || curPreview.BlockSetData is null) return;
        var pointer = Input.PointerPosition;
        var mouse = new Vector3(pointer.X, pointer.Y, 0f);
        if (Vector3.DistanceSquared(mouse, prevMousePos) < 1e-10f) return;
        prevMousePos = mouse;
        var camera = Camera.Main;
        var screen = camera.WorldToScreenPoint(curPreview.Cursor.Position);
        _h = -1;
        _v = -1;
        Block? found = null;
        for (int r = 0; r < Const.MAX_VCOUNT && found is null; r++)
        {
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
            {
                if (!RectUtility.RectangleContainsScreenPoint(blocks[r, c].RectTransform, screen, camera)) continue;
                _h = c;
                _v = r;
                found = blocks[r, c];
                break;
            }
        }
        if (found == selectedBlock) return;
        selectedBlock = found;
        UpdateFocusedBlocks();
    }
}
