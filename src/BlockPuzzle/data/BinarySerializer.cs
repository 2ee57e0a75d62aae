using System.Buffers.Binary;
using MemoryPack;

namespace Core;

/// <summary>
/// Writes one object graph to a file and reads it back, in MemoryPack's binary form behind a small
/// header (magic and payload length), so a read stops exactly at the graph's end. T must be a type
/// MemoryPack can serialise: built-in values and collections, or a [MemoryPackable] partial type.
/// </summary>
public static class BinarySerializer
{
    // "BPGR": block puzzle graph.
    private static ReadOnlySpan<byte> Magic => "BPGR"u8;
    private const int HEADER_LENGTH = 8;

    /// <summary>
    /// Writes the graph rooted at <paramref name="t"/> to <paramref name="filePath"/>. The bytes go to a
    /// temporary file beside the target that then replaces it, so the file holds either the old graph or
    /// the whole new one, never a mixture.
    /// </summary>
    public static void BinarySerialize<T>(T t, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        byte[] payload = MemoryPackSerializer.Serialize(t);

        string fullPath = Path.GetFullPath(filePath);
        string directory = Path.GetDirectoryName(fullPath)
            ?? throw new ArgumentException($"BinarySerializer.BinarySerialize: \"{filePath}\" names no file", nameof(filePath));
        string temporary = Path.Combine(directory, $".{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}.tmp");

        bool replaced = false;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HEADER_LENGTH];
                Magic.CopyTo(header);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], payload.Length);
                stream.Write(header);
                stream.Write(payload);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, fullPath, overwrite: true);
            replaced = true;
        }
        finally
        {
            if (!replaced) File.Delete(temporary);
        }
    }

    /// <summary>Reads the graph that <see cref="BinarySerialize{T}"/> wrote to <paramref name="filePath"/>.</summary>
    public static T? BinaryDeserialize<T>(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        byte[] bytes = File.ReadAllBytes(filePath);
        ReadOnlySpan<byte> span = bytes;
        if (span.Length < HEADER_LENGTH || !span[..4].SequenceEqual(Magic))
            throw new InvalidDataException($"BinarySerializer.BinaryDeserialize: \"{filePath}\" does not hold a graph written by BinarySerializer (no header)");
        int length = BinaryPrimitives.ReadInt32LittleEndian(span[4..HEADER_LENGTH]);
        if (length < 0 || length > span.Length - HEADER_LENGTH)
            throw new InvalidDataException(
                $"BinarySerializer.BinaryDeserialize: \"{filePath}\" is cut short: its header announces {length} bytes, {span.Length - HEADER_LENGTH} follow");
        ReadOnlySpan<byte> payload = span.Slice(HEADER_LENGTH, length);
        try
        {
            return MemoryPackSerializer.Deserialize<T>(payload);
        }
        catch (MemoryPackSerializationException e)
        {
            throw new InvalidDataException(
                $"BinarySerializer.BinaryDeserialize: \"{filePath}\" does not hold a {typeof(T).Name}: {e.Message}", e);
        }
    }
}
