using System.Numerics;
using BlockPuzzle;
using BlockPuzzle.Art;
using Engine;

namespace Bench.Board;

/// <summary>
/// The real game scene on a headless host (the whole game registered as a host would), stepped to
/// the first deal, with helpers to fill the board and to drag a tray piece by injected pointer events.
/// </summary>
public sealed class GameScene : IDisposable
{
    private Vector2 pointer;

    public GameScene(int seed = 1)
    {
        Host = new HeadlessHost(seed);
        Host.World.MakeCurrent();
        BlockPuzzleGame.Register(Host.World);
        // The generated art and sound, unless the game's registration already brings them.
        if (Host.World.Resources.Load<SpriteAtlas>(GameArt.BLOCK_TILES_PATH) is null) GameArt.Register(Host.World.Resources);
        Host.Start(BlockPuzzleGame.GAME_SCENE);
        if (!Host.RunUntil(() => UI.Previews[0].BlockSetData is not null, 600))
            throw new InvalidOperationException("board bench: the game scene dealt no pieces within 10 s of game time");
    }

    public HeadlessHost Host { get; }
    public GameUI UI => SceneObject.FindObjectOfType<GameUI>() ?? throw new InvalidOperationException("board bench: no GameUI in the game scene");
    public global::BlockPuzzle.Board Board => SceneObject.FindObjectOfType<global::BlockPuzzle.Board>()
        ?? throw new InvalidOperationException("board bench: no Board in the game scene");

    /// <summary>Fills each board cell with probability <paramref name="density"/> from a seeded generator.</summary>
    public void FillRandomly(int seed, double density)
    {
        var rng = new Random(seed);
        var board = Board;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                board[r, c].IsFilled = rng.NextDouble() < density;
    }

    /// <summary>Presses on a tray slot and runs the frame.</summary>
    public void PickUp(int slot)
    {
        pointer = Host.WorldToScreen(UI.Previews[slot].ThisRT.Position);
        Host.PointerDown(pointer);
        Host.Step();
    }

    /// <summary>Moves the pointer so the held piece's pivot lies at <paramref name="world"/>, and runs the frame.</summary>
    public void MovePivotTo(int slot, Vector3 world)
    {
        var cursor = UI.Previews[slot].Cursor.LocalPosition;
        pointer = Host.WorldToScreen(world - new Vector3(cursor.X, cursor.Y, 0f));
        Host.PointerMove(pointer);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
