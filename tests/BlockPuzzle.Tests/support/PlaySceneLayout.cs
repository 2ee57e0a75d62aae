using BlockPuzzle.Art;
using Engine;

namespace BlockPuzzle.Tests.Support;

/// <summary>The objects of a play scene built by <see cref="PlaySceneLayout.Build"/>.</summary>
internal sealed class PlayScene
{
    public required Canvas Canvas { get; init; }
    public required RectTransform GameRoot { get; init; }
    public required InputDispatcher Dispatcher { get; init; }
    public required GameContext Context { get; init; }
    public required BlockSet BlockSet { get; init; }
    public required Board Board { get; init; }
    public required Transform BoardBG { get; init; }
    public required Preview[] Previews { get; init; }
}

/// <summary>
/// The part of the game scene that the board and the tray need, made by the game's own layout builders
/// (<see cref="GameSceneLayout.BuildBoard"/>, <see cref="GameSceneLayout.BuildPreview"/>) with the game's art,
/// so the board, the tray and the cells are where and as the player sees them: the input dispatcher, the
/// catalogue and the context (created first, as in the game), a canvas with the game screen's area, the board
/// and three previews. There is no screen controller: tests deal pieces themselves.
/// </summary>
internal static class PlaySceneLayout
{
    public static PlayScene Build()
    {
        var tiles = Resources.LoadRequired<SpriteAtlas>(GameArt.BLOCK_TILES_PATH);
        var ui = Resources.LoadRequired<SpriteAtlas>(GameArt.UI_PATH);
        var dispatcher = new SceneObject("EventSystem").AddComponent<InputDispatcher>();
        var blockSet = new SceneObject(nameof(BlockSet)).AddComponent<BlockSet>();
        var context = new SceneObject(nameof(GameContext)).AddComponent<GameContext>();

        var canvas = Ui.Canvas("Canvas");
        var gameRoot = Ui.Stretched(canvas.Transform, nameof(GameUI));
        var board = GameSceneLayout.BuildBoard(gameRoot, tiles, ui, context);
        var previews = new Preview[Const.PREVIEW_COUNT];
        for (int i = 0; i < previews.Length; i++)
        {
            previews[i] = GameSceneLayout.BuildPreview(gameRoot, i, tiles, ui);
            // The controller's start would move each preview onto its tray marker, which is where the layout puts it.
            var anchored = previews[i].ThisRT.AnchoredPosition;
            previews[i].AncheredPosition = new System.Numerics.Vector3(anchored.X, anchored.Y, 0f);
        }
        return new PlayScene
        {
            Canvas = canvas, GameRoot = gameRoot, Dispatcher = dispatcher, Context = context, BlockSet = blockSet,
            Board = board, BoardBG = board.BoardBG!, Previews = previews,
        };
    }
}
