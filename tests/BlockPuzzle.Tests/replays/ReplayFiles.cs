using System.Buffers.Binary;
using System.Text;
using BlockPuzzle.Replays;
using ExcelToObject;

namespace BlockPuzzle.Tests.Replays;

/// <summary>
/// Makes replay files the recorder would never write, for the reader's and the playback's edge cases: records
/// written field by field with hostile values, each behind a valid checksum so that the damage reaches the record's
/// reader rather than stopping at the checksum.
/// </summary>
internal static class ReplayFiles
{
    public const byte HEADER = 1, MOVE = 2, END = 3, BOT = 4;

    /// <summary>The file's start: the magic and the format version.</summary>
    public static byte[] Start(int version = GameReplay.VERSION) => [.. "VBPR"u8, (byte)version];

    /// <summary>A record as the format has it: its kind, the payload's 7-bit encoded length (or a claimed one), the payload and a CRC-32 of the three.</summary>
    public static byte[] Record(byte kind, ReadOnlySpan<byte> payload, int? claimedLength = null)
    {
        using var record = new MemoryStream();
        using (var w = new BinaryWriter(record, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(kind);
            w.Write7BitEncodedInt(claimedLength ?? payload.Length);
            w.Write(payload);
        }
        var bytes = record.ToArray();
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.Compute(bytes));
        return [.. bytes, .. crc];
    }

    /// <summary>
    /// A header's payload: the piece shapes' name (its length may claim more than follows), seed 1, the daily date, a
    /// start time and no continued state, unless <paramref name="state"/> follows a start flag of 1.
    /// </summary>
    public static byte[] Header(string catalogue, int? nameLength = null, int daily = 0, ulong seed = 1, byte[]? state = null)
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            byte[] name = Encoding.UTF8.GetBytes(catalogue);
            w.Write7BitEncodedInt(nameLength ?? name.Length);
            w.Write(name);
            w.Write(seed);
            w.Write7BitEncodedInt(daily);
            w.Write(0L);
            w.Write(state is null ? (byte)0 : (byte)1);
            if (state is not null) w.Write(state);
        }
        return payload.ToArray();
    }

    /// <summary>A move record's payload: frames since the last move (7-bit encoded, any value), a hint, and an empty board after it.</summary>
    public static byte[] HintMove(long frames)
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            ulong v = (ulong)frames;
            while (v >= 0x80)
            {
                w.Write((byte)(v | 0x80));
                v >>= 7;
            }
            w.Write((byte)v);
            w.Write((byte)BlockPuzzle.Model.MoveKind.Hint);
            w.Write7BitEncodedInt(0);
            w.Write(0UL);
            w.Write(0u);
            w.Write((byte)0);
        }
        return payload.ToArray();
    }

    /// <summary>An ending's payload: game over, the final score and the frame count.</summary>
    public static byte[] GameOver(int finalScore, int frames)
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((byte)ReplayEnd.GameOver);
            w.Write7BitEncodedInt(finalScore);
            w.Write7BitEncodedInt(frames);
        }
        return payload.ToArray();
    }

    /// <summary>Each record of <paramref name="file"/> (whole records, after the file's start): where it starts, where its payload starts, and the payload's length.</summary>
    public static List<(int Start, int Payload, int Length)> Records(byte[] file)
    {
        var records = new List<(int, int, int)>();
        int at = 5;
        while (at < file.Length)
        {
            int p = at + 1, length = 0, shift = 0;
            byte b;
            do
            {
                b = file[p++];
                length |= (b & 0x7F) << shift;
                shift += 7;
            } while ((b & 0x80) != 0);
            records.Add((at, p, length));
            at = p + length + 4;
        }
        return records;
    }
}
