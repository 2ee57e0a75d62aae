using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bench.Harness;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;

namespace Bench.Game;

/// <summary>
/// The replay reader against hostile files (part of `Bench hostile`): a set of files made here, each claiming more
/// than it holds in its own way (a record's length, the piece shapes' name, a continued game's bag, more moves than
/// the cap, a frame past the largest number, a record failing its checksum, a torn tail, a file over the size cap)
/// beside a recorded game and the largest replay the reader accepts (the longest name and bags, every move it holds). The time of the slowest
/// read (median of five, after a warm-up) and the most memory one read needs above the idle process (each file in a
/// fresh process) are the figures.
/// </summary>
public static class HostileReplayFigures
{
    private const double TIME_GOAL_S = 0.1;
    private const double MEMORY_GOAL_MB = 16;

    public static List<Figure> Measure()
    {
        string folder = Path.Combine(Path.GetTempPath(), "bench-hostile-replays-" + Environment.ProcessId);
        var figures = new List<Figure>();
        try
        {
            var files = Write(folder);
            foreach (var (_, path) in files) Outcome(path);
            double worstSeconds = 0;
            string slowest = "";
            foreach (var (name, path) in files)
            {
                var times = new double[5];
                string outcome = "";
                for (int i = 0; i < times.Length; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    outcome = Outcome(path);
                    times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
                }
                Array.Sort(times);
                if (times[2] <= worstSeconds) continue;
                worstSeconds = times[2];
                slowest = $"{name} ({outcome})";
            }
            figures.Add(Figure.AtMost("replay.hostile_worst_read_time", worstSeconds, "s", TIME_GOAL_S,
                $"the slowest of {files.Count} replay files is {slowest}, median of 5 reads"));

            double worstMb = double.NaN;
            string biggest = "";
            var failures = new List<string>();
            foreach (var (name, path) in files)
            {
                var (mb, outcome, error) = MeasureInFreshProcess(path);
                if (mb is null)
                {
                    failures.Add($"{name}: {error}");
                    continue;
                }
                if (!double.IsNaN(worstMb) && mb <= worstMb) continue;
                worstMb = mb.Value;
                biggest = $"{name} ({outcome})";
            }
            if (double.IsNaN(worstMb))
                figures.Add(Figure.Unavailable("replay.hostile_peak_memory_extra", "MB", "<=" + MEMORY_GOAL_MB, string.Join("; ", failures)));
            else
                figures.Add(Figure.AtMost("replay.hostile_peak_memory_extra", worstMb, "MB", MEMORY_GOAL_MB,
                    $"the most is {biggest}'s, each of {files.Count - failures.Count} files read in a fresh process"
                    + (failures.Count > 0 ? $"; not measured: {string.Join("; ", failures)}" : "")));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        return figures;
    }

    /// <summary>`Bench replay-one PATH`: the peak resident bytes above idle that reading one replay file takes, and how it ended.</summary>
    public static int MeasureOne(string path, TextWriter output)
    {
        string warm = Path.Combine(Path.GetDirectoryName(path)!, "recorded-game.vbpr");
        for (int i = 0; i < 5; i++) Outcome(warm);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long idle = StatusBytes("VmRSS");
        // Resets the peak (VmHWM) to the present resident size.
        File.WriteAllText("/proc/self/clear_refs", "5");
        string outcome = Outcome(path);
        long peak = StatusBytes("VmHWM");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{peak - idle}\t{outcome}"));
        return 0;
    }

    private static string Outcome(string path)
    {
        try
        {
            var replay = GameReplay.Load(path);
            return $"read, {replay.Moves.Count} moves{(replay.Torn ? ", torn tail cut" : "")}";
        }
        catch (ReplayFormatException e)
        {
            string why = e.Message;
            int at = why.IndexOf("': ", StringComparison.Ordinal);
            return "refused: " + (at >= 0 ? why[(at + 3)..] : why);
        }
    }

    private static (double? Mb, string Outcome, string Error) MeasureInFreshProcess(string path)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(HostileReplayFigures).Assembly.Location);
        info.ArgumentList.Add("replay-one");
        info.ArgumentList.Add(path);
        using var process = Process.Start(info)!;
        string stdout = process.StandardOutput.ReadToEnd();
        string stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        string[] fields = stdout.TrimEnd().Split('\t', 2);
        if (process.ExitCode != 0 || fields.Length < 2 || !long.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long bytes))
            return (null, "", $"exit {process.ExitCode}: {stderr.Trim()} {stdout.Trim()}");
        return (Math.Max(0, bytes) / 1e6, fields[1], "");
    }

    private static long StatusBytes(string field)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
            return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        throw new InvalidOperationException($"/proc/self/status has no {field}");
    }

    private static List<(string Name, string Path)> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<(string, string)>();
        void Add(string name, byte[] bytes)
        {
            string path = Path.Combine(folder, name + GameReplay.FILE_EXTENSION);
            File.WriteAllBytes(path, bytes);
            files.Add((name, path));
        }

        string data = Path.Combine(folder, "data");
        HeadlessPlay.Run(new HeadlessPlayOptions { Games = 1, Seed = 7, DataPath = data });
        byte[] recorded = File.ReadAllBytes(ReplayStore.List(data)[0]);
        Add("recorded-game", recorded);
        Directory.Delete(data, recursive: true);

        byte[] name = Encoding.UTF8.GetBytes(GameShapes.Catalogue.Name);
        byte[] header = Header(name.Length, name);
        Add("record-length-2-GB", [.. Start, HEADER, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. new byte[64]]);
        Add("catalogue-name-400-MB", [.. Start, .. Record(HEADER, Header(400_000_000, name))]);
        Add("bag-1-million", [.. Start, .. Record(HEADER, [.. Header(name.Length, name, started: false), 1, .. new byte[64 + 9],
            0xC0, 0x84, 0x3D, .. new byte[16]])]);
        var move = Record(MOVE, [1, 3, 0x00, .. new byte[13]]);
        Add("moves-over-the-cap", [.. Start, .. Record(HEADER, header), .. Enumerable.Repeat(move, GameReplay.MAX_MOVES + 1).SelectMany(m => m)]);
        Add("frame-int-max-then-more", [.. Start, .. Record(HEADER, header), .. Record(MOVE, [0xFF, 0xFF, 0xFF, 0xFF, 0x07, 3, 0, .. new byte[13]]),
            .. Record(MOVE, [0x01, 3, 0, .. new byte[13]])]);
        var damaged = (byte[])recorded.Clone();
        damaged[damaged.Length / 2] ^= 0x5A;
        Add("a-record-fails-its-checksum", damaged);
        Add("torn-tail", recorded[..^7]);
        Add("file-over-the-cap", [.. Start, .. new byte[GameReplay.MAX_FILE_BYTES]]);

        // The largest the reader takes: the longest name, a continued game's state with the largest bags, and every
        // move it holds, each with a score that takes five bytes.
        var largest = new GameReplay
        {
            Catalogue = new string('x', GameReplay.MAX_CATALOGUE_BYTES),
            Seed = new GameSeed(5),
            Start = new GameState { Bag = new int[GameReplay.MAX_BAG], ReDealBag = new int[GameReplay.MAX_BAG] },
            End = ReplayEnd.GameOver,
            FinalScore = int.MaxValue,
        };
        var random = new Random(5);
        for (int i = 0; i < GameReplay.MAX_MOVES; i++)
            largest.Moves.Add(new ReplayMove(1 + i * 5, Move.Place(i % 3, random.Next(8), random.Next(8)), int.MaxValue - i,
                (ulong)random.NextInt64(), (uint)random.Next(), random.Next(31)));
        largest.Frames = largest.Moves[^1].Frame;
        Add("largest-accepted", largest.ToBytes());
        return files;
    }

    private const byte HEADER = 1, MOVE = 2;
    private static readonly byte[] Start = [.. "VBPR"u8, GameReplay.VERSION];

    // A header's payload: the name's claimed length and bytes, seed 1, no day, a start time, and no continued state
    // (unless the caller goes on with one).
    private static byte[] Header(int claimedLength, byte[] name, bool started = true)
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write7BitEncodedInt(claimedLength);
            w.Write(name);
            w.Write(1UL);
            w.Write7BitEncodedInt(0);
            w.Write(0L);
            if (started) w.Write((byte)0);
        }
        return payload.ToArray();
    }

    // A record as the format has it: kind, 7-bit length, payload, CRC-32 of the three.
    private static byte[] Record(byte kind, byte[] payload)
    {
        using var record = new MemoryStream();
        using (var w = new BinaryWriter(record, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(kind);
            w.Write7BitEncodedInt(payload.Length);
            w.Write(payload);
        }
        var bytes = record.ToArray();
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32(bytes));
        return [.. bytes, .. crc];
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
