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
/// Sounds: "SFX/Effect/Pick", "SFX/Effect/Return", "SFX/Effect/Fill", "SFX/Effect/Remove", "SFX/Effect/Refuse"; music loops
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

    /// <summary>Name of the file that keeps the built art between starts (see <see cref="UseCache"/>).</summary>
    public const string CACHE_FILE_NAME = "art.cache";

    /// <summary>Layout units between the board background's edge and its cells, and its full side.</summary>
    public const int BOARD_BACKGROUND_MARGIN = UiArt.BOARD_MARGIN;
    public const int BOARD_BACKGROUND_SIZE = UiArt.BOARD_SIZE;

    /// <summary>Names of the sound effects, as played by the effect player.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = ["Pick", "Return", "Fill", "Remove", "Refuse"];

    private static readonly Lazy<SpriteAtlas> blockTiles = new(() => Kept(BLOCK_TILES_PATH, TileArt.Build));
    // Pictures nothing reads once they are built may be dropped by a host that has uploaded them (the cell atlas is
    // read again for the window icon, the stars for their rectangles, so those keep their pixels).
    private static readonly Lazy<SpriteAtlas> ui = new(() => Droppable(Kept(UI_PATH, UiArt.Build)));
    private static readonly Lazy<Sprite>[] backgrounds =
        Enumerable.Range(0, BackdropArt.BackgroundCount).Select(i => new Lazy<Sprite>(() => Droppable(Kept(BackgroundPath(i), () => BackdropArt.Background(i))))).ToArray();
    private static readonly Lazy<Sprite> add = new(() => Kept(ADD_PATH, BackdropArt.Stars));
    private static readonly Lazy<Sprite> planet = new(() => Droppable(Kept(PLANET_PATH, BackdropArt.Planet)));
    private static readonly Lazy<Sprite> highlight = new(() => Droppable(Kept(HIGHLIGHT_PATH, BackdropArt.Highlight)));
    private static readonly Lazy<AudioClip>[] effects =
    [
        new(() => Kept(EffectPath(0), SoundArt.Pick)), new(() => Kept(EffectPath(1), SoundArt.Return)),
        new(() => Kept(EffectPath(2), SoundArt.Fill)), new(() => Kept(EffectPath(3), SoundArt.Remove)),
        new(() => Kept(EffectPath(4), SoundArt.Refuse)),
    ];
    private static readonly Lazy<AudioClip> playMusic = new(() => Kept(PLAY_MUSIC_PATH, MusicArt.Play));
    private static readonly Lazy<AudioClip> gameOverMusic = new(() => Kept(GAME_OVER_MUSIC_PATH, MusicArt.GameOver));
    private static readonly Lazy<bool> all = new(() => { BuildAll(); WriteCacheIfBuilt(); return true; });
    private static readonly Lazy<Task> warm = new(() => Task.Run(() => all.Value));

    // The art cache (see UseCache): what was read from it, and what was built here for writing it.
    private static Task<Dictionary<string, ArtCache.Entry>?> cached = Task.FromResult<Dictionary<string, ArtCache.Entry>?>(null);
    private static readonly List<ArtCache.Entry> builtHere = [];
    private static string? cacheWritePath;
    private static Action<string> cacheWarn = static _ => { };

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
            resources.Register(BackgroundPath(i), Builder(backgrounds[i]));
        resources.Register(ADD_PATH, () => Built(add));
        resources.Register(PLANET_PATH, () => Built(planet));
        resources.Register(HIGHLIGHT_PATH, () => Built(highlight));
        for (int i = 0; i < effects.Length; i++)
            resources.Register(EffectPath(i), Builder(effects[i]));
        resources.Register(PLAY_MUSIC_PATH, () => Built(playMusic));
        resources.Register(GAME_OVER_MUSIC_PATH, () => Built(gameOverMusic));
    }

    private static Func<T> Builder<T>(Lazy<T> lazy) => () => Built(lazy);

    private static string BackgroundPath(int index) => BACKGROUND_FOLDER + "/" + (index + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    private static string EffectPath(int index) => SFX.CLIP_FOLDER + "/" + EffectNames[index];

    /// <summary>
    /// Reads the built art from the first of <paramref name="readPaths"/> that holds a good cache of this version, on
    /// a worker, instead of building it; when none does, the art is built and (once all of it is) written to
    /// <paramref name="writePath"/> for the next start. Call it once, before any art is asked for. A damaged cache
    /// file there is reported through <paramref name="warn"/> and replaced; one at <paramref name="reportedPath"/> (a
    /// file only read) is reported and not used.
    /// </summary>
    public static void UseCache(IReadOnlyList<string> readPaths, string? writePath, Action<string> warn, string? reportedPath = null)
    {
        ArgumentNullException.ThrowIfNull(readPaths);
        ArgumentNullException.ThrowIfNull(warn);
        cacheWritePath = writePath;
        cacheWarn = warn;
        Guid key = ArtCache.CurrentKey;
        cached = Task.Run(() =>
        {
            foreach (string path in readPaths)
            {
                var entries = ArtCache.TryRead(path, key, out string? problem);
                if (entries is not null)
                {
                    if (path == writePath) cacheWritePath = null;   // it is already there
                    return entries.ToDictionary(e => e.Path, StringComparer.Ordinal);
                }
                if (problem is not null && path == writePath) warn($"the art kept in '{path}' is not used ({problem}); it is built again");
                else if (problem is not null && path == reportedPath) warn($"the art kept in '{path}' is not used ({problem}); it is built instead");
            }
            return null;
        });
    }

    // The piece from the cache when it holds it, else built now and kept for writing the cache.
    private static T Kept<T>(string path, Func<T> build) where T : class
    {
        if (cached.Result is { } entries && entries.TryGetValue(path, out var entry) && entry.Value is T value) return value;
        T made = build();
        if (cacheWritePath is null) return made;
        var kind = made switch { SpriteAtlas => ArtCache.Kind.Atlas, Sprite => ArtCache.Kind.Sprite, _ => ArtCache.Kind.Clip };
        // The pixels are held from here, as built: a host may drop them from the texture once it has uploaded them.
        byte[]? pixels = made switch { SpriteAtlas a => a.Texture.Pixels, Sprite s => s.Texture.Pixels, _ => null };
        lock (builtHere) builtHere.Add(new ArtCache.Entry(path, kind, made, pixels));
        return made;
    }

    /// <summary>Builds all the art and writes it as a cache file to <paramref name="path"/> (a build step puts one beside
    /// the executable); returns why it could not be written, or null. Call it instead of <see cref="UseCache"/>.</summary>
    public static string? WriteCacheFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? problem = null;
        UseCache([], Path.GetFullPath(path), why => problem = why);
        _ = all.Value;
        return problem;
    }

    private static void WriteCacheIfBuilt()
    {
        ArtCache.Entry[] entries;
        lock (builtHere)
        {
            // In the order of their paths, not of their building: the same art makes the same file.
            entries = [.. builtHere.OrderBy(e => e.Path, StringComparer.Ordinal)];
            builtHere.Clear();   // the pixels are not held any longer than it takes to write them
        }
        if (cacheWritePath is not { } path || entries.Length == 0) return;
        // Only a whole set is worth writing: a start that found part of the art elsewhere keeps what it found.
        if (cached.Result is not null) return;
        try
        {
            AtomicFile.DeleteStaleTemporaries(path);   // left by a start that was stopped while it wrote
            AtomicFile.Write(path, stream =>
            {
                var buffered = new BufferedStream(stream, 1 << 16);
                ArtCache.Write(buffered, ArtCache.CurrentKey, entries);
                buffered.Flush();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cacheWarn($"the art could not be kept in '{path}' for the next start: {e.Message}");
        }
    }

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
