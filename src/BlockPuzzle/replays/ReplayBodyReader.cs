using System.Buffers.Binary;
using System.Text;

namespace BlockPuzzle.Replays;

/// <summary>
/// Reads a replay's body as it inflates, knowing how many bytes it holds in all: every count is checked against a
/// cap and against the bytes still to come (at the least each item takes) before the caller makes room for it.
/// Running out of bytes is an <see cref="EndOfStreamException"/>.
/// </summary>
internal sealed class ReplayBodyReader(Stream source, int length) : IDisposable
{
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly byte[] buffer = new byte[16 << 10];
    private int start, end;
    private int consumed;

    /// <summary>Bytes of the body not read yet.</summary>
    public int Remaining => length - consumed;

    /// <summary>
    /// A 7-bit encoded count from 0 to <paramref name="max"/>, of items that take at least <paramref name="minBytes"/>
    /// bytes each in what remains of the body.
    /// </summary>
    public int Count(int max, int minBytes, string what)
    {
        int n = VarInt();
        if (n < 0 || n > max) throw new ReplayFormatException($"damaged ({what}: {n} is out of range)");
        if (minBytes > 0 && (long)n * minBytes > Remaining)
            throw new ReplayFormatException($"damaged ({what}: {n} claimed, more than the {Remaining} bytes left hold)");
        return n;
    }

    public byte Byte()
    {
        Need(1);
        consumed++;
        return buffer[start++];
    }

    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>Text of <paramref name="count"/> bytes of UTF-8 (no more than the reader's buffer), refused when not valid UTF-8.</summary>
    public string Utf8(int count) => count == 0 ? "" : strictUtf8.GetString(Take(count));

    public byte[] Bytes(int count)
    {
        if (count > Remaining) throw new EndOfStreamException($"{count} bytes claimed, {Remaining} left");
        var bytes = new byte[count];
        int done = 0;
        while (done < count)
        {
            int n = Math.Min(count - done, buffer.Length);
            Take(n).CopyTo(bytes.AsSpan(done));
            done += n;
        }
        return bytes;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        Need(count);
        var span = buffer.AsSpan(start, count);
        start += count;
        consumed += count;
        return span;
    }

    private int VarInt()
    {
        int value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) return shift == 28 && b > 0x0F ? -1 : value;
        }
        return -1;
    }

    // Makes sure count bytes (at most the buffer's size) are in the buffer, and never reads past the body's length.
    private void Need(int count)
    {
        if (count > Remaining) throw new EndOfStreamException($"the body ends {Remaining} bytes on, {count} more needed");
        if (end - start >= count) return;
        Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
        end -= start;
        start = 0;
        while (end < count)
        {
            int n = source.Read(buffer, end, buffer.Length - end);
            if (n <= 0) throw new EndOfStreamException("the body ends early");
            end += n;
        }
    }

    public void Dispose() => source.Dispose();
}
