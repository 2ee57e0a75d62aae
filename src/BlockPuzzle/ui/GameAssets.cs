using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>The resource paths of the game's pictures and sounds, and the backdrop both scenes share.</summary>
public static class GameAssets
{
    public const string BLOCK_TILES = GameArt.BLOCK_TILES_PATH;
    public const string UI_ATLAS = GameArt.UI_PATH;
    public const string BACKGROUNDS = GameArt.BACKGROUND_FOLDER;
    public const string STARS = GameArt.ADD_PATH;
    public const string PLANET = GameArt.PLANET_PATH;
    public const string HIGHLIGHT = GameArt.HIGHLIGHT_PATH;
    public const string MUSIC_PLAY = GameArt.PLAY_MUSIC_PATH;
    public const string MUSIC_GAME_OVER = GameArt.GAME_OVER_MUSIC_PATH;

    /// <summary>Seconds the backdrop's picture may lag its drifting and pulsing (a twentieth of a second).</summary>
    public const float BACKDROP_REFRESH_INTERVAL = 0.05f;

    private static readonly Color skyColor = Color.FromHex("0E1230");

    /// <summary>The sprite of that name in <paramref name="atlas"/>.</summary>
    /// <exception cref="InvalidOperationException">The atlas has no such sprite.</exception>
    public static Sprite Sprite(SpriteAtlas atlas, string name) => atlas.GetSprite(name)
        ?? throw new InvalidOperationException($"{nameof(GameAssets)}: the atlas '{atlas.Name}' has no sprite \"{name}\"");

    /// <summary>
    /// A canvas behind everything: the drifting, pulsing background pictures (<see cref="BG"/>), a slowly
    /// bobbing planet and a pulsing highlight. None of it catches pointer input.
    /// </summary>
    public static Canvas BuildBackdrop(int sortingOrder)
    {
        var canvas = Ui.Canvas("Backdrop", SortingLayers.Default, sortingOrder);
        // Everything here moves slowly and softly: a host may redraw it a little later than it changes.
        canvas.RefreshInterval = BACKDROP_REFRESH_INTERVAL;
        var pictures = Resources.LoadAll<Sprite>(BACKGROUNDS);
        if (pictures.Length == 0)
        {
            // A plain sky where there are no pictures; the pictures are opaque and cover it otherwise.
            var sky = Ui.Image(canvas.Transform, "Sky", Vector2.Zero, new Vector2(Const.SCREEN_WIDTH + 200f, Const.SCREEN_HEIGHT + 200f), color: skyColor);
            sky.RaycastTarget = false;
        }
        else
        {
            // Larger than the screen by the 80-unit drift, so no edge ever shows.
            var size = new Vector2(Const.SCREEN_WIDTH + 240f, Const.SCREEN_HEIGHT + 240f);
            var bgRoot = Ui.Node(canvas.Transform, nameof(BlockPuzzle.BG), Vector2.Zero, size);
            var bg = bgRoot.SceneObject.AddComponent<BG>();
            bg.Bg = Ui.Image(bgRoot, "Bg", new Vector2(40f, 40f), size);
            bg.Add = Ui.Image(bgRoot, "Add", Vector2.Zero, size);
            bg.Bg.RaycastTarget = false;
            bg.Add.RaycastTarget = false;
            bg.Sprites = pictures;
        }

        if (Resources.Load<Sprite>(STARS) is { } stars)
        {
            var starField = Ui.Image(canvas.Transform, "Stars", Vector2.Zero, new Vector2(Const.SCREEN_WIDTH, Const.SCREEN_HEIGHT), stars);
            starField.RaycastTarget = false;
        }
        if (Resources.Load<Sprite>(PLANET) is { } planetSprite)
        {
            var planet = Ui.Image(canvas.Transform, "Planet", new Vector2(-286f, 452f), new Vector2(190f, 190f), planetSprite);
            planet.RaycastTarget = false;
            planet.SceneObject.AddComponent<Planet>();
        }
        if (Resources.Load<Sprite>(HIGHLIGHT) is { } highlightSprite)
        {
            var highlight = Ui.Image(canvas.Transform, "Highlight", new Vector2(0f, 140f), new Vector2(900f, 900f), highlightSprite);
            highlight.RaycastTarget = false;
            highlight.SceneObject.AddComponent<Highlight>();
        }
        return canvas;
    }
}
