using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Bench.Harness;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Replays;

namespace Bench.Game;

/// <summary>
/// The replay reader against hostile files (part of `Bench hostile`): a set of files made here, each claiming more
/// than it holds in its own way (frames, runs, actions, checkpoints, the piece shapes' name, the saved game, an
/// inflated body of 200 MB, an all-zero generator state, a file over the size cap) beside a recorded game and the
/// largest replay the reader accepts (every count at its cap, stored without compression). The time of the slowest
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
            var replay = Replay.Load(path);
            return $"read, {replay.Frames} frames";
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
            string path = Path.Combine(folder, name + Replay.FILE_EXTENSION);
            File.WriteAllBytes(path, bytes);
            files.Add((name, path));
        }

        string data = Path.Combine(folder, "data");
        HeadlessPlay.Run(new HeadlessPlayOptions { Games = 1, Seed = 7, DataPath = data });
        Add("recorded-game", File.ReadAllBytes(ReplayStore.List(data)[0]));
        Directory.Delete(data, recursive: true);

        const float step = 1f / 60f;
        Add("zero-generator-state", Wrap(Raw(100, [(100, step)], random: (0, 0, 0, 0))));
        Add("frames-int-max", Wrap(Raw(int.MaxValue, [(100, step)])));
        Add("frames-200000-runs-3081", Wrap(Raw(200_000, [(3_081, step)])));
        Add("catalogue-name-400-MB", Wrap(Raw(100, [(100, step)], catalogueLength: 400_000_000)));
        Add("runs-3-million", Wrap(Raw(3_000_000, Enumerable.Repeat((1, step), 3_000_000).ToArray())));
        Add("actions-3-million", Wrap(Raw(100, [(100, step)], actionCount: 3_000_000,
            actions: Enumerable.Repeat(new byte[] { 0, (byte)ReplayActionKind.Pause }, 3_000_000).SelectMany(b => b).ToArray())));
        Add("checkpoints-1-million", Wrap(Raw(100, [(100, step)], checkpointCount: 1_000_000, checkpoints: new byte[14_000_000])));
        Add("saved-game-1-GB", Wrap([.. Raw(100, [(100, step)]), 0xFF, 0xFF, 0xFF, 0xFF, 0x03, (byte)'{'], version: 2));
        Add("inflates-to-200-MB", Wrap([.. Raw(100, [(100, step)]), .. new byte[200_000_000]]));
        Add("file-over-the-cap", new byte[Replay.MAX_FILE_BYTES + 1]);

        // The largest the reader takes: every count at its cap, frame times that all differ, stored uncompressed.
        var largest = new Replay { Catalogue = new string('x', Replay.MAX_CATALOGUE_BYTES), Random = (1, 2, 3, 4) };
        var random = new Random(5);
        for (int i = 0; i < Replay.MAX_FRAME_RUNS; i++) largest.AddFrame(0.016f + (float)random.NextDouble() * 0.001f);
        for (int i = 0; i < Replay.MAX_ACTIONS; i++) largest.Actions.Add(new ReplayAction(1 + i * 5, ReplayActionKind.Pause));
        for (int i = 0; i < Replay.MAX_CHECKPOINTS; i++) largest.Checkpoints.Add(new ReplayCheckpoint(1 + i * 10, i * 7, (ulong)random.NextInt64(), (uint)random.Next()));
        Add("largest-accepted", Wrap(Body(largest.ToBytes()), level: CompressionLevel.NoCompression));
        return files;
    }

    private static byte[] Body(byte[] file)
    {
        using var deflate = new DeflateStream(new MemoryStream(file, 5, file.Length - 9), CompressionMode.Decompress);
        using var output = new MemoryStream();
        deflate.CopyTo(output);
        return output.ToArray();
    }

    private static byte[] Wrap(ReadOnlySpan<byte> body, int version = 1, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, level, leaveOpen: true)) deflate.Write(body);
        var file = new byte[5 + packed.Length + 4];
        "VBPR"u8.CopyTo(file);
        file[4] = (byte)version;
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(5));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), Crc32(file.AsSpan(0, file.Length - 4)));
        return file;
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

    // A body in the file's order, with values no recorder writes.
    private static byte[] Raw(int frames, (int Count, float Delta)[] runs, (uint, uint, uint, uint)? random = null, int? catalogueLength = null,
        int actionCount = 0, byte[]? actions = null, int checkpointCount = 0, byte[]? checkpoints = null)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            byte[] name = "19-0123456789abcdef"u8.ToArray();
            w.Write7BitEncodedInt(catalogueLength ?? name.Length);
            w.Write(name);
            var (s0, s1, s2, s3) = random ?? (1u, 2u, 3u, 4u);
            w.Write(s0);
            w.Write(s1);
            w.Write(s2);
            w.Write(s3);
            w.Write7BitEncodedInt(0);
            w.Write(0L);
            w.Write7BitEncodedInt(frames);
            w.Write7BitEncodedInt(runs.Length);
            foreach (var (count, delta) in runs)
            {
                w.Write7BitEncodedInt(count);
                w.Write(delta);
            }
            w.Write7BitEncodedInt(actionCount);
            w.Write(actions ?? []);
            w.Write7BitEncodedInt(checkpointCount);
            w.Write(checkpoints ?? []);
            w.Write((byte)0);
            w.Write7BitEncodedInt(0);
        }
        return body.ToArray();
    }
}
