using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using BlockPuzzle.Model;
using ExcelToObject;

namespace BlockPuzzle.Replays;

/// <summary>
/// One move of a recorded game: the frame it was made in (from 1, the game scene's first frame), the move, and
/// what the game was after it (score, filled cells, a hash of their tiles, the item's slider), which a playback
/// compares field by field.
/// </summary>
public readonly record struct ReplayMove(int Frame, Move Move, int Score, ulong Board, uint Tiles, int Slider)
{
    /// <summary>The move made at <paramref name="frame"/> and the state it left <paramref name="game"/> in.</summary>
    public static ReplayMove After(int frame, Move move, GameModel game) =>
        new(frame, move, game.Score, game.Board, GameReplay.TileHash(game), game.Slider);
}

/// <summary>
/// One recorded game as the game's seed and its moves: the piece shapes' name, the seed (the daily game's is its
/// date's), the daily date, when it started, the state it was continued from (a continued game), every move the
/// game accepted with its frame and the state after it, and how it ended.
/// </summary>
/// <remarks>
/// The file is the magic "VBPR", the format version 3 and a list of records, each a kind byte, a 7-bit encoded
/// length, that many bytes and a CRC-32 of the three: a header first, one record per move, a mark (once, before the
/// first move the bot made) when the bot made moves in the game, and an ending once the game is over or given up. A recorder appends a record per move (its cost does not grow with the game), so a file
/// cut short by a crash ends in a torn record: the reader cuts it back to the last whole record and reads an
/// unfinished game. A record that fails its checksum with more bytes after it is damage, refused.
/// </remarks>
public sealed class GameReplay
{
    public const int VERSION = 3;
    /// <summary>Moves of one recording (a game of a hundred thousand moves scores in the millions); the recorder stops there.</summary>
    public const int MAX_MOVES = 100_000;
    public const int MAX_FILE_BYTES = 4 << 20;
    public const int MAX_CATALOGUE_BYTES = 64;
    /// <summary>Pieces of one bag in a continued game's state (a bag holds each shape a few times).</summary>
    public const int MAX_BAG = 1024;

    /// <summary>The extension of a replay file.</summary>
    public const string FILE_EXTENSION = ".vbpr";

    internal const byte HEADER = 1, MOVE = 2, END = 3, BOT = 4;
    // The fewest bytes a move's record takes: kind, length, the frames and the move's kind, a score, cells, tiles, slider, checksum.
    private const int MIN_MOVE_RECORD = 1 + 1 + 1 + 1 + 1 + 8 + 4 + 1 + 4;
    private static ReadOnlySpan<byte> Magic => "VBPR"u8;
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public string Catalogue { get; set; } = "";
    public GameSeed Seed { get; set; }
    /// <summary>The daily game's date as yyyymmdd, or 0 for an ordinary game.</summary>
    public int DailyDate { get; set; }
    /// <summary>When the game started (UTC ticks), for the listing.</summary>
    public long StartedUtcTicks { get; set; }
    /// <summary>The state a continued game was continued from; null for a game played from its start.</summary>
    public GameState? Start { get; set; }
    public List<ReplayMove> Moves { get; } = new();
    public ReplayEnd End { get; set; }
    public int FinalScore { get; set; }
    /// <summary>The frame the game ended at (for an unfinished game, its last move's).</summary>
    public int Frames { get; set; }
    /// <summary>The bot made moves in this game (the window's demo played a part of it): it is not the player's alone.</summary>
    public bool ByBot { get; set; }
    /// <summary>The file ended in a torn record (the program stopped while writing it), cut off as it was read.</summary>
    public bool Torn { get; private set; }

    /// <summary>A hash of the filled cells' tiles: each filled cell's index and tile in row-major order.</summary>
    public static uint TileHash(GameModel game)
    {
        ArgumentNullException.ThrowIfNull(game);
        uint h = 2166136261u;
        for (ulong cells = game.Board; cells != 0; cells &= cells - 1)
        {
            int i = BitOperations.TrailingZeroCount(cells);
            h = (h ^ (uint)i) * 16777619u;
            h = (h ^ (uint)game.TileAt(i >> 3, i & 7)) * 16777619u;
        }
        return h;
    }

    /// <summary>The whole file.</summary>
    public byte[] ToBytes()
    {
        var file = new MemoryStream();
        file.Write(FileStart());
        file.Write(HeaderRecord());
        if (ByBot) file.Write(BotRecord());
        int last = 0;
        foreach (var move in Moves)
        {
            file.Write(MoveRecord(move, last));
            last = move.Frame;
        }
        if (End != ReplayEnd.Unfinished) file.Write(EndRecord(End, FinalScore, Frames));
        return file.ToArray();
    }

    internal static byte[] FileStart() => [.. Magic, VERSION];

    internal byte[] HeaderRecord() => Record(HEADER, w =>
    {
        byte[] name = Encoding.UTF8.GetBytes(Catalogue);
        if (name.Length > MAX_CATALOGUE_BYTES) throw new InvalidOperationException($"a piece shapes' name of {name.Length} bytes cannot be recorded");
        w.Write7BitEncodedInt(name.Length);
        w.Write(name);
        w.Write(Seed.Value);
        w.Write7BitEncodedInt(DailyDate);
        w.Write(StartedUtcTicks);
        w.Write(Start is null ? (byte)0 : (byte)1);
        if (Start is { } s) WriteState(w, s);
    });

    /// <summary>The most bytes a move's record takes.</summary>
    internal const int MAX_MOVE_RECORD = 1 + 1 + 5 + 1 + 3 + 5 + 8 + 4 + 1 + 4;

    internal static byte[] MoveRecord(ReplayMove m, int lastFrame)
    {
        Span<byte> record = stackalloc byte[MAX_MOVE_RECORD];
        return record[..WriteMoveRecord(record, m, lastFrame)].ToArray();
    }

    /// <summary>Writes a move's record into <paramref name="into"/> (at least <see cref="MAX_MOVE_RECORD"/> bytes) without allocating; returns its length.</summary>
    internal static int WriteMoveRecord(Span<byte> into, ReplayMove m, int lastFrame)
    {
        // The payload starts after the kind and the length, one byte here: a move's payload is shorter than 128 bytes.
        int at = 2;
        at += Write7Bit(into[at..], m.Frame - lastFrame);
        into[at++] = (byte)m.Move.Kind;
        switch (m.Move.Kind)
        {
            case MoveKind.Place:
                into[at++] = (byte)m.Move.Slot;
                into[at++] = (byte)m.Move.Row;
                into[at++] = (byte)m.Move.Column;
                break;
            case MoveKind.Discard:
                into[at++] = (byte)m.Move.Slot;
                break;
        }
        at += Write7Bit(into[at..], m.Score);
        BinaryPrimitives.WriteUInt64LittleEndian(into[at..], m.Board);
        at += 8;
        BinaryPrimitives.WriteUInt32LittleEndian(into[at..], m.Tiles);
        at += 4;
        into[at++] = (byte)m.Slider;
        into[0] = MOVE;
        into[1] = (byte)(at - 2);
        BinaryPrimitives.WriteUInt32LittleEndian(into[at..], Crc32.Compute(into[..at]));
        return at + 4;
    }

    // A non-negative number 7 bits to a byte, low bits first (as BinaryWriter.Write7BitEncodedInt writes it).
    private static int Write7Bit(Span<byte> into, int value)
    {
        uint v = (uint)value;
        int n = 0;
        while (v >= 0x80)
        {
            into[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[n++] = (byte)v;
        return n;
    }

    internal static byte[] BotRecord() => Record(BOT, _ => { });

    internal static byte[] EndRecord(ReplayEnd end, int finalScore, int frames) => Record(END, w =>
    {
        w.Write((byte)end);
        w.Write7BitEncodedInt(finalScore);
        w.Write7BitEncodedInt(frames);
    });

    private static byte[] Record(byte kind, Action<BinaryWriter> write)
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true)) write(w);
        var record = new MemoryStream();
        using (var w = new BinaryWriter(record, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(kind);
            w.Write7BitEncodedInt((int)payload.Length);
            w.Write(payload.GetBuffer(), 0, (int)payload.Length);
        }
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.Compute(record.GetBuffer().AsSpan(0, (int)record.Length)));
        record.Write(crc);
        return record.ToArray();
    }

    private static void WriteState(BinaryWriter w, GameState s)
    {
        foreach (int t in s.Tiles) w.Write((byte)t);
        for (int i = 0; i < Rules.TRAY_SLOTS; i++)
        {
            w.Write((sbyte)s.TrayShapes[i]);
            w.Write((byte)s.TrayTiles[i]);
            w.Write(s.TrayFits[i]);
        }
        WriteBag(w, s.Bag);
        WriteBag(w, s.ReDealBag);
        w.Write(s.DealStream);
        w.Write(s.ReDealStream);
        w.Write(s.DirectionStream);
        w.Write7BitEncodedInt(s.Deals);
        w.Write7BitEncodedInt(s.Score);
        w.Write((byte)s.Slider);
        w.Write((byte)s.Direction);
        w.Write(s.Falling is { } f ? (byte)f : (byte)0xFF);
        w.Write((byte)s.Discards);
        w.Write7BitEncodedInt(s.Hints);
        w.Write(s.Over);
    }

    private static void WriteBag(BinaryWriter w, int[] bag)
    {
        w.Write7BitEncodedInt(bag.Length);
        foreach (int b in bag) w.Write((byte)b);
    }

    /// <summary>Reads a replay of format 3.</summary>
    /// <exception cref="ReplayFormatException">Not a replay, another version, or damaged; the message says which, in one line.</exception>
    public static GameReplay FromBytes(ReadOnlySpan<byte> file)
    {
        var reading = Begin(file[..Math.Min(file.Length, Magic.Length + 1)], file.Length);
        int at = Magic.Length + 1;
        while (at < file.Length)
        {
            if (!TryRecord(file, at, out byte kind, out var payload, out int next))
            {
                // A record cut short, or one whose checksum fails with nothing after it: the tail a crash left.
                reading.Replay.Torn = true;
                break;
            }
            if (next < 0) throw Damaged($"the record at byte {at} fails its checksum");
            reading.Take(kind, payload, at);
            at = next;
        }
        return reading.Finish();
    }

    // The file's start (its magic and version) and its length checked; a reading of its records begins.
    private static Reading Begin(ReadOnlySpan<byte> start, long length)
    {
        if (start.Length < Magic.Length + 1 || !start[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("not a replay of this game (no \"VBPR\" header)");
        int version = start[Magic.Length];
        if (version > VERSION) throw new ReplayFormatException($"recorded by a newer version of the game (replay format {version}, this one reads {VERSION})");
        if (version < VERSION)
            throw new ReplayFormatException(version < 1
                ? $"replay format {version} is not one this game ever wrote"
                : $"replay format {version} is no longer played: it was recorded by an older version of the game, whose deals this version no longer makes");
        if (length > MAX_FILE_BYTES) throw new ReplayFormatException($"damaged ({length} bytes is more than a replay holds, {MAX_FILE_BYTES})");
        var replay = new GameReplay();
        // Room for as many moves as the file can hold (each record takes MIN_MOVE_RECORD bytes at least), made once:
        // a list grown by doubling would leave its earlier arrays behind, several MB for the longest game.
        replay.Moves.Capacity = (int)Math.Min(MAX_MOVES, length / MIN_MOVE_RECORD);
        return new Reading(replay);
    }

    // The records of one file, taken in order.
    private sealed class Reading(GameReplay replay)
    {
        private bool header, ended;
        private int frame;

        public GameReplay Replay => replay;

        public void Take(byte kind, ReadOnlySpan<byte> payload, long at)
        {
            if (ended) throw Damaged("records follow the game's ending");
            var r = new PayloadReader(payload);
            switch (kind)
            {
                case HEADER when !header:
                    ReadHeader(ref r, replay);
                    header = true;
                    break;
                case MOVE when header:
                    if (replay.Moves.Count >= MAX_MOVES) throw Damaged($"more than {MAX_MOVES} moves");
                    frame = ReadMove(ref r, replay, frame);
                    break;
                case BOT when header:
                    if (replay.ByBot) throw Damaged($"a second mark of the bot's moves at byte {at}");
                    replay.ByBot = true;
                    break;
                case END when header:
                    byte end = r.Byte();
                    if (end is not ((byte)ReplayEnd.GameOver or (byte)ReplayEnd.Restart)) throw Damaged($"unknown ending {end}");
                    replay.End = (ReplayEnd)end;
                    replay.FinalScore = r.Count(int.MaxValue, "the final score");
                    replay.Frames = r.Count(int.MaxValue, "frames");
                    if (replay.Frames < frame) throw Damaged($"it ends at frame {replay.Frames}, before its last move at frame {frame}");
                    ended = true;
                    break;
                default:
                    throw Damaged(header ? $"a record of kind {kind} at byte {at}" : "it does not start with its header");
            }
            if (!r.AtEnd) throw Damaged($"{r.Left} bytes left over in the record at byte {at}");
        }

        public GameReplay Finish()
        {
            if (!header) throw Damaged("it ends before its header does");
            if (replay.End == ReplayEnd.Unfinished) replay.Frames = frame;
            return replay;
        }
    }

    // Reads the records of a file of `length` bytes from `stream` (after its start) a record at a time, as
    // FromBytes reads them from memory: a record cut short, or failing its checksum as the file's last, is the torn tail.
    private static GameReplay ReadRecords(Stream stream, long length, Reading reading)
    {
        var buffer = new byte[256];
        long at = Magic.Length + 1;
        while (at < length)
        {
            // The kind and the payload's length, at most four bytes of it.
            buffer[0] = (byte)stream.ReadByte();
            int head = 1, size = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 21) throw Damaged($"the record at byte {at} fails its checksum");
                if (at + head >= length)
                {
                    reading.Replay.Torn = true;
                    return reading.Finish();
                }
                byte b = (byte)stream.ReadByte();
                buffer[head++] = b;
                size |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            if (size > length - (at + head) - 4)
            {
                reading.Replay.Torn = true;
                return reading.Finish();
            }
            if (buffer.Length < head + size + 4) Array.Resize(ref buffer, head + size + 4);
            stream.ReadExactly(buffer, head, size + 4);
            long end = at + head + size + 4;
            if (Crc32.Compute(buffer.AsSpan(0, head + size)) != BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(head + size, 4)))
            {
                if (end == length)
                {
                    reading.Replay.Torn = true;
                    return reading.Finish();
                }
                throw Damaged($"the record at byte {at} fails its checksum");
            }
            reading.Take(buffer[0], buffer.AsSpan(head, size), at);
            at = end;
        }
        return reading.Finish();
    }

    /// <summary>Whether the file at <paramref name="path"/> starts as a replay of this format (its other faults are for <see cref="Load"/> to find).</summary>
    public static bool IsOfThisFormat(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            Span<byte> start = stackalloc byte[Magic.Length + 1];
            return file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) == start.Length
                && start[..Magic.Length].SequenceEqual(Magic) && start[Magic.Length] == VERSION;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Reads the replay file at <paramref name="path"/>, a record at a time (never the whole file at once).</summary>
    /// <exception cref="ReplayFormatException">It cannot be read or is not a usable replay; the message names the file.</exception>
    public static GameReplay Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new ReplayFormatException(Directory.Exists(path) ? $"replay '{path}': is a folder, not a replay file" : $"replay '{path}': no such file");
            if (info.Length > MAX_FILE_BYTES) throw new ReplayFormatException($"replay '{path}': {info.Length} bytes is more than a replay holds ({MAX_FILE_BYTES})");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 16 << 10);
            // The length as opened: a file still being written is read as far as it was then.
            long length = Math.Min(stream.Length, MAX_FILE_BYTES + 1L);
            Span<byte> start = stackalloc byte[Magic.Length + 1];
            int got = stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
            return ReadRecords(stream, length, Begin(start[..got], length));
        }
        catch (ReplayFormatException e) when (!e.Message.StartsWith("replay '", StringComparison.Ordinal))
        {
            throw new ReplayFormatException($"replay '{path}': {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"replay '{path}': cannot be read ({e.Message.ReplaceLineEndings(" ")})");
        }
    }

    // One record at `at`: false when it is cut short or fails its checksum as the file's last; next is -1 when it
    // fails its checksum with more after it.
    private static bool TryRecord(ReadOnlySpan<byte> file, int at, out byte kind, out ReadOnlySpan<byte> payload, out int next)
    {
        kind = 0;
        payload = default;
        next = 0;
        int p = at;
        if (p >= file.Length) return false;
        kind = file[p++];
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (p >= file.Length || shift > 21) return shift <= 21 ? false : Fail(out next);
            byte b = file[p++];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length > file.Length - p - 4) return false;
        payload = file.Slice(p, length);
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(p + length, 4));
        int end = p + length + 4;
        if (Crc32.Compute(file[at..(p + length)]) != stored) return end == file.Length ? false : Fail(out next);
        next = end;
        return true;

        static bool Fail(out int next)
        {
            next = -1;
            return true;
        }
    }

    private static void ReadHeader(ref PayloadReader r, GameReplay replay)
    {
        int nameBytes = r.Count(MAX_CATALOGUE_BYTES, "the piece shapes' name");
        try
        {
            replay.Catalogue = strictUtf8.GetString(r.Take(nameBytes));
        }
        catch (DecoderFallbackException)
        {
            throw Damaged("the piece shapes' name is not UTF-8 text");
        }
        replay.Seed = new GameSeed(r.UInt64());
        int daily = r.Count(99991231, "the daily date");
        if (daily != 0 && !GameSeed.IsDate(daily)) throw Damaged($"daily date {daily} is not a date");
        replay.DailyDate = daily;
        long ticks = r.Int64();
        if (ticks < 0 || ticks > DateTime.MaxValue.Ticks) throw Damaged($"its start time {ticks} is not a time");
        replay.StartedUtcTicks = ticks;
        switch (r.Byte())
        {
            case 0: break;
            case 1: replay.Start = ReadState(ref r, replay); break;
            case var b: throw Damaged($"the start flag is {b}");
        }
        // A daily game's deals come from its date; a continued one carries its own state.
        if (daily != 0 && replay.Start is null && replay.Seed != GameSeed.ForDay(daily))
            throw Damaged($"a daily game of {daily} whose deals are not that day's");
    }

    private static GameState ReadState(ref PayloadReader r, GameReplay replay)
    {
        var s = new GameState { Catalogue = replay.Catalogue, Seed = replay.Seed.Value, DailyDate = replay.DailyDate };
        for (int i = 0; i < s.Tiles.Length; i++) s.Tiles[i] = r.Byte();
        for (int i = 0; i < Rules.TRAY_SLOTS; i++)
        {
            s.TrayShapes[i] = (sbyte)r.Byte();
            s.TrayTiles[i] = r.Byte();
            s.TrayFits[i] = r.Flag("a slot's fit");
        }
        s.Bag = ReadBag(ref r, "the deal bag");
        s.ReDealBag = ReadBag(ref r, "the re-deal bag");
        s.DealStream = r.UInt64();
        s.ReDealStream = r.UInt64();
        s.DirectionStream = r.UInt64();
        s.Deals = r.Count(int.MaxValue, "deals");
        s.Score = r.Count(int.MaxValue, "the score");
        s.Slider = r.Byte();
        s.Direction = (FallDirection)r.Byte();
        byte falling = r.Byte();
        s.Falling = falling == 0xFF ? null : (FallDirection)falling;
        s.Discards = r.Byte();
        s.Hints = r.Count(int.MaxValue, "hints");
        s.Over = r.Flag("game over");
        return s;
    }

    private static int[] ReadBag(ref PayloadReader r, string what)
    {
        int n = r.Count(Math.Min(MAX_BAG, r.Left), what);
        var bag = new int[n];
        for (int i = 0; i < n; i++) bag[i] = r.Byte();
        return bag;
    }

    private static int ReadMove(ref PayloadReader r, GameReplay replay, int frame)
    {
        frame += r.Count(int.MaxValue - frame, "frames between moves");
        var kind = (MoveKind)r.Byte();
        var move = kind switch
        {
            MoveKind.Place => Move.Place(r.Below(Rules.TRAY_SLOTS, "slot"), r.Below(Rules.BOARD_SIZE, "row"), r.Below(Rules.BOARD_SIZE, "column")),
            MoveKind.Discard => Move.Discard(r.Below(Rules.TRAY_SLOTS, "slot")),
            MoveKind.UseGravity or MoveKind.Hint or MoveKind.Settle => new Move(kind),
            _ => throw Damaged($"move {replay.Moves.Count} is of unknown kind {(int)kind}"),
        };
        int score = r.Count(int.MaxValue, "a score");
        ulong board = r.UInt64();
        uint tiles = r.UInt32();
        int slider = r.Below(Rules.UNLOCK_COUNT + 1, "the slider");
        replay.Moves.Add(new ReplayMove(frame, move, score, board, tiles, slider));
        return frame;
    }

    internal static ReplayFormatException Damaged(string why) => new($"damaged ({why})");

    // Reads one record's payload; running out of it is damage.
    private ref struct PayloadReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int at;

        public readonly bool AtEnd => at == data.Length;
        public readonly int Left => data.Length - at;

        public ReadOnlySpan<byte> Take(int count)
        {
            if (count > Left) throw Damaged($"a record ends {Left} bytes on, {count} more needed");
            var span = data.Slice(at, count);
            at += count;
            return span;
        }

        public byte Byte() => Take(1)[0];
        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public bool Flag(string what) => Byte() switch
        {
            0 => false,
            1 => true,
            var b => throw Damaged($"{what} is {b}"),
        };

        public int Below(int limit, string what)
        {
            byte b = Byte();
            return b < limit ? b : throw Damaged($"{what} {b} is out of range");
        }

        public int Count(int max, string what)
        {
            uint value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) != 0) continue;
                if (shift == 28 && b > 0x0F) break;
                return value <= (uint)max ? (int)value : throw Damaged($"{what}: {value} is out of range");
            }
            throw Damaged($"{what} is not a number");
        }
    }
}
