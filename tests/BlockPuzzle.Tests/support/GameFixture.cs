using System.Numerics;
using BlockPuzzle.Art;
using Engine;

namespace BlockPuzzle.Tests.Support;

/// <summary>
/// A headless host with the play scene of <see cref="PlaySceneLayout"/> (the game's own board and tray
/// layout and art) loaded and run past its first frames, silent sound clips for the effects, a recorder of the bus notifications, and
/// helpers that play with injected pointer events. Frames are 1/60 s.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public const string SCENE = "Play";
    public static readonly string[] EffectClips = ["Pick", "Return", "Fill", "Remove", "Refuse"];

    private Vector2 pointer;

    /// <param name="shapes">Shape texts for the "BlockSet" folder; null registers the game's own resources.</param>
    public GameFixture(IReadOnlyList<string>? shapes = null, int seed = 1)
    {
        Const.BLOCK_SET_COUNT = 10;
        G.Reset();
        Ads.Reset();
        Config.Reset();
        Host = new HeadlessHost(seed);
        var resources = Host.World.Resources;
        GameArt.Register(resources);
        if (shapes is null) GameResources.Register(Host.World);
        else
            for (int i = 0; i < shapes.Count; i++)
                resources.AddText($"BlockSet/{i:00}", System.Text.Encoding.UTF8.GetBytes(shapes[i]));
        foreach (var name in EffectClips)
            resources.Register($"{SFX.CLIP_FOLDER}/{name}", () => new AudioClip(name, 8000, new float[80]));
        Host.World.Scenes.Register(SCENE, () => Scene = PlaySceneLayout.Build());
        Host.Start(SCENE);
        RecordEvents();
        // Frame 1 builds the board's and the previews' cells; frame 2 starts the cells.
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    /// <summary>The game's cell atlas, tiles "01" to "08".</summary>
    public SpriteAtlas Tiles => GameArt.BlockTiles;
    public PlayScene Scene { get; private set; } = null!;
    public Board Board => Scene.Board;
    public GameContext Context => Scene.Context;
    public Preview Preview(int slot) => Scene.Previews[slot];

    /// <summary>The notifications raised since the scene loaded, as "AddScore 4", "CheckPreviewBlocks" and so on.</summary>
    public List<string> Events { get; } = new();

    public int Sounds(string clip) => Host.Audio.CountOf(clip);

    public void Step(int frames = 1) => Host.Step(frames);

    private void RecordEvents()
    {
        var game = BlockPuzzle.Events.Game;
        game.OnAddScore.Add(n => Events.Add("AddScore " + n));
        game.OnFilledBlockCount.Add(n => Events.Add("FilledBlockCount " + n));
        game.OnCheckPreviewBlocks.Add(() => Events.Add("CheckPreviewBlocks"));
        game.OnPreviewSelected.Add(p => Events.Add("PreviewSelected " + p.Name));
        game.OnPreviewDeselected.Add(p => Events.Add("PreviewDeselected " + p.Name));
    }

    /// <summary>Puts a shape (rows separated by line feeds, X for a cell) into a slot and marks it as fitting.</summary>
    public BlockSet.BlockSetData Give(int slot, string shape)
    {
        var data = BlockSet.Parse(shape, "test shape");
        Preview(slot).SetBlockSet(data);
        Preview(slot).IsRemovable = true;
        return data;
    }

    /// <summary>Fills board cells from a picture of rows ("X" filled, anything else empty), row 0 first.</summary>
    public void FillBoard(params string[] rows)
    {
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                if (rows[r][c] == 'X') Board[r, c].IsFilled = true;
    }

    public void Fill(int row, int column) => Board[row, column].IsFilled = true;

    /// <summary>The board as rows of "X" (filled) and "." (empty), row 0 first.</summary>
    public string[] BoardPicture()
    {
        var rows = new string[Const.MAX_VCOUNT];
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
        {
            var chars = new char[Const.MAX_HCOUNT];
            for (int c = 0; c < Const.MAX_HCOUNT; c++) chars[c] = Board[r, c].IsFilled ? 'X' : '.';
            rows[r] = new string(chars);
        }
        return rows;
    }

    public List<(int, int)> FocusedCells() => Cells(b => b.IsFocused);

    public List<(int, int)> CoveredCells() => Cells(b => b.CoverImage!.SceneObject.ActiveSelf);

    public List<(int, int)> Cells(Func<Block, bool> predicate)
    {
        var result = new List<(int, int)>();
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (predicate(Board[r, c])) result.Add((r, c));
        return result;
    }

    /// <summary>Presses on a tray slot and runs the frame (or leaves the press queued for the next frame).</summary>
    public void PickUp(int slot, bool step = true)
    {
        var at = Preview(slot).ThisRT.Position;
        pointer = Host.WorldToScreen(at);
        Host.PointerDown(pointer);
        if (step) Step();
    }

    /// <summary>Moves the pointer so that the held piece's pivot marker lies on the centre of board cell (row, column), and runs the frame.</summary>
    public void MovePivotTo(int slot, int row, int column) =>
        MovePivotToWorld(slot, Board.SlotPosition(row, column));

    public void MovePivotToWorld(int slot, Vector3 world)
    {
        var cursor = Preview(slot).Cursor.LocalPosition;
        pointer = Host.WorldToScreen(world - new Vector3(cursor.X, cursor.Y, 0f));
        Host.PointerMove(pointer);
        Step();
    }

    /// <summary>Lets go where the pointer is and runs the frame.</summary>
    public void Release()
    {
        Host.PointerUp(pointer);
        Step();
    }

    /// <summary>Picks a slot's piece up, moves its pivot over a board cell and lets go: the drop happens in the last frame run.</summary>
    public void Drop(int slot, int row, int column)
    {
        PickUp(slot);
        MovePivotTo(slot, row, column);
        Release();
    }

    public void Dispose() => Host.Dispose();
}
