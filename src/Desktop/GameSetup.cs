using System.Reflection;
using System.Runtime;
using BlockPuzzle;
using BlockPuzzle.Replays;
using BlockPuzzle.Art;
using BlockPuzzle.Session;
using Desktop.Os;
using Engine;

namespace Desktop;

/// <summary>
/// The one set-up of the game's services and stored data, shared by the window and the headless run:
/// the data folder (the per-user one, or --data-dir), the stored preferences in it, the advertising
/// stand-in, the start of the art build and the game's registration.
/// </summary>
public sealed class GameSetup : IDisposable
{
    public const string PreferencesFileName = "preferences.json";

    /// <summary>The data folder's name under the maker's.</summary>
    public const string Product = "BlockPuzzle";

    private readonly TextWriter errors;
    private readonly DataFolder? opened;

    private GameSetup(DataFolder? folder, bool ads, TextWriter errors)
    {
        opened = folder;
        Folder = folder is { IsWritable: true } ? folder : null;
        Ads = ads;
        this.errors = errors;
    }

    public static string Title => Const.TITLE;

    public static string Company => Const.COMPANY;

    public static string Version =>
        typeof(GameSetup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameSetup).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The writable data folder, or null when nothing is kept on disk.</summary>
    public DataFolder? Folder { get; }

    /// <summary>True when another running instance holds the data folder (the caller refuses to start).</summary>
    public bool InUse => opened?.InUse == true;

    /// <summary>The data folder's path, also when it cannot be used.</summary>
    public string? FolderPath => opened?.Path;

    /// <summary>Gives up the claim on the data folder.</summary>
    public void Dispose() => opened?.Dispose();

    /// <summary>Whether the advertising stand-in offers advertisements.</summary>
    public bool Ads { get; }

    /// <summary>
    /// Opens the data folder: <paramref name="dataDir"/> when given, else the per-user one unless
    /// <paramref name="perUserByDefault"/> is false (then preferences stay in memory). An unwritable folder is
    /// reported once on <paramref name="errors"/> and the game runs without saving.
    /// </summary>
    public static GameSetup Open(string? dataDir, bool perUserByDefault, bool ads, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        DataFolder? folder = null;
        if (dataDir is not null || perUserByDefault)
        {
            folder = DataFolder.Open(dataDir, Company, Product);
            if (!folder.IsWritable && !folder.InUse) errors.WriteLine($"preferences will not be saved: {folder.Problem}");
        }
        return new GameSetup(folder, ads, errors);
    }

    /// <summary>Starts building the generated art and sound on a worker, so it overlaps the window's start-up; the task
    /// ends when everything is built. The art is read instead from a cache file beside the executable (made when the
    /// game was built) or in the data folder (made by an earlier start) when one of this version is there and sound;
    /// otherwise it is built and kept in the data folder for the next start.</summary>
    public Task Prepare()
    {
        string? kept = Folder is null ? null : Path.Combine(Folder.Path, GameArt.CACHE_FILE_NAME);
        string beside = Path.Combine(AppContext.BaseDirectory, GameArt.CACHE_FILE_NAME);
        GameArt.UseCache(kept is null ? [beside] : [beside, kept], kept, errors.WriteLine);
        return Task.Run(GameArt.BuildInBackground);   // even the art's tables are set up off this thread
    }

    /// <summary>
    /// For the bot's headless games (--headless --autoplay), which play through the game scene: the art is read from a
    /// cache of this version beside the executable, in <paramref name="dataFolder"/> or in the per-user data folder
    /// (where a window's start kept one) instead of being built; they only read it, never write one. A damaged one in
    /// <paramref name="dataFolder"/> (the folder the run was given) is reported once. Call it before any art is asked for.
    /// </summary>
    public static void ReadArtCache(string? dataFolder, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var paths = new List<string> { Path.Combine(AppContext.BaseDirectory, GameArt.CACHE_FILE_NAME) };
        string? given = dataFolder is null ? null : Path.Combine(dataFolder, GameArt.CACHE_FILE_NAME);
        if (given is not null) paths.Add(given);
        if (DataFolder.PerUserPath(Company, Product) is { } perUser && perUser != dataFolder)
            paths.Add(Path.Combine(perUser, GameArt.CACHE_FILE_NAME));
        GameArt.UseCache(paths, writePath: null, errors.WriteLine, reportedPath: given);
    }

    /// <summary>A full, compacting collection (large objects too) that returns the free memory to the system.</summary>
    public static void CompactMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>The first game of the world ignores (and removes) the saved game: the command line asked for a new game.</summary>
    public bool NewGame { get; set; }

    /// <summary>The first game of the world is today's daily game (the saved game is ignored and removed).</summary>
    public bool Daily { get; set; }

    /// <summary>A first run shows "How to play" (a player's window; not the bot's or a replay's).</summary>
    public bool OfferHowToPlay { get; set; }

    /// <summary>
    /// Removes what writers that died before their rename left behind, for every file the game writes in its data
    /// folder (preferences, the save, the window settings, the replays). The folder is claimed by this process, so
    /// such a file is never one still being written by the game; a live process's are kept anyway.
    /// </summary>
    private static void DeleteStaleTemporaries(string dataPath)
    {
        AtomicFile.DeleteStaleTemporariesIn(dataPath);
        AtomicFile.DeleteStaleTemporariesIn(ReplayStore.FolderIn(dataPath));
    }

    /// <summary>
    /// Fills the stored preferences, the data path and the advertising stand-in of <paramref name="world"/>,
    /// registers the game and returns the name of the first scene.
    /// </summary>
    public string Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Folder is not null) DeleteStaleTemporaries(Folder.Path);
        var s = world.Services;
        s.Preferences = Folder is null
            ? new MemoryPreferences()
            : new FilePreferences(Path.Combine(Folder.Path, PreferencesFileName), errors);
        s.DataPath = Folder?.Path;
        s.Log = new WarningLog(errors);
        s.Advertising = new StandInAdvertising(world, enabled: Ads);
        string first = BlockPuzzleGame.Register(world);
        NextGame.Of(world).Fresh = NewGame || Daily;
        if (Daily) BlockPuzzle.Session.Daily.Of(world).Request();
        GameSettings.Of(world).OfferHowToPlay = OfferHowToPlay;
        return first;
    }
}
