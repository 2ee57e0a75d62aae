using BlockPuzzle.Replays;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using ExcelToObject;

namespace BlockPuzzle.Tests.Replays;

/// <summary>
/// Makes replay files the recorder would never write, for the reader's and the playback's edge cases: a body
/// is taken out of a real file, changed, and put back behind a valid header and checksum (so the damage reaches
/// the reader's checks rather than stopping at the checksum), or written field by field with hostile values.
/// </summary>
internal static class ReplayFiles
{
    /// <summary>The inflated body of a replay file.</summary>
    public static byte[] Body(byte[] file)
    {
        using var input = new MemoryStream(file, 5, file.Length - 9, writable: false);
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        deflate.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>A replay file of format <paramref name="version"/> holding <paramref name="body"/>, with a valid checksum.</summary>
    public static byte[] Wrap(ReadOnlySpan<byte> body, int version = 1)
    {
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(body);
        var file = new byte[5 + packed.Length + 4];
        "VBPR"u8.CopyTo(file);
        file[4] = (byte)version;
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(5));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), Crc32.Compute(file.AsSpan(0, file.Length - 4)));
        return file;
    }

    /// <summary>
    /// A body written field by field in the file's order: the catalogue name (its length prefix may claim more
    /// than follows), the generator state, the daily date, the start time, the frame count, the frame-time runs,
    /// the actions (already encoded), the checkpoints, the ending and the final score.
    /// </summary>
    public static byte[] Raw(int frames, (int Count, float Delta)[] runs, string catalogue = "19-abc", (uint, uint, uint, uint)? random = null,
        int? catalogueLength = null, int actionCount = 0, byte[]? actions = null, int checkpointCount = 0, byte[]? checkpoints = null,
        ReplayEnd end = ReplayEnd.Unfinished, int finalScore = 0, int daily = 0)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            byte[] name = Encoding.UTF8.GetBytes(catalogue);
            w.Write7BitEncodedInt(catalogueLength ?? name.Length);
            w.Write(name);
            var (s0, s1, s2, s3) = random ?? (1u, 2u, 3u, 4u);
            w.Write(s0);
            w.Write(s1);
            w.Write(s2);
            w.Write(s3);
            w.Write7BitEncodedInt(daily);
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
            w.Write((byte)end);
            w.Write7BitEncodedInt(finalScore);
        }
        return body.ToArray();
    }

    /// <summary>The file of a copy of <paramref name="replay"/> with other frame-time runs and frame count (the rest as recorded).</summary>
    public static byte[] WithFrames(Replay replay, int frames, IEnumerable<(int, float)> runs)
    {
        var copy = new Replay
        {
            Catalogue = replay.Catalogue, Random = replay.Random, DailyDate = replay.DailyDate, StartedUtcTicks = replay.StartedUtcTicks,
            End = replay.End, FinalScore = replay.FinalScore, StartPosition = replay.StartPosition,
        };
        copy.Actions.AddRange(replay.Actions);
        copy.Checkpoints.AddRange(replay.Checkpoints);
        foreach (var (count, delta) in runs)
            for (int i = 0; i < count; i++) copy.AddFrame(delta);
        // AddFrame counts every frame; a frame count the runs do not back is written over it in the body.
        if (copy.Frames == frames) return copy.ToBytes();
        byte[] body = Body(copy.ToBytes());
        int at = FrameCountOffset(body);
        var patched = new MemoryStream();
        patched.Write(body, 0, at);
        using (var w = new BinaryWriter(patched, Encoding.UTF8, leaveOpen: true))
        {
            w.Write7BitEncodedInt(frames);
            int old = at;
            while ((body[old] & 0x80) != 0) old++;
            old++;
            w.Write(body, old, body.Length - old);
        }
        return Wrap(patched.ToArray(), copy.StartPosition is null ? 1 : 2);
    }

    // Where the frame count starts in a body: after the catalogue name, the generator state, the daily date and the start time.
    private static int FrameCountOffset(byte[] body)
    {
        int length = 0, shift = 0, at = 0;
        byte b;
        do
        {
            b = body[at++];
            length |= (b & 0x7F) << shift;
            shift += 7;
        } while ((b & 0x80) != 0);
        at += length + 16;
        while ((body[at] & 0x80) != 0) at++;
        return at + 1 + 8;
    }
}
