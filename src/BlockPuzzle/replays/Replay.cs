using System.IO.Compression;
using System.Text;
using BlockPuzzle.Session;
using ExcelToObject;

namespace BlockPuzzle.Replays;

/// <summary>What a player did in one frame of a recorded game.</summary>
public enum ReplayActionKind : byte
{
    /// <summary>The piece of slot <see cref="ReplayAction.Slot"/> was picked up.</summary>
    Pick = 1,
    /// <summary>The held piece was let go with its pivot on (<see cref="ReplayAction.Row"/>, <see cref="ReplayAction.Column"/>) and placed.</summary>
    Drop = 2,
    /// <summary>The held piece was let go where it does not fit and went back to its slot.</summary>
    Return = 3,
    /// <summary>The gravity item was used.</summary>
    Item = 4,
    /// <summary>Slot <see cref="ReplayAction.Slot"/>'s discard asked for an advertisement (<see cref="ReplayAction.Shown"/>: one was shown).</summary>
    DiscardAsk = 5,
    /// <summary>The discard's advertisement was watched to its end: the piece goes.</summary>
    DiscardWatched = 6,
    /// <summary>The discard's advertisement was skipped: the piece stays.</summary>
    DiscardSkipped = 7,
    /// <summary>The pause popup opened.</summary>
    Pause = 8,
    /// <summary>The pause popup closed with Resume.</summary>
    Resume = 9,
    /// <summary>The game was given up with Restart (the recording ends).</summary>
    Restart = 10,
    /// <summary>The coach showed a hint.</summary>
    Hint = 11,
}

/// <summary>One action and the frame (from 1, the game scene's first frame) it took effect in.</summary>
public readonly record struct ReplayAction(int Frame, ReplayActionKind Kind, int Slot = -1, int Row = -1, int Column = -1, bool Shown = false);

/// <summary>The board and score after a settled move, for checking a playback move by move.</summary>
public readonly record struct ReplayCheckpoint(int Frame, int Score, ulong Board, uint Tiles);

/// <summary>How a recorded game ended.</summary>
public enum ReplayEnd : byte
{
    /// <summary>Still being played (or the program stopped during it).</summary>
    Unfinished = 0,
    GameOver = 1,
    Restart = 2,
}

/// <summary>A replay file could not be used: damaged, of another program, or written by a newer version.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// One recorded game: the shape catalogue, the random generator's state as the game scene loaded (every later
/// draw follows from it and from the actions), each frame's delta time (run-length coded: a fixed-step game is one
/// run), the actions with their frames and a checkpoint after every settled move.
/// A game continued from its save also holds the save it started from (format 2); other games are written in
/// format 1, which every version of the game reads.
/// The file is the magic "VBPR", a format version byte, a deflated body and a CRC-32 of everything before it.
/// </summary>
public sealed class Replay
{
    public const int VERSION = 2;
    private const int PlainVersion = 1;
    private const int MaxStartBytes = 64 << 10;
    public const string FILE_EXTENSION = ".vbpr";
    private static ReadOnlySpan<byte> Magic => "VBPR"u8;
    // What one replay may hold. The recorder stops adding to a game's recording at the first of these it reaches,
    // so that everything it writes can be read back; the reader refuses a file that claims more.
    /// <summary>Frames of one recording: five hours at 60 frames a second.</summary>
    public const int MAX_FRAMES = 1_080_000;
    /// <summary>Runs of frames of one frame time: a window's frame times differ from frame to frame, 100 minutes of them.</summary>
    public const int MAX_FRAME_RUNS = 360_000;
    public const int MAX_ACTIONS = 65_536;
    public const int MAX_CHECKPOINTS = 32_768;
    /// <summary>Bytes of the piece shapes' name (the game's is about 20).</summary>
    public const int MAX_CATALOGUE_BYTES = 64;
    /// <summary>Bytes of the inflated body; what the caps above allow fits in it with room to spare.</summary>
    public const int MAX_BODY_BYTES = 4 << 20;
    /// <summary>Bytes of the file: the body stored without compression would take little more.</summary>
    public const int MAX_FILE_BYTES = MAX_BODY_BYTES + (MAX_BODY_BYTES >> 10);

    /// <summary>The recording holds as much as a replay may: nothing more of its game is added to it.</summary>
    public bool IsFull => Frames >= MAX_FRAMES || DeltaRuns.Count >= MAX_FRAME_RUNS || Actions.Count >= MAX_ACTIONS || Checkpoints.Count >= MAX_CHECKPOINTS;

    public string Catalogue { get; set; } = "";
    public (uint S0, uint S1, uint S2, uint S3) Random { get; set; }
    /// <summary>The daily game's date as yyyymmdd, or 0 for an ordinary game.</summary>
    public int DailyDate { get; set; }
    /// <summary>When the game started (UTC ticks), for the listing.</summary>
    public long StartedUtcTicks { get; set; }
    public List<(int Count, float Delta)> DeltaRuns { get; }
    public List<ReplayAction> Actions { get; }
    public List<ReplayCheckpoint> Checkpoints { get; }

    public Replay()
    {
        DeltaRuns = new();
        Actions = new();
        Checkpoints = new();
    }

    /// <summary>A replay that records into the given lists (emptied first): a recorder reuses them from game to game,
    /// so a frame of a long game with a varying frame time allocates nothing.</summary>
    internal Replay(List<(int, float)> deltaRuns, List<ReplayAction> actions, List<ReplayCheckpoint> checkpoints)
    {
        deltaRuns.Clear();
        actions.Clear();
        checkpoints.Clear();
        DeltaRuns = deltaRuns;
        Actions = actions;
        Checkpoints = checkpoints;
    }
    public ReplayEnd End { get; set; }
    public int FinalScore { get; set; }

    /// <summary>
    /// The saved game (its "savegame.json" text) this game continued from, put in place on the game scene's first
    /// frame; null for a game played from its start.
    /// </summary>
    public byte[]? StartPosition { get; set; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Counts one more frame that took <paramref name="delta"/> seconds.</summary>
    public void AddFrame(float delta)
    {
        Frames++;
        if (DeltaRuns.Count > 0 && BitConverter.SingleToInt32Bits(DeltaRuns[^1].Delta) == BitConverter.SingleToInt32Bits(delta))
            DeltaRuns[^1] = (DeltaRuns[^1].Count + 1, delta);
        else DeltaRuns.Add((1, delta));
    }

    /// <summary>The delta time of frame <paramref name="frame"/> (from 1); the last run's past the end.</summary>
    public float DeltaOf(int frame, ref int run, ref int runStart)
    {
        while (run < DeltaRuns.Count - 1 && frame >= runStart + DeltaRuns[run].Count)
        {
            runStart += DeltaRuns[run].Count;
            run++;
        }
        return DeltaRuns.Count == 0 ? 1f / 60f : DeltaRuns[run].Delta;
    }

    /// <summary>Moves recorded: placements, returns, item uses and discards.</summary>
    public int Moves
    {
        get
        {
            int n = 0;
            foreach (var a in Actions)
                if (a.Kind is ReplayActionKind.Drop or ReplayActionKind.Return or ReplayActionKind.Item or ReplayActionKind.DiscardWatched) n++;
            return n;
        }
    }

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Catalogue);
            w.Write(Random.S0);
            w.Write(Random.S1);
            w.Write(Random.S2);
            w.Write(Random.S3);
            w.Write7BitEncodedInt(DailyDate);
            w.Write(StartedUtcTicks);
            w.Write7BitEncodedInt(Frames);
            w.Write7BitEncodedInt(DeltaRuns.Count);
            foreach (var (count, delta) in DeltaRuns)
            {
                w.Write7BitEncodedInt(count);
                w.Write(delta);
            }
            w.Write7BitEncodedInt(Actions.Count);
            int last = 0;
            foreach (var a in Actions)
            {
                w.Write7BitEncodedInt(a.Frame - last);
                last = a.Frame;
                w.Write((byte)a.Kind);
                switch (a.Kind)
                {
                    case ReplayActionKind.Pick:
                        w.Write((byte)a.Slot);
                        break;
                    case ReplayActionKind.Drop:
                        w.Write((byte)a.Row);
                        w.Write((byte)a.Column);
                        break;
                    case ReplayActionKind.DiscardAsk:
                        w.Write((byte)a.Slot);
                        w.Write(a.Shown);
                        break;
                }
            }
            w.Write7BitEncodedInt(Checkpoints.Count);
            last = 0;
            foreach (var c in Checkpoints)
            {
                w.Write7BitEncodedInt(c.Frame - last);
                last = c.Frame;
                w.Write7BitEncodedInt(c.Score);
                w.Write(c.Board);
                w.Write(c.Tiles);
            }
            w.Write((byte)End);
            w.Write7BitEncodedInt(FinalScore);
            if (StartPosition is not null)
            {
                w.Write7BitEncodedInt(StartPosition.Length);
                w.Write(StartPosition);
            }
        }
        var bytes = new byte[Magic.Length + 1 + body.Length + 4];
        Magic.CopyTo(bytes);
        bytes[Magic.Length] = (byte)(StartPosition is null ? PlainVersion : VERSION);
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(bytes.AsSpan(Magic.Length + 1));
        uint crc = Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), crc);
        return bytes;
    }

    /// <summary>Reads a replay written by <see cref="ToBytes"/>.</summary>
    /// <exception cref="ReplayFormatException">Not a replay, a newer version, or damaged; the message says which, in one line.</exception>
    public static Replay FromBytes(ReadOnlySpan<byte> bytes)
    {
        using var file = new MemoryStream(bytes.ToArray(), writable: false);
        return Read(file);
    }

    // Every count and length read from the file is checked against its cap and against the bytes the body still holds
    // before anything is made for it. The file is read in pieces three times (the checksum, the body's inflated length,
    // which stops at its cap, and the body itself as it inflates), so a file that claims much more than it holds
    // costs little more than the replay it really is.
    private static Replay Read(Stream file)
    {
        long size = file.Length;
        Span<byte> header = stackalloc byte[Magic.Length + 1];
        if (size < Magic.Length + 1 + 4 || file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length
            || !header[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("not a replay of this game (no \"VBPR\" header)");
        int version = header[Magic.Length];
        if (version > VERSION) throw new ReplayFormatException($"recorded by a newer version of the game (replay format {version}, this one reads {VERSION})");
        if (version < 1) throw new ReplayFormatException($"replay format {version} is not one this game ever wrote");
        if (size > MAX_FILE_BYTES) throw new ReplayFormatException($"damaged ({size} bytes is more than a replay holds, {MAX_FILE_BYTES})");
        int packed = (int)size - header.Length - 4;
        try
        {
            if (Checksum(file, size - 4) != StoredChecksum(file, size)) throw new ReplayFormatException("damaged (its checksum does not match)");
            long length = InflatedLength(new WindowStream(file, header.Length, packed));
            if (length > MAX_BODY_BYTES) throw new ReplayFormatException($"damaged (its body inflates to more than {MAX_BODY_BYTES} bytes)");
            using var body = new ReplayBodyReader(new DeflateStream(new WindowStream(file, header.Length, packed), CompressionMode.Decompress), (int)length);
            return ReadBody(body, version);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or DecoderFallbackException or IOException)
        {
            throw new ReplayFormatException($"damaged ({OneLine(e.Message)})");
        }
    }

    private static uint Checksum(Stream file, long count)
    {
        file.Position = 0;
        var buffer = new byte[64 << 10];
        uint crc = 0;
        while (count > 0)
        {
            int n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, count));
            if (n <= 0) throw new EndOfStreamException("the file ends early");
            crc = Crc32.Append(crc, buffer.AsSpan(0, n));
            count -= n;
        }
        return crc;
    }

    private static uint StoredChecksum(Stream file, long size)
    {
        Span<byte> stored = stackalloc byte[4];
        file.Position = size - 4;
        file.ReadExactly(stored);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(stored);
    }

    private static long InflatedLength(Stream packed)
    {
        using var deflate = new DeflateStream(packed, CompressionMode.Decompress);
        var scratch = new byte[16 << 10];
        long length = 0;
        int n;
        while ((n = deflate.Read(scratch)) > 0)
        {
            length += n;
            if (length > MAX_BODY_BYTES) break;
        }
        return length;
    }

    private static Replay ReadBody(ReplayBodyReader r, int version)
    {
        var replay = new Replay();
        int nameBytes = r.Count(MAX_CATALOGUE_BYTES, 1, "the piece shapes' name");
        replay.Catalogue = r.Utf8(nameBytes);
        replay.Random = (r.UInt32(), r.UInt32(), r.UInt32(), r.UInt32());
        if (replay.Random is (0, 0, 0, 0)) throw Damaged("its random generator state is all zero, which no game starts from");
        replay.DailyDate = Day(r.Count(99991231, 0, "the daily date"));
        long ticks = r.Int64();
        if (ticks < 0 || ticks > DateTime.MaxValue.Ticks) throw Damaged($"its start time {ticks} is not a time");
        replay.StartedUtcTicks = ticks;
        int frames = r.Count(MAX_FRAMES, 0, "frames");
        int runs = r.Count(Math.Min(MAX_FRAME_RUNS, frames), 5, "frame time runs");
        replay.DeltaRuns.Capacity = runs;
        long framesInRuns = 0;
        for (int i = 0; i < runs; i++)
        {
            int count = r.Count(frames, 0, "frames of a run");
            float delta = r.Single();
            if (count < 1 || !(delta >= 0f && delta <= 1f)) throw Damaged($"frame time run {i} is {count} x {delta} s");
            framesInRuns += count;
            if (framesInRuns > frames) throw Damaged($"its frame times cover more than its {frames} frames");
            replay.DeltaRuns.Add((count, delta));
        }
        if (framesInRuns != frames) throw Damaged($"it claims {frames} frames and holds frame times for {framesInRuns}");
        replay.Frames = frames;
        // A move noted while its frame was being counted (a restart, a discard's ending) carries the next frame's number.
        int lastFrame = frames + 1;
        int actions = r.Count(MAX_ACTIONS, 2, "actions");
        replay.Actions.Capacity = actions;
        int frame = 0;
        for (int i = 0; i < actions; i++)
        {
            frame += r.Count(lastFrame - frame, 0, "frames between actions");
            var kind = (ReplayActionKind)r.Byte();
            replay.Actions.Add(kind switch
            {
                ReplayActionKind.Pick => new ReplayAction(frame, kind, Slot: Range(r.Byte(), Const.PREVIEW_COUNT - 1, "slot")),
                ReplayActionKind.Drop => new ReplayAction(frame, kind,
                    Row: Range(r.Byte(), Const.MAX_VCOUNT - 1, "row"), Column: Range(r.Byte(), Const.MAX_HCOUNT - 1, "column")),
                ReplayActionKind.DiscardAsk => new ReplayAction(frame, kind, Slot: Range(r.Byte(), Const.PREVIEW_COUNT - 1, "slot"), Shown: r.Byte() switch
                {
                    0 => false,
                    1 => true,
                    var b => throw Damaged($"action {i} has the flag {b}"),
                }),
                ReplayActionKind.Return or ReplayActionKind.Item or ReplayActionKind.DiscardWatched or ReplayActionKind.DiscardSkipped
                    or ReplayActionKind.Pause or ReplayActionKind.Resume or ReplayActionKind.Restart or ReplayActionKind.Hint => new ReplayAction(frame, kind),
                _ => throw Damaged($"action {i} is of unknown kind {(byte)kind}"),
            });
            if (kind == ReplayActionKind.Restart && i != actions - 1) throw Damaged($"action {i} gives the game up, and actions follow it");
        }
        int checkpoints = r.Count(MAX_CHECKPOINTS, 14, "checkpoints");
        replay.Checkpoints.Capacity = checkpoints;
        frame = 0;
        for (int i = 0; i < checkpoints; i++)
        {
            frame += r.Count(lastFrame - frame, 0, "frames between checkpoints");
            replay.Checkpoints.Add(new ReplayCheckpoint(frame, r.Count(int.MaxValue, 0, "a score"), r.UInt64(), r.UInt32()));
        }
        byte end = r.Byte();
        if (end > (byte)ReplayEnd.Restart) throw Damaged($"unknown ending {end}");
        replay.End = (ReplayEnd)end;
        replay.FinalScore = r.Count(int.MaxValue, 0, "the final score");
        bool restarted = actions > 0 && replay.Actions[^1].Kind == ReplayActionKind.Restart;
        if (restarted != (replay.End == ReplayEnd.Restart)) throw Damaged(restarted ? "a game given up that does not end so" : "a game given up without its restart");
        if (replay.End == ReplayEnd.Unfinished && replay.FinalScore != 0) throw Damaged($"an unfinished game with a final score of {replay.FinalScore}");
        if (version >= 2)
        {
            int length = r.Count(MaxStartBytes, 1, "the saved game it started from");
            replay.StartPosition = r.Bytes(length);
            // The save is JSON text as the game wrote it; bytes that are not UTF-8 are damage, refused here rather than deep in its reader.
            if (!System.Text.Unicode.Utf8.IsValid(replay.StartPosition)) throw Damaged("the saved game it started from is not UTF-8 text");
        }
        if (r.Remaining != 0) throw Damaged($"{r.Remaining} bytes follow its end");
        // A daily game's deals come from its date; a game continued from its save carries the save's generator instead.
        if (replay.DailyDate != 0 && replay.StartPosition is null
            && new Engine.EngineRandom(Daily.SeedOf(replay.DailyDate)).State != replay.Random)
            throw Damaged($"a daily game of {replay.DailyDate} whose deals are not that day's");
        return replay;
    }

    private static ReplayFormatException Damaged(string why) => new($"damaged ({why})");

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    /// <summary>Reads the replay file at <paramref name="path"/>.</summary>
    /// <exception cref="ReplayFormatException">It cannot be read or is not a usable replay; the message names the file.</exception>
    public static Replay Load(string path)
    {
        FileStream file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new ReplayFormatException(Directory.Exists(path) ? $"replay '{path}': is a folder, not a replay file" : $"replay '{path}': no such file");
            if (info.Length > MAX_FILE_BYTES) throw new ReplayFormatException($"replay '{path}': {info.Length} bytes is more than a replay holds ({MAX_FILE_BYTES})");
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"replay '{path}': cannot be read ({OneLine(e.Message)})");
        }
        try
        {
            using (file) return Read(file);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayFormatException($"replay '{path}': {e.Message}");
        }
    }

    private static int Day(int day) =>
        day == 0 || Daily.IsDay(day) ? day : throw Damaged($"daily date {day} is not a date");

    private static int Range(byte value, int max, string what) =>
        value <= max ? value : throw Damaged($"{what} {value} is out of range");
}
