using BlockPuzzle.Model;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle.Replays;

/// <summary>
/// Records every game of a world as its seed and moves (<see cref="GameReplay"/>), from the game session's reports:
/// each move the game's model accepted, with its frame (from the game scene's first) and what it left, the state a
/// continued game started from, whether the bot made moves, and how the game ended. The replay file in the data
/// folder's "replays" folder is made once the game's start is known and grows by one record per move
/// (<see cref="ReplayAppender"/>): a move costs the same however long the game, and a crash loses at most the move
/// being written. The latest <see cref="ReplayStore.KEEP"/> games are kept. A playback switches recording off.
/// </summary>
public sealed class ReplayRecorder : IGameListener
{
    private readonly World world;
    private GameReplay? moves;
    private ReplayAppender? file;
    private int startFrame;
    // The file of this game was made (or could not be, and that was said): it is not made again.
    private bool fileTried;
    private bool writeFailed;
    // The bot's moves are marked once a game.
    private bool botMarked;

    private ReplayRecorder(World world) => this.world = world;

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

    /// <summary>The game being recorded as its seed and moves, if any (its header is filled in once the game's model is made).</summary>
    public GameReplay? Moves => moves;

    /// <summary>Where the current game's replay is written, once it has been.</summary>
    public string? LastPath { get; private set; }

    /// <summary>Bytes written to the current game's replay file so far.</summary>
    public long BytesWritten => file?.Length ?? 0;

    private GameSession Session => GameSession.Of(world);

    void IGameListener.GameLeft()
    {
        // A game left unfinished keeps its file as it stands: every move it made is in it already.
        if (moves is { End: ReplayEnd.Unfinished } && !Suspended) EnsureFile();
        CloseFile();
        moves = null;
    }

    void IGameListener.GameStarting(GameStart start)
    {
        CloseFile();
        moves = null;
        LastPath = null;
        if (Suspended) return;
        moves = new GameReplay { DailyDate = start.DailyDate, StartedUtcTicks = Daily.Of(world).UtcNow().Ticks };
        startFrame = world.Clock.FrameCount;
        fileTried = false;
        writeFailed = false;
        botMarked = false;
    }

    // A continued game's first tray check: the state it continues from is known, and its file is made. A game dealt
    // from its seed makes its file with its first move.
    void IGameListener.GameChanged()
    {
        if (Session.Continued) EnsureFile();
    }

    void IGameListener.MoveApplied(Move move, MoveResult result)
    {
        if (!result.Accepted || moves is null || Suspended || moves.End != ReplayEnd.Unfinished || Session.Model is not { } model) return;
        EnsureFile(afterMove: true);
        if (moves.Moves.Count >= GameReplay.MAX_MOVES) return;
        MarkBot();
        var recorded = ReplayMove.After(world.Clock.FrameCount - startFrame, move, model);
        moves.Moves.Add(recorded);
        if (file is null) return;
        try
        {
            file.Append(recorded);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed(e);
        }
    }

    void IGameListener.GameEnded(GameEnd end)
    {
        if (moves is null || Suspended || moves.End != ReplayEnd.Unfinished) return;
        // A continued game that is over at once (nothing of its tray fits) starts from its state as it ended.
        EnsureFile();
        // A recording that holds as much as a replay may stays unfinished: a longer one could not be read back.
        if (moves.Moves.Count >= GameReplay.MAX_MOVES) return;
        MarkBot();
        moves.End = end.Kind == GameEndKind.GameOver ? ReplayEnd.GameOver : ReplayEnd.Restart;
        moves.FinalScore = Session.Model?.Score ?? end.Score;
        moves.Frames = Math.Max(world.Clock.FrameCount - startFrame, moves.Moves.Count > 0 ? moves.Moves[^1].Frame : 0);
        if (file is not null) Write(f => f.End(moves.End, moves.FinalScore, moves.Frames));
        CloseFile();
        if (moves.End == ReplayEnd.GameOver && LastPath is string path)
            Session.FinishedReplay = new ReplayFiles(path, ReplayStore.BotPathFor(path), moves.ToBytes());
    }

    // The header: the model's piece shapes, seed and day, and a continued game's state before its first move: as it
    // stands when no move was made yet (a game over at its first tray check included), else as it was continued in
    // (a move can come before the first deal's delay has run out).
    private void TakeHeader(GameModel model, bool afterMove)
    {
        var m = moves!;
        m.Catalogue = model.Catalogue.Name;
        m.Seed = model.Seed;
        if (model.DailyDate != 0) m.DailyDate = model.DailyDate;
        if (Session.ContinuedFrom is { } from)
        {
            m.Start = afterMove || m.Moves.Count > 0 ? from : model.Snapshot();
            m.Seed = new GameSeed(m.Start.Seed);
            m.Catalogue = m.Start.Catalogue;
            m.DailyDate = m.Start.DailyDate;
        }
    }

    private void MarkBot()
    {
        if (botMarked || !Session.ByBot) return;
        botMarked = true;
        moves!.ByBot = true;
        if (file is not null) Write(f => f.MarkBot());
    }

    // Makes the game's file once its start is known (the model is made; a continued game's state is restored).
    private void EnsureFile(bool afterMove = false)
    {
        if (fileTried || moves is null || Suspended || Session.Model is not { } model) return;
        fileTried = true;
        TakeHeader(model, afterMove);
        if (world.Services.DataPath is not string folder) return;
        string name = ReplayStore.FreeName(folder, moves.StartedUtcTicks, byBot: Session.ByBot);
        file = ReplayStore.Create(folder, name, moves);
        LastPath = file is null ? null : Path.Combine(ReplayStore.FolderIn(folder), name);
        writeFailed = file is null;
        if (file is not null && moves.ByBot) botMarked = true;
    }

    // One record on disk; a file that cannot be written any more is said once and left as it is (the game goes on
    // recorded in memory).
    private void Write(Action<ReplayAppender> write)
    {
        try
        {
            write(file!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed(e);
        }
    }

    private void WriteFailed(Exception e)
    {
        if (!writeFailed) Platform.Log.Warn($"the replay '{LastPath}' could not be written on: {e.Message}");
        writeFailed = true;
        CloseFile();
    }

    private void CloseFile()
    {
        file?.Dispose();
        file = null;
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
        $"game-{new DateTime(startedUtcTicks, DateTimeKind.Utc):yyyyMMdd-HHmmss}-{startedUtcTicks % 10_000_000:0000000}{(byBot ? AUTOPLAY_SUFFIX : "")}{GameReplay.FILE_EXTENSION}";

    /// <summary>
    /// <see cref="NewName"/> for a game started at <paramref name="startedUtcTicks"/>, a tick later for each name of
    /// the replays folder already taken (two games started in one tick of a coarse or fixed clock).
    /// </summary>
    public static string FreeName(string dataPath, long startedUtcTicks, bool byBot = false)
    {
        string folder = FolderIn(dataPath);
        for (int i = 0; i < 1000; i++)
        {
            string name = NewName(startedUtcTicks + i, byBot);
            if (!File.Exists(Path.Combine(folder, name))) return name;
        }
        return NewName(startedUtcTicks, byBot);
    }

    /// <summary>
    /// Makes the replay file <paramref name="name"/> with <paramref name="header"/>'s start (and the bot's mark, if set)
    /// and removes the oldest beyond <see cref="KEEP"/>; returns its appender, or null when it could not be made (one warning).
    /// </summary>
    public static ReplayAppender? Create(string dataPath, string name, GameReplay header)
    {
        string folder = FolderIn(dataPath);
        string path = Path.Combine(folder, name);
        ReplayAppender appender;
        try
        {
            Directory.CreateDirectory(folder);
            appender = ReplayAppender.Create(path, header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warn($"the replay '{path}' could not be written: {e.Message}");
            return null;
        }
        Prune(folder);
        return appender;
    }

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
        return Path.Combine(Path.GetDirectoryName(playerPath) ?? "", Path.GetFileNameWithoutExtension(playerPath) + BOT_SUFFIX + GameReplay.FILE_EXTENSION);
    }

    /// <summary>Whether <paramref name="path"/> names a bot's game kept beside a player's.</summary>
    public static bool IsBotReplay(string path) => Path.GetFileNameWithoutExtension(path).EndsWith(BOT_SUFFIX, StringComparison.Ordinal);

    private static string[] PlayerFiles(string folder)
    {
        var files = Directory.GetFiles(folder, "game-*" + GameReplay.FILE_EXTENSION);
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
        foreach (var bot in Directory.GetFiles(folder, "game-*" + BOT_SUFFIX + GameReplay.FILE_EXTENSION))
        {
            string stem = Path.GetFileNameWithoutExtension(bot);
            string player = Path.Combine(folder, stem[..^BOT_SUFFIX.Length] + GameReplay.FILE_EXTENSION);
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
