using System.Numerics;
using BlockPuzzle.Art;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>Builds the intro scene: the backdrop, the title over a row of tiles, and the <see cref="Intro"/> that moves on after a second.</summary>
public static class IntroSceneLayout
{
    private static readonly Color titleColor = Color.FromHex("FFD45A");
    private static readonly Color subtitleColor = Color.FromHex("B9C3F0");

    public static void Build()
    {
        new SceneObject(nameof(Startup)).AddComponent<Startup>();
        GameSettings.Of(World.Current).ApplyTextSize();   // the player's text size is in force from the first frame
        GameAssets.BuildBackdrop(-10);
        var canvas = Ui.Canvas("Canvas");
        var root = Ui.Stretched(canvas.Transform, "Intro");

        var tiles = Resources.LoadRequired<SpriteAtlas>(GameArt.BLOCK_TILES_PATH);
        const float size = 72f;
        for (int k = 0; k < 5; k++)
        {
            var sprite = GameAssets.Sprite(tiles, (k + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            var tile = Ui.Image(root, "Tile" + (k + 1), new Vector2((k - 2) * (size + 6f), 170f), new Vector2(size, size), sprite);
            tile.RaycastTarget = false;
        }
        var words = Const.TITLE.Split(' ', 2);
        Ui.Label(root, "Title", new Vector2(0f, 40f), new Vector2(680f, 90f), words[0].ToUpperInvariant(), 72f, titleColor);
        if (words.Length > 1)
            Ui.Label(root, "Subtitle", new Vector2(0f, -50f), new Vector2(680f, 80f), words[1].ToUpperInvariant(), 56f, Color.White);
        Ui.Label(root, "Company", new Vector2(0f, -500f), new Vector2(680f, 50f), Const.COMPANY, 30f, subtitleColor);

        root.SceneObject.AddComponent<Intro>();
    }
}
