using Engine;

namespace BlockPuzzle.Art;

/// <summary>
/// The game's pictures and sounds, painted and synthesised by code the first time they are asked for and shared
/// by every world afterwards (they are deterministic and never changed after building).
/// <para>Cell atlas "Atlas/BlockTiles": tiles "01" to "08", "Cover" (white rim and inner glow), "Glow" (soft white
/// flash), "Slot" (an empty cell), 96 px square for 83-unit cells.</para>
/// <para>Interface atlas "Atlas/UI", each sprite painted at the size in layout units it is meant for:
/// "BoardBackground" 692 (8 × 83 cells inside a 14-unit margin), "Panel" 560 × 640, "TrayBackground" 680 × 230,
/// "ButtonGreen", "ButtonBlue", "ButtonOrange", "ButtonRed" 280 × 96, "ButtonRound" and "ButtonRoundOrange" 128,
/// "Badge" 120 × 56, "SliderBackground" and "SliderFill" 440 × 40, white 96-unit icons "IconPause", "IconPlay",
/// "IconArrow" (pointing right at 0°), "IconAds", "IconClose", "IconOk", "IconRestart", "IconCrown", "IconMore",
/// and "White" (a plain white square).</para>
/// <para>Pictures: "Art/BG/01" to "Art/BG/03" (288 × 512 nebulae, soft enough to stretch over more than the
/// screen), "Art/Add" (stars on transparent, 9:16), "Art/Planet" and "Art/Highlight" (256 square).
/// Sounds: "SFX/Effect/Pick", "SFX/Effect/Return", "SFX/Effect/Fill", "SFX/Effect/Remove"; music loops
/// "Music/Play" and "Music/GameOver".</para>
/// </summary>
public static class GameArt
{
    public const string BLOCK_TILES_PATH = "Atlas/BlockTiles";
    public const string UI_PATH = "Atlas/UI";
    public const string BACKGROUND_FOLDER = "Art/BG";
    public const string ADD_PATH = "Art/Add";
    public const string PLANET_PATH = "Art/Planet";
    public const string HIGHLIGHT_PATH = "Art/Highlight";
    public const string PLAY_MUSIC_PATH = "Music/Play";
    public const string GAME_OVER_MUSIC_PATH = "Music/GameOver";

    /// <summary>Layout units between the board background's edge and its cells, and its full side.</summary>
    public const int BOARD_BACKGROUND_MARGIN = UiArt.BOARD_MARGIN;
    public const int BOARD_BACKGROUND_SIZE = UiArt.BOARD_SIZE;

    /// <summary>Names of the sound effects, as played by the effect player.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = ["Pick", "Return", "Fill", "Remove"];

    private static readonly Lazy<SpriteAtlas> blockTiles = new(TileArt.Build);
    // Pictures nothing reads once they are built may be dropped by a host that has uploaded them (the cell atlas is
    // read again for the window icon, the stars for their rectangles, so those keep their pixels).
    private static readonly Lazy<SpriteAtlas> ui = new(() => Droppable(UiArt.Build()));
    private static readonly Lazy<Sprite>[] backgrounds =
        Enumerable.Range(0, BackdropArt.BackgroundCount).Select(i => new Lazy<Sprite>(() => Droppable(BackdropArt.Background(i)))).ToArray();
    private static readonly Lazy<Sprite> add = new(BackdropArt.Stars);
    private static readonly Lazy<Sprite> planet = new(() => Droppable(BackdropArt.Planet()));
    private static readonly Lazy<Sprite> highlight = new(() => Droppable(BackdropArt.Highlight()));
    private static readonly Lazy<AudioClip>[] effects =
    [
        new(SoundArt.Pick), new(SoundArt.Return), new(SoundArt.Fill), new(SoundArt.Remove),
    ];
    private static readonly Lazy<AudioClip> playMusic = new(MusicArt.Play);
    private static readonly Lazy<AudioClip> gameOverMusic = new(MusicArt.GameOver);
    private static readonly Lazy<bool> all = new(() => { BuildAll(); return true; });
    private static readonly Lazy<Task> warm = new(() => Task.Run(() => all.Value));

    public static SpriteAtlas BlockTiles => blockTiles.Value;
    public static SpriteAtlas UI => ui.Value;
    public static int BackgroundCount => backgrounds.Length;
    public static Sprite Background(int index) => backgrounds[index].Value;
    public static Sprite Add => add.Value;
    public static Sprite Planet => planet.Value;
    public static Sprite Highlight => highlight.Value;
    public static AudioClip Effect(int index) => effects[index].Value;
    public static AudioClip PlayMusic => playMusic.Value;
    public static AudioClip GameOverMusic => gameOverMusic.Value;

    /// <summary>Registers a builder for every picture and sound under its resource path; each is built the first time
    /// it is loaded (or by <see cref="BuildInBackground"/>, whichever comes first).</summary>
    public static void Register(ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(BLOCK_TILES_PATH, () => Built(blockTiles));
        resources.Register(UI_PATH, () => Built(ui));
        for (int i = 0; i < backgrounds.Length; i++)
            resources.Register(BACKGROUND_FOLDER + "/" + (i + 1).ToString("00"), Builder(backgrounds[i]));
        resources.Register(ADD_PATH, () => Built(add));
        resources.Register(PLANET_PATH, () => Built(planet));
        resources.Register(HIGHLIGHT_PATH, () => Built(highlight));
        for (int i = 0; i < effects.Length; i++)
            resources.Register(SFX.CLIP_FOLDER + "/" + EffectNames[i], Builder(effects[i]));
        resources.Register(PLAY_MUSIC_PATH, () => Built(playMusic));
        resources.Register(GAME_OVER_MUSIC_PATH, () => Built(gameOverMusic));
    }

    private static Func<T> Builder<T>(Lazy<T> lazy) => () => Built(lazy);

    private static Sprite Droppable(Sprite sprite)
    {
        sprite.Texture.DroppableOnceCopied = true;
        return sprite;
    }

    private static SpriteAtlas Droppable(SpriteAtlas atlas)
    {
        atlas.Texture.DroppableOnceCopied = true;
        return atlas;
    }

    // Only the piece asked for: the first scene shows before the rest (music above all) is built.
    private static T Built<T>(Lazy<T> lazy) => lazy.Value;

    /// <summary>Starts building everything on a worker thread (once per process), so that a host can call this at
    /// start-up and the first scene that needs the art finds it ready; a load meanwhile waits only for its own piece.</summary>
    public static Task BuildInBackground() => warm.Value;

    /// <summary>Builds everything now (each object at most once per process): one piece after another, what the
    /// intro shows first, each piece spread over a few threads.</summary>
    public static void BuildAll()
    {
        _ = BlockTiles;
        for (int i = 0; i < backgrounds.Length; i++) _ = Background(i);
        _ = Add;
        _ = Planet;
        _ = Highlight;
        _ = UI;
        for (int i = 0; i < effects.Length; i++) _ = Effect(i);
        _ = PlayMusic;
        _ = GameOverMusic;
    }
}
