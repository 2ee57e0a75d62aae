using System.Numerics;
using System.Runtime.CompilerServices;
using BlockPuzzle.Art;
using Engine;

namespace BlockPuzzle;

/// <summary>Sprite look-up and the backdrop both scenes share; the resource paths are <see cref="GameArt"/>'s.</summary>
public static class GameAssets
{
    /// <summary>Seconds the backdrop's picture may lag its drifting and pulsing (a twentieth of a second).</summary>
    public const float BACKDROP_REFRESH_INTERVAL = 0.05f;

    /// <summary>Fraction of the window's resolution the backdrop needs: its pictures are soft and stretched.</summary>
    public const float BACKDROP_RENDER_SCALE = 1f / 3f;

    private static readonly Color skyColor = Color.FromHex("0E1230");

    /// <summary>The sprite of that name in <paramref name="atlas"/>.</summary>
    /// <exception cref="InvalidOperationException">The atlas has no such sprite.</exception>
    public static Sprite Sprite(SpriteAtlas atlas, string name) => atlas.GetSprite(name)
        ?? throw new InvalidOperationException($"{nameof(GameAssets)}: the atlas '{atlas.Name}' has no sprite \"{name}\"");

    /// <summary>
    /// Two canvases behind everything: the soft one (returned) with the drifting, pulsing background pictures
    /// (<see cref="BG"/>) and a pulsing highlight, drawn at reduced resolution; above it, at full resolution, the
    /// stars and a slowly bobbing planet. None of it catches pointer input.
    /// </summary>
    /// <summary>The planet's centre from the view's lower-right corner in a landscape arrangement, in world units.</summary>
    public static readonly Vector2 PlanetLandscapeOffset = new(-110f, 100f);

    public static Canvas BuildBackdrop(int sortingOrder)
    {
        var canvas = Ui.Canvas("Backdrop", SortingLayers.Default, sortingOrder);
        // Everything here moves slowly and softly: a host may redraw it a little later than it changes.
        canvas.RefreshInterval = BACKDROP_REFRESH_INTERVAL;
        canvas.RenderScale = BACKDROP_RENDER_SCALE;
        var pictures = Resources.LoadAll<Sprite>(GameArt.BACKGROUND_FOLDER);
        if (pictures.Length == 0)
        {
            // A plain sky where there are no pictures; the pictures are opaque and cover it otherwise.
            var sky = Ui.Image(canvas.Transform, "Sky", Vector2.Zero, new Vector2(Const.SCREEN_WIDTH + 200f, Const.SCREEN_HEIGHT + 200f), color: skyColor);
            sky.RaycastTarget = false;
            sky.SceneObject.AddComponent<BackdropFit>();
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
            // Scaled up as a whole (drift included) until it covers a view of any shape.
            bgRoot.SceneObject.AddComponent<BackdropFit>();
        }

        if (Resources.Load<Sprite>(GameArt.HIGHLIGHT_PATH) is { } highlightSprite)
        {
            var highlight = Ui.Image(canvas.Transform, "Highlight", new Vector2(0f, 140f), new Vector2(900f, 900f), highlightSprite);
            highlight.RaycastTarget = false;
            highlight.SceneObject.AddComponent<Highlight>();
        }

        // Sharp things over the soft backdrop, at full resolution: the stars and the planet.
        var sharp = Ui.Canvas("BackdropDetail", SortingLayers.Default, sortingOrder + 1);
        sharp.RefreshInterval = BACKDROP_REFRESH_INTERVAL;
        if (Resources.Load<Sprite>(GameArt.ADD_PATH) is { } stars)
        {
            // Stars keep their size: the field is repeated across a view wider or taller than the reference.
            var field = BuildStarField(sharp.Transform, stars);
            var tiles = SceneObject.CreateUI("StarTiles", sharp.Transform);
            var fit = tiles.AddComponent<BackdropFit>();
            fit.Mode = BackdropFit.FitMode.Tile;
            fit.Tile = field.SceneObject;
        }
        if (Resources.Load<Sprite>(GameArt.PLANET_PATH) is { } planetSprite)
        {
            // The planet keeps its distance from the view's upper-left corner; its picture bobs inside that place.
            var spot = Ui.Node(sharp.Transform, "Planet", new Vector2(-286f, 452f), new Vector2(190f, 190f));
            var corner = spot.SceneObject.AddComponent<BackdropFit>();
            corner.Mode = BackdropFit.FitMode.Corner;
            corner.Offset = new Vector2(-286f + Const.SCREEN_WIDTH * 0.5f, 452f - Const.SCREEN_HEIGHT * 0.5f);
            // A wide window's board fills the left of the view from top to bottom: there the planet keeps to the
            // lower-right corner, under the gravity item and beside the banner, where nothing covers it.
            corner.LandscapeCorner = new Vector2(1f, 0f);
            corner.LandscapeOffset = PlanetLandscapeOffset;
            var planet = Ui.Image(spot, "Body", Vector2.Zero, new Vector2(190f, 190f), planetSprite);
            planet.RaycastTarget = false;
            planet.SceneObject.AddComponent<Planet>();
        }
        return canvas;
    }

    // The star picture is mostly empty: it is drawn as the rectangles around its stars, each in its own place
    // over the screen, so the empty sky costs nothing to draw. Rectangles never overlap (overlapping ones are
    // merged), so no pixel is drawn twice. One object draws them all (a game scene is built at every restart).
    private static RectTransform BuildStarField(Transform parent, Sprite stars)
    {
        var field = Ui.Node(parent, "Stars", Vector2.Zero, new Vector2(Const.SCREEN_WIDTH, Const.SCREEN_HEIGHT));
        var image = field.SceneObject.AddComponent<ImagePieces>();
        image.RaycastTarget = false;
        image.Pieces = StarPieces(stars);
        return field;
    }

    private static readonly ConditionalWeakTable<Sprite, List<(int X, int Y, int W, int H)>> starRectangles = new();
    private static readonly ConditionalWeakTable<Sprite, ImagePiece[]> starPieces = new();

    // The star rectangles as pieces of the reference screen (y up, origin at its centre), made once per star picture:
    // every game scene shows the same stars, and its field holds this array without copying it.
    private static ImagePiece[] StarPieces(Sprite stars) => starPieces.GetValue(stars, static s =>
    {
        float unitsX = (float)Const.SCREEN_WIDTH / s.Width, unitsY = (float)Const.SCREEN_HEIGHT / s.Height;
        var rectangles = StarRectangles(s);
        var pieces = new ImagePiece[rectangles.Count];
        for (int i = 0; i < pieces.Length; i++)
        {
            var (x, y, w, h) = rectangles[i];
            var centre = new Vector2((x + w * 0.5f) * unitsX - Const.SCREEN_WIDTH * 0.5f, Const.SCREEN_HEIGHT * 0.5f - (y + h * 0.5f) * unitsY);
            pieces[i] = new ImagePiece(new Sprite(s.Name, s.Texture, s.X + x, s.Y + y, w, h), centre, new Vector2(w * unitsX, h * unitsY));
        }
        // Nothing reads the picture's pixels once its rectangles are found: a host may drop them once it has uploaded them.
        s.Texture.DroppableOnceCopied = true;
        return pieces;
    });

    /// <summary>Non-overlapping rectangles (in texels of the sprite) that hold every visible texel of <paramref name="stars"/>,
    /// each with a clear texel of margin where the picture allows, so filtering at its edges samples nothing but sky.</summary>
    internal static List<(int X, int Y, int W, int H)> StarRectangles(Sprite stars) => starRectangles.GetValue(stars, static s =>
    {
        var boxes = new List<(int X0, int Y0, int X1, int Y1)>();   // inclusive texel bounds
        var px = s.Texture.Pixels;
        int stride = s.Texture.Width;
        // Start from the small squares that hold any visible texel, each grown by a texel of margin.
        const int SQUARE = 4;
        for (int y = 0; y < s.Height; y += SQUARE)
            for (int x = 0; x < s.Width; x += SQUARE)
            {
                int x1 = Math.Min(x + SQUARE, s.Width) - 1, y1 = Math.Min(y + SQUARE, s.Height) - 1;
                if (!AnyVisible(px, stride, s.X + x, s.Y + y, x1 - x + 1, y1 - y + 1)) continue;
                boxes.Add((Math.Max(x - 1, 0), Math.Max(y - 1, 0), Math.Min(x1 + 1, s.Width - 1), Math.Min(y1 + 1, s.Height - 1)));
            }
        // Merge touching or overlapping boxes until none touch: a few hundred stars, so a simple sweep will do.
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < boxes.Count; i++)
                for (int j = boxes.Count - 1; j > i; j--)
                {
                    var a = boxes[i];
                    var b = boxes[j];
                    if (b.X0 > a.X1 + 1 || a.X0 > b.X1 + 1 || b.Y0 > a.Y1 + 1 || a.Y0 > b.Y1 + 1) continue;
                    boxes[i] = (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));
                    boxes.RemoveAt(j);
                    merged = true;
                }
        }
        var result = new List<(int X, int Y, int W, int H)>(boxes.Count);
        foreach (var b in boxes) result.Add((b.X0, b.Y0, b.X1 - b.X0 + 1, b.Y1 - b.Y0 + 1));
        return result;
    });

    private static bool AnyVisible(byte[] pixels, int stride, int x, int y, int w, int h)
    {
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
                if (pixels[(yy * stride + xx) * 4 + 3] != 0) return true;
        return false;
    }
}
