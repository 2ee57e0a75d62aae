using System.Numerics;
using BlockPuzzle.Art;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle.Tests.Support;

/// <summary>
/// A headless host with the whole game registered (<see cref="BlockPuzzleGame.Register"/>) and the real
/// game scene loaded, silent clips for the effects and the music, and helpers that play with injected
/// pointer events. Frames are 1/60 s. Process-wide state of the game starts clean.
/// </summary>
internal sealed class GameSceneFixture : IDisposable
{
    public static readonly string[] EffectClips = ["Pick", "Return", "Fill", "Remove", "Refuse"];

    private Vector2 pointer;

    /// <param name="shapes">Shape texts for the "BlockSet" folder instead of the game's own; an empty list leaves the folder empty.</param>
    /// <param name="prepare">Runs after registration and before the first scene loads (stored preferences, services).</param>
    /// <param name="startScene">The scene to load first: the game scene, or the intro.</param>
    public GameSceneFixture(IReadOnlyList<string>? shapes = null, int seed = 1, Action<HeadlessHost>? prepare = null,
        string startScene = BlockPuzzleGame.GAME_SCENE, bool start = true, WorldOptions? screen = null)
    {
        Const.BLOCK_SET_COUNT = 10;
        G.Reset();
        Ads.Reset();
        Config.Reset();
        Host = new HeadlessHost(seed, options: screen);
        var world = Host.World;
        world.MakeCurrent();
        var resources = world.Resources;
        if (shapes is null)
        {
            BlockPuzzleGame.Register(world);
        }
        else
        {
            // Everything but the game's own shapes, which are embedded with the other text resources.
            BlockPuzzleGame.RegisterPresentation(world);
            BlockPuzzleGame.RegisterScenes(world);
            for (int i = 0; i < shapes.Count; i++)
                resources.AddText($"BlockSet/{i:00}", System.Text.Encoding.UTF8.GetBytes(shapes[i]));
        }
        foreach (var name in EffectClips)
            resources.Register($"{SFX.CLIP_FOLDER}/{name}", () => new AudioClip(name, 8000, new float[80]));
        resources.Register(GameArt.PLAY_MUSIC_PATH, () => new AudioClip("Play", 8000, new float[80]));
        resources.Register(GameArt.GAME_OVER_MUSIC_PATH, () => new AudioClip("GameOver", 8000, new float[80]));
        prepare?.Invoke(Host);
        if (start) Start(startScene);
    }

    public void Start(string scene)
    {
        Host.Start(scene);
        // Frame 1 runs every Start (cells are built); frame 2 lets the cells draw themselves.
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;

    public GameUI UI => SceneObject.FindObjectOfType<GameUI>() ?? throw new InvalidOperationException("no GameUI in the scene");
    public Board Board => SceneObject.FindObjectOfType<Board>() ?? throw new InvalidOperationException("no Board in the scene");
    public GameContext Context => SceneObject.FindObjectOfType<GameContext>() ?? throw new InvalidOperationException("no GameContext in the scene");
    public Preview Preview(int slot) => UI.Previews[slot];
    public List<BlockSet.BlockSetData> Catalogue => Context.BlockSet.BlockSetInfos;

    public int Sounds(string clip) => Host.Audio.CountOf(clip);

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps past the one-second pause at the start of a game, to the frame of the first deal.</summary>
    public void StepToFirstDeal() => Assert(Host.RunUntil(() => Preview(0).BlockSetData is not null, 120), "the first deal did not come");

    private static void Assert(bool condition, string message)
    {
        if (!condition) throw new Xunit.Sdk.XunitException(message);
    }

    /// <summary>Fills board cells from a picture of rows ("X" filled, anything else empty), row 0 first.</summary>
    public void FillBoard(params string[] rows)
    {
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                Board[r, c].IsFilled = rows[r][c] == 'X';
    }

    /// <summary>The board as rows of "X" (filled) and "." (empty), row 0 first.</summary>
    public bool[,] BoardState()
    {
        var state = new bool[Const.MAX_VCOUNT, Const.MAX_HCOUNT];
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                state[r, c] = Board[r, c].IsFilled;
        return state;
    }

    /// <summary>Presses on a tray slot and runs the frame.</summary>
    public void PickUp(int slot)
    {
        pointer = Host.WorldToScreen(Preview(slot).ThisRT.Position);
        Host.PointerDown(pointer);
        Step();
    }

    /// <summary>Moves the pointer so that the held piece's pivot marker lies on the centre of board cell (row, column), and runs the frame.</summary>
    public void MovePivotTo(int slot, int row, int column)
    {
        var world = Board.SlotPosition(row, column);
        var cursor = Preview(slot).Cursor.LocalPosition;
        pointer = Host.WorldToScreen(world - new Vector3(cursor.X, cursor.Y, 0f));
        Host.PointerMove(pointer);
        Step();
    }

    public void Release()
    {
        Host.PointerUp(pointer);
        Step();
    }

    /// <summary>Drags a slot's piece so that its pivot lies over board cell (row, column) and lets go.</summary>
    public void Drop(int slot, int row, int column)
    {
        PickUp(slot);
        MovePivotTo(slot, row, column);
        Release();
    }

    /// <summary>Presses and releases on the centre of a button's rectangle (a click when input is on), and runs two frames.</summary>
    public void Tap(Transform target)
    {
        var at = Host.WorldToScreen(target.Position);
        Host.PointerDown(at);
        Step();
        Host.PointerUp(at);
        Step();
    }

    public void Dispose() => Host.Dispose();
}
