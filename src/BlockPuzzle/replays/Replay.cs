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
    // Limits that keep a hostile file from asking for huge allocations.
    private const int MaxEntries = 4_000_000;
    private const int MaxFileBytes = 16 << 20;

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
    /// <exception cref="ReplayFormatException">Not a replay, a newer version, or damaged; the message says which.</exception>
    public static Replay FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 1 + 4 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("not a replay of this game (no \"VBPR\" header)");
        int version = bytes[Magic.Length];
        if (version > VERSION) throw new ReplayFormatException($"recorded by a newer version of the game (replay format {version}, this one reads {VERSION})");
        if (version < 1) throw new ReplayFormatException($"replay format {version} is not one this game ever wrote");
        uint stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        if (Crc32.Compute(bytes[..^4]) != stored) throw new ReplayFormatException("damaged (its checksum does not match)");
        try
        {
            using var body = new MemoryStream(bytes[(Magic.Length + 1)..^4].ToArray(), writable: false);
            using var deflate = new DeflateStream(body, CompressionMode.Decompress);
            using var r = new BinaryReader(deflate, Encoding.UTF8);
            var replay = new Replay
            {
                Catalogue = r.ReadString(),
                Random = (r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32()),
                DailyDate = Day(Count(r, 99991231)),
                StartedUtcTicks = r.ReadInt64(),
            };
            int frames = Count(r, int.MaxValue);
            int runs = Count(r, MaxEntries);
            for (int i = 0; i < runs; i++)
            {
                int count = Count(r, int.MaxValue);
                float delta = r.ReadSingle();
                if (count < 1 || !(delta >= 0f && delta <= 1f)) throw new ReplayFormatException($"damaged (frame time run {i} is {count} x {delta} s)");
                replay.DeltaRuns.Add((count, delta));
            }
            replay.Frames = frames;
            int actions = Count(r, MaxEntries);
            int frame = 0;
            for (int i = 0; i < actions; i++)
            {
                frame = checked(frame + Count(r, int.MaxValue));
                var kind = (ReplayActionKind)r.ReadByte();
                replay.Actions.Add(kind switch
                {
                    ReplayActionKind.Pick => new ReplayAction(frame, kind, Slot: Range(r.ReadByte(), Const.PREVIEW_COUNT - 1, "slot")),
                    ReplayActionKind.Drop => new ReplayAction(frame, kind,
                        Row: Range(r.ReadByte(), Const.MAX_VCOUNT - 1, "row"), Column: Range(r.ReadByte(), Const.MAX_HCOUNT - 1, "column")),
                    ReplayActionKind.DiscardAsk => new ReplayAction(frame, kind, Slot: Range(r.ReadByte(), Const.PREVIEW_COUNT - 1, "slot"), Shown: r.ReadBoolean()),
                    ReplayActionKind.Return or ReplayActionKind.Item or ReplayActionKind.DiscardWatched or ReplayActionKind.DiscardSkipped
                        or ReplayActionKind.Pause or ReplayActionKind.Resume or ReplayActionKind.Restart or ReplayActionKind.Hint => new ReplayAction(frame, kind),
                    _ => throw new ReplayFormatException($"damaged (action {i} is of unknown kind {(byte)kind})"),
                });
            }
            int checkpoints = Count(r, MaxEntries);
            frame = 0;
            for (int i = 0; i < checkpoints; i++)
            {
                frame = checked(frame + Count(r, int.MaxValue));
                replay.Checkpoints.Add(new ReplayCheckpoint(frame, Count(r, int.MaxValue), r.ReadUInt64(), r.ReadUInt32()));
            }
            byte end = r.ReadByte();
            if (end > (byte)ReplayEnd.Restart) throw new ReplayFormatException($"damaged (unknown ending {end})");
            replay.End = (ReplayEnd)end;
            replay.FinalScore = Count(r, int.MaxValue);
            if (version >= 2)
            {
                int length = Count(r, MaxStartBytes);
                replay.StartPosition = r.ReadBytes(length);
                if (replay.StartPosition.Length != length) throw new EndOfStreamException("the saved game it started from is cut short");
            }
            return replay;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or OverflowException or IOException)
        {
            throw new ReplayFormatException($"damaged ({e.Message})");
        }
    }

    /// <summary>Reads the replay file at <paramref name="path"/>.</summary>
    /// <exception cref="ReplayFormatException">It cannot be read or is not a usable replay; the message names the file.</exception>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new ReplayFormatException(Directory.Exists(path) ? $"replay '{path}': is a folder, not a replay file" : $"replay '{path}': no such file");
            if (info.Length > MaxFileBytes) throw new ReplayFormatException($"replay '{path}': {info.Length} bytes is too large for a replay");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"replay '{path}': cannot be read ({e.Message})");
        }
        try
        {
            return FromBytes(bytes);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayFormatException($"replay '{path}': {e.Message}");
        }
    }

    private static int Count(BinaryReader r, int max)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > max) throw new ReplayFormatException($"damaged (a count of {n} is out of range)");
        return n;
    }

    private static int Day(int day) =>
        day == 0 || Daily.IsDay(day) ? day : throw new ReplayFormatException($"damaged (daily date {day} is not a date)");

    private static int Range(byte value, int max, string what) =>
        value <= max ? value : throw new ReplayFormatException($"damaged ({what} {value} is out of range)");
}
