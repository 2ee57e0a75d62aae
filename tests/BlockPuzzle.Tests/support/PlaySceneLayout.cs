using System.Numerics;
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
/// Builds the shape of the game scene that the board and the tray need, in the 720 x 1280 reference:
/// a canvas with the game screen's area, the board (background, cell template with cover, glow and
/// grayscale effect), three tray previews (hit area, offset, root, cell template, pivot marker,
/// discard control), the catalogue, the context and the input dispatcher.
/// </summary>
internal static class PlaySceneLayout
{
    public static readonly Vector2 BoardCenter = new(0f, 150f);
    public static readonly Vector2[] SlotPositions = [new(-230f, -470f), new(0f, -470f), new(230f, -470f)];
    public const float BoardSize = Const.BLOCK_WIDTH * Const.MAX_HCOUNT;

    /// <summary>An atlas of eight plain-coloured 16 x 16 tiles named "01" to "08".</summary>
    public static SpriteAtlas MakeTileAtlas()
    {
        var texture = new Texture("Tiles", 16 * Const.BLOCK_SPRITE_COUNT, 16);
        var atlas = new SpriteAtlas("Tiles", texture);
        for (int k = 0; k < Const.BLOCK_SPRITE_COUNT; k++)
        {
            var color = new Color((k & 1) * 0.8f + 0.2f, ((k >> 1) & 1) * 0.8f + 0.2f, ((k >> 2) & 1) * 0.8f + 0.2f);
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                    texture.SetPixel(16 * k + x, y, color);
            atlas.Add((k + 1).ToString("00"), 16 * k, 0, 16, 16);
        }
        return atlas;
    }

    public static PlayScene Build(SpriteAtlas tiles)
    {
        var canvas = Ui.Canvas("Canvas");
        var gameRoot = Ui.Stretched(canvas.Transform, "GameUI");

        var boardBG = Ui.Image(gameRoot, "BoardBG", BoardCenter, new Vector2(BoardSize + 16f, BoardSize + 16f), color: Color.FromHex("20283A"));
        boardBG.RaycastTarget = false;
        var boardRt = Ui.Node(gameRoot, "Board", BoardCenter, new Vector2(BoardSize, BoardSize));
        var board = boardRt.SceneObject.AddComponent<Board>();
        float first = -BoardSize * 0.5f + Const.BLOCK_WIDTH * 0.5f;
        board.BlockTemplate = BuildCell(boardRt, new Vector2(first, -first), tiles.GetSprite("01"), isPreview: false).SceneObject;
        board.BoardBG = boardBG.Transform;

        var previews = new Preview[Const.PREVIEW_COUNT];
        for (int i = 0; i < previews.Length; i++) previews[i] = BuildPreview(gameRoot, i, tiles);

        var blockSet = new SceneObject("BlockSet").AddComponent<BlockSet>();
        var context = new SceneObject("GameContext").AddComponent<GameContext>();
        var dispatcher = new SceneObject("Input").AddComponent<InputDispatcher>();
        board.GameContext = context;
        return new PlayScene
        {
            Canvas = canvas, GameRoot = gameRoot, Dispatcher = dispatcher, Context = context, BlockSet = blockSet,
            Board = board, BoardBG = boardBG.Transform, Previews = previews,
        };
    }

    // One cell: the block image on the cell's own object; board cells also get a cover and a glow.
    private static Block BuildCell(Transform parent, Vector2 position, Sprite? sprite, bool isPreview)
    {
        var size = new Vector2(Const.BLOCK_WIDTH, Const.BLOCK_HEIGHT);
        var image = Ui.Image(parent, "BlockTemplate", position, size, sprite);
        image.RaycastTarget = false;
        var effect = image.SceneObject.AddComponent<GrayscaleEffect>();
        effect.Enabled = false;
        var block = image.SceneObject.AddComponent<Block>();
        block.IsPreview = isPreview;
        block.BlockImage = image;
        block.GrayScaleShader = effect;
        if (!isPreview)
        {
            var cover = Ui.Image(image.Transform, "Cover", Vector2.Zero, size, color: Color.White.WithAlpha(0.6f));
            cover.RaycastTarget = false;
            cover.SceneObject.SetActive(false);
            var glow = Ui.Image(image.Transform, "Glow", Vector2.Zero, size);
            glow.RaycastTarget = false;
            block.CoverImage = cover;
            block.GlowImage = glow;
        }
        return block;
    }

    private static Preview BuildPreview(RectTransform gameRoot, int index, SpriteAtlas tiles)
    {
        // The preview's own image is its invisible hit area in the tray.
        var hit = Ui.Image(gameRoot, "Preview" + (index + 1), SlotPositions[index], new Vector2(220f, 220f), color: Color.Clear);
        var preview = hit.SceneObject.AddComponent<Preview>();
        preview.GameUIRT = gameRoot;
        preview.ThisRT = hit.RectTransform;
        var offset = Ui.Node(hit.Transform, "Offset", Vector2.Zero, new Vector2(100f, 100f));
        offset.LocalScale = new Vector3(0.4f);
        var root = Ui.Node(offset, "Root", Vector2.Zero, new Vector2(100f, 100f));
        preview.Offset = offset;
        preview.Root = root;
        preview.BlockTemplate = BuildCell(root, new Vector2(Const.BLOCK_WIDTH * 0.5f, -Const.BLOCK_HEIGHT * 0.5f), tiles.GetSprite("01"), isPreview: true).SceneObject;
        preview.Cursor = Ui.Node(hit.Transform, "Cursor", Vector2.Zero, new Vector2(8f, 8f));
        preview.BlockTilesAtlas = tiles;

        var ads = Ui.Node(hit.Transform, "Ads", new Vector2(0f, -130f), new Vector2(140f, 56f));
        var adsRoot = Ui.Node(ads, "Root", Vector2.Zero, new Vector2(140f, 56f));
        var button = Ui.Button(adsRoot, "Button", Vector2.Zero, new Vector2(140f, 56f), color: Color.FromHex("3F7FD9"));
        var count = Ui.Label(button.Transform, "Count", new Vector2(20f, 0f), new Vector2(90f, 50f), "0/3", 28f);
        preview.AdsInfo = new Preview._AdsInfo { GO = ads.SceneObject, Root = adsRoot.SceneObject, Button = button, Count = count };
        preview.AncheredPosition = new Vector3(SlotPositions[index], 0f);
        return preview;
    }
}
