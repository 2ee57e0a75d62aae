/*
 * Serves forward-only reads from a slice of another stream: both Read overloads end in the span
 * one, which advances a private position relative to the slice's start.
 */
namespace BlockPuzzle.Replays;

/// <summary>A read-only view of <paramref name="count"/> bytes of a seekable stream from <paramref name="offset"/>: nothing past them is read.</summary>
internal sealed class WindowStream(Stream source, long offset, long count) : Stream
{
    private long position;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => count;

    public override long Position
    {
        get => position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int index, int length) => Read(buffer.AsSpan(index, length));

    public override int Read(Span<byte> buffer)
    {
        long left = count - position;
        if (left <= 0 || buffer.IsEmpty) return 0;
        // With count 10 and position 8, a 5-byte buffer is cut to 2; the cast cannot overflow, as
        // left is below an int length here.
        if (buffer.Length > left) buffer = buffer[..(int)left];
        // Set before each read, since other users of the source may have moved it in between.
        source.Position = offset + position;
        int n = source.Read(buffer);
        // Advances by the bytes obtained, as the source may return fewer than asked.
        position += n;
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
