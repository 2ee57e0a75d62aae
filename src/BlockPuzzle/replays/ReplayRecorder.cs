using BlockPuzzle.Model;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle.Replays;

/// <summary>
/// Records every game of a world as it is played: the random generator's state as the game scene loads, each
/// frame's delta time, every action at the frame it took effect in (pick-up, drop or return, item, discard and its
/// outcome, pause, resume, restart, hint) and the board and score after each settled move. The replay is written
/// crash-safe into the data folder's "replays" folder after every settled move and when the game ends; the
/// latest <see cref="ReplayStore.KEEP"/> games are kept. A playback switches recording off.
/// </summary>
public sealed class ReplayRecorder : IGameListener
{
    private readonly World world;
    // Reused by every game of the world: a window's frame times differ from frame to frame, one run each.
    private readonly List<(int, float)> runs = new(1 << 15);
    private readonly List<ReplayAction> actions = new(1 << 10);
    private readonly List<ReplayCheckpoint> checkpoints = new(1 << 9);
    private Replay? replay;
    private int startFrame;
    private string? fileName;
    // The game's replay could not be written and that was said: failures after it say nothing more until a write works.
    private bool writeFailed;
    private bool bound;
    // The game is over (a recording that was full stays unfinished).
    private bool ended;
    private GameUI? gameUI;
    private Board? board;
    private Preview[] previews = [];
    private Button? itemButton;
    private readonly Action<Preview> onSelected, onDeselected;
    private readonly Action onItem;
    private readonly Action[] onDiscard = new Action[Const.PREVIEW_COUNT];
    private readonly Action<string, string> onWatched, onSkipped;
    private readonly Action<Move, MoveResult> onMoveApplied;
    // The game as its seed and moves: every move the game's model accepted, with its frame and what it left.
    private GameReplay? moves;

    private ReplayRecorder(World world)
    {
        this.world = world;
        onSelected = p => Note(ReplayActionKind.Pick, slot: SlotOf(p));
        onDeselected = OnDeselected;
        onItem = () => Note(ReplayActionKind.Item);
        for (int i = 0; i < onDiscard.Length; i++)
        {
            int slot = i;
            onDiscard[i] = () => Note(ReplayActionKind.DiscardAsk, slot: slot, shown: previews[slot].AdsInfo.IsPlaying);
        }
        onWatched = (_, _) => Note(ReplayActionKind.DiscardWatched);
        onSkipped = (_, _) => Note(ReplayActionKind.DiscardSkipped);
        onMoveApplied = OnMoveApplied;
        // Frame times and the bindings are looked at every frame; the game's start, moves and end come from the session.
        world.InputDispatched += OnFrame;
    }

    /// <summary>Starts recording the games of <paramref name="world"/> (once per world).</summary>
    public static ReplayRecorder Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(world, static w =>
        {
            var recorder = new ReplayRecorder(w);
            GameSession.Of(w).Listen(GameListenerSlot.Replay, recorder);
            return recorder;
        });
    }

    /// <summary>The recorder of <paramref name="world"/>, if it records.</summary>
    public static ReplayRecorder? Of(World world) => world.Services.Find<ReplayRecorder>();

    /// <summary>While true (a playback), nothing is recorded or written.</summary>
    public bool Suspended { get; set; }

    /// <summary>The game being recorded, if any.</summary>
    public Replay? Recording => replay;

    /// <summary>The game being recorded as its seed and moves, if any (its header is filled in once the game screen is up).</summary>
    public GameReplay? Moves => moves;

    /// <summary>Where the current game's replay is written, once it has been.</summary>
    public string? LastPath { get; private set; }

    /// <summary>Notes an action of the current game at the current frame.</summary>
    public void Note(ReplayActionKind kind, int slot = -1, int row = -1, int column = -1, bool shown = false)
    {
        if (replay is null || Suspended || replay.End != ReplayEnd.Unfinished || replay.IsFull) return;
        replay.Actions.Add(new ReplayAction(world.Clock.FrameCount - startFrame, kind, slot, row, column, shown));
        if (kind == ReplayActionKind.Restart)
        {
            replay.End = ReplayEnd.Restart;
            replay.FinalScore = gameUI?.Score ?? 0;
            EndMoves(ReplayEnd.Restart, replay.FinalScore);
            Write();
        }
    }

    void IGameListener.GameLeft()
    {
        Unbind();
        if (replay is { End: ReplayEnd.Unfinished }) Write();
        replay = null;
    }

    void IGameListener.GameStarting(GameStart start)
    {
        if (Suspended) return;
        replay = new Replay(runs, actions, checkpoints)
        {
            Catalogue = "",
            Random = world.Random.State,
            DailyDate = start.DailyDate,
            StartedUtcTicks = Daily.Of(world).UtcNow().Ticks,
        };
        moves = new GameReplay { DailyDate = start.DailyDate, StartedUtcTicks = replay.StartedUtcTicks };
        startFrame = world.Clock.FrameCount;
        ended = false;
        fileName = null;
        writeFailed = false;
        LastPath = null;
    }

    private void OnFrame()
    {
        if (replay is null || Suspended) return;
        if (!bound && !Bind()) return;
        if (replay.End != ReplayEnd.Unfinished || ended) return;
        // A game continued from its save keeps the save it started from (and whether it was a daily game).
        if (gameUI is { ResumedFrom: { } save } && replay.StartPosition is null)
        {
            replay.StartPosition = save.ToJson();
            replay.DailyDate = save.Daily;
        }
        // A recording that holds as much as a replay may ends where it is, unfinished: a longer one could not be read back.
        if (!replay.IsFull) replay.AddFrame(world.Clock.Delta);
    }

    void IGameListener.MoveSettled(int score) => Checkpoint();

    // The first deal (a continued game's first tray check): a continued game's recording starts from its state now.
    void IGameListener.GameChanged() => TakeStart();

    private void TakeStart()
    {
        if (moves is null || Suspended || gameUI is null || moves.Moves.Count > 0 || moves.Start is not null || !gameUI.IsResumed) return;
        moves.Start = gameUI.Model.Snapshot();
        moves.Seed = new GameSeed(moves.Start.Seed);
        moves.Catalogue = moves.Start.Catalogue;
        moves.DailyDate = moves.Start.DailyDate;
    }

    // Every move the game's model accepted, at the frame it came in; a recording holds at most GameReplay.MAX_MOVES.
    private void OnMoveApplied(Move move, MoveResult result)
    {
        if (!result.Accepted || moves is null || Suspended || moves.End != ReplayEnd.Unfinished || gameUI is null) return;
        TakeStart();
        if (moves.Moves.Count >= GameReplay.MAX_MOVES) return;
        moves.Moves.Add(ReplayMove.After(world.Clock.FrameCount - startFrame, move, gameUI.Model));
    }

    private void EndMoves(ReplayEnd end, int score)
    {
        if (moves is null || moves.End != ReplayEnd.Unfinished || moves.Moves.Count >= GameReplay.MAX_MOVES) return;
        moves.End = end;
        moves.FinalScore = gameUI?.Model.Score ?? score;
        moves.Frames = Math.Max(world.Clock.FrameCount - startFrame, moves.Moves.Count > 0 ? moves.Moves[^1].Frame : 0);
    }

    void IGameListener.GameEnded(GameEnd end)
    {
        // A game given up ended with its Restart action, noted before.
        if (end.Kind != GameEndKind.GameOver || replay is null || Suspended || replay.End != ReplayEnd.Unfinished) return;
        ended = true;
        // A continued game that is over at once (nothing of its tray fits) starts from its state as it ended.
        TakeStart();
        EndMoves(ReplayEnd.GameOver, end.Score);
        if (replay.IsFull) return;
        replay.End = ReplayEnd.GameOver;
        replay.FinalScore = end.Score;
        Write();
        if (LastPath is string path)
            GameSession.Of(world).FinishedReplay = new ReplayFiles(path, ReplayStore.BotPathFor(path), moves is { End: ReplayEnd.GameOver } ? moves.ToBytes() : null);
    }

    private bool Bind()
    {
        var found = SceneObject.FindObjectOfType<GameContext>();
        if (found?.GameUI is null) return false;
        var foundBoard = SceneObject.FindObjectOfType<Board>();
        if (foundBoard is null) return false;
        gameUI = found.GameUI;
        board = foundBoard;
        previews = gameUI.Previews;
        replay!.Catalogue = BlockSet.CatalogueName(found.BlockSet.BlockSetInfos);
        if (moves is not null)
        {
            var model = gameUI.Model;
            moves.Catalogue = model.Catalogue.Name;
            moves.Seed = model.Seed;
            if (model.DailyDate != 0) moves.DailyDate = model.DailyDate;
        }
        gameUI.MoveApplied += onMoveApplied;
        var game = Events.Game;
        game.OnPreviewSelected.Add(onSelected);
        game.OnPreviewDeselected.Add(onDeselected);
        itemButton = gameUI.ArrowItem.GetComponent<Button>() ?? gameUI.ArrowItem.GetComponentInChildren<Button>(true);
        itemButton?.OnClick.AddListener(onItem);
        for (int i = 0; i < previews.Length && i < onDiscard.Length; i++) previews[i].AdsInfo.Button?.OnClick.AddListener(onDiscard[i]);
        world.Services.Advertising.RewardedCompleted += onWatched;
        world.Services.Advertising.RewardedSkipped += onSkipped;
        // The game's notifications are process-wide: the recorder stops listening when the scene goes (or the world).
        var binding = found.SceneObject.GetComponent<ReplayBinding>() ?? found.SceneObject.AddComponent<ReplayBinding>();
        binding.Gone = Unbind;
        bound = true;
        return true;
    }

    private void Unbind()
    {
        if (!bound) return;
        bound = false;
        if (gameUI is not null) gameUI.MoveApplied -= onMoveApplied;
        var game = Events.Game;
        game.OnPreviewSelected.Remove(onSelected);
        game.OnPreviewDeselected.Remove(onDeselected);
        itemButton?.OnClick.RemoveListener(onItem);
        for (int i = 0; i < previews.Length && i < onDiscard.Length; i++) previews[i].AdsInfo.Button?.OnClick.RemoveListener(onDiscard[i]);
        world.Services.Advertising.RewardedCompleted -= onWatched;
        world.Services.Advertising.RewardedSkipped -= onSkipped;
    }

    private int SlotOf(Preview p) => Array.IndexOf(previews, p);

    // The board's handler ran first: a placed piece has left its slot, and the pivot cell is where it went.
    private void OnDeselected(Preview p)
    {
        if (p.BlockSetData is null && board is not null)
        {
            var (row, column) = board.PivotCell;
            Note(ReplayActionKind.Drop, SlotOf(p), row, column);
        }
        else Note(ReplayActionKind.Return, SlotOf(p));
    }

    // After every settled move: the board and the score, then the file on disk.
    private void Checkpoint()
    {
        if (replay is null || Suspended || board is null || gameUI is null || replay.End != ReplayEnd.Unfinished || replay.IsFull) return;
        replay.Checkpoints.Add(Snapshot(world.Clock.FrameCount - startFrame, gameUI, board));
        Write();
    }

    /// <summary>The checkpoint of the game as it stands.</summary>
    public static ReplayCheckpoint Snapshot(int frame, GameUI ui, Board board) => new(frame, ui.Score, board.OccupancyMask, board.TileHash());

    private void Write()
    {
        if (replay is null || world.Services.DataPath is not string folder) return;
        fileName ??= ReplayStore.NewName(replay.StartedUtcTicks, byBot: GameSession.Of(world).ByBot);
        // Written after every settled move: a folder that cannot be written is reported once a game, not once a move.
        LastPath = ReplayStore.Write(folder, fileName, replay.ToBytes(), warn: !writeFailed);
        writeFailed = LastPath is null;
    }
}

/// <summary>The replays folder of the data folder: one file per game, the latest <see cref="KEEP"/> kept (each with the bot's game on its deals, when there is one).</summary>
public static class ReplayStore
{
    public const string FOLDER = "replays";
    public const int KEEP = 20;
    /// <summary>Added to a player's replay's name for the bot's game on the same deals.</summary>
    public const string BOT_SUFFIX = "-bot";
    /// <summary>Added to the name of a game the bot played (a part of) in the window: kept, but not the player's.</summary>
    public const string AUTOPLAY_SUFFIX = "-autoplay";

    public static string FolderIn(string dataPath) => Path.Combine(dataPath, FOLDER);

    /// <summary>A file name that sorts by start time.</summary>
    public static string NewName(long startedUtcTicks, bool byBot = false) =>
        $"game-{new DateTime(startedUtcTicks, DateTimeKind.Utc):yyyyMMdd-HHmmss}-{startedUtcTicks % 10_000_000:0000000}{(byBot ? AUTOPLAY_SUFFIX : "")}{Replay.FILE_EXTENSION}";

    /// <summary>Writes one replay crash-safe and removes the oldest beyond <see cref="KEEP"/>; returns its path, or null when it could not be written (one warning, unless <paramref name="warn"/> is false).</summary>
    public static string? Write(string dataPath, string name, byte[] bytes, bool warn = true)
    {
        string folder = FolderIn(dataPath);
        string path = Path.Combine(folder, name);
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (warn) Platform.Log.Warn($"the replay '{path}' could not be written: {e.Message}");
            return null;
        }
        Prune(folder);
        return path;
    }

    /// <summary>The players' replays kept, oldest first (the bot's games beside them are not listed).</summary>
    public static string[] List(string dataPath)
    {
        string folder = FolderIn(dataPath);
        if (!Directory.Exists(folder)) return [];
        return PlayerFiles(folder);
    }

    /// <summary>Where the bot's game on the same deals as the replay at <paramref name="playerPath"/> is kept: beside it,
    /// its name with <see cref="BOT_SUFFIX"/> added.</summary>
    public static string BotPathFor(string playerPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerPath);
        return Path.Combine(Path.GetDirectoryName(playerPath) ?? "", Path.GetFileNameWithoutExtension(playerPath) + BOT_SUFFIX + Replay.FILE_EXTENSION);
    }

    /// <summary>Whether <paramref name="path"/> names a bot's game kept beside a player's.</summary>
    public static bool IsBotReplay(string path) => Path.GetFileNameWithoutExtension(path).EndsWith(BOT_SUFFIX, StringComparison.Ordinal);

    private static string[] PlayerFiles(string folder)
    {
        var files = Directory.GetFiles(folder, "game-*" + Replay.FILE_EXTENSION);
        int n = 0;
        for (int i = 0; i < files.Length; i++)
            if (!IsBotReplay(files[i])) files[n++] = files[i];
        Array.Resize(ref files, n);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    // The latest KEEP players' games are kept, each with the bot's game beside it; when old games go, so does a bot's
    // game whose player's game is gone.
    private static void Prune(string folder)
    {
        var files = PlayerFiles(folder);
        if (files.Length <= KEEP) return;
        for (int i = 0; i < files.Length - KEEP; i++)
        {
            Delete(files[i]);
            Delete(BotPathFor(files[i]));
        }
        foreach (var bot in Directory.GetFiles(folder, "game-*" + BOT_SUFFIX + Replay.FILE_EXTENSION))
        {
            string stem = Path.GetFileNameWithoutExtension(bot);
            string player = Path.Combine(folder, stem[..^BOT_SUFFIX.Length] + Replay.FILE_EXTENSION);
            if (!File.Exists(player)) Delete(bot);
        }
    }

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warn($"an old replay '{path}' could not be removed: {e.Message}");
        }
    }
}

/// <summary>Tells a recorder when the game scene it listens to is destroyed.</summary>
public sealed class ReplayBinding : Behaviour
{
    [NonSerialized] internal Action? Gone;

    protected override void OnDestroy()
    {
        var gone = Gone;
        Gone = null;
        gone?.Invoke();
    }
}
