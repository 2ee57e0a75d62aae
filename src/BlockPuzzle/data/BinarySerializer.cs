using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Engine;
using MessagePack;

namespace Core;

/// <summary>
/// Writes one object graph to a file and reads it back, in MessagePack behind a small header. Reading
/// is safe on any bytes: every length is checked before it is used, MessagePack runs with its
/// untrusted-data settings (lengths checked against the bytes that remain, a depth limit,
/// collision-resistant hashing), and the type named in the file is only compared, never loaded.
/// T must be a type MessagePack can serialise: built-in values and collections, or a
/// [MessagePackObject] type.
/// </summary>
/// <remarks>
/// File layout, little-endian: "BPGR"; the format version (1 byte, <see cref="FORMAT_VERSION"/>); the
/// length N of the root type's name (2 bytes); that name (N bytes of UTF-8, see
/// <see cref="TypeIdentity"/>); the payload length L (4 bytes); the CRC-32 of every byte before it
/// followed by the payload (4 bytes); the payload (L bytes of MessagePack). Reading stops at the
/// payload's end; bytes after it are ignored.
/// Errors of <see cref="BinaryDeserialize{T}"/>: a file that is missing or cannot be opened fails as
/// the file system says (FileNotFoundException, ...); a file written for another root type is an
/// <see cref="InvalidCastException"/>; every other file that does not hold a whole graph written here
/// (damaged, cut short, foreign, too large) is an <see cref="InvalidDataException"/>. Both name the path.
/// </remarks>
public static class BinarySerializer
{
    /// <summary>The layout this version writes and reads. Version 1 (MemoryPack without a type or checksum) is no longer read.</summary>
    public const int FORMAT_VERSION = 2;

    /// <summary>The largest file read or written: 64 MiB.</summary>
    public const int MAX_FILE_BYTES = 64 << 20;

    /// <summary>The longest root type name, in UTF-8 bytes.</summary>
    public const int MAX_TYPE_NAME_BYTES = 1024;

    private static ReadOnlySpan<byte> Magic => "BPGR"u8;
    private const int PREFIX_LENGTH = 7;      // magic, version, name length
    private const int LENGTHS_LENGTH = 8;     // payload length, checksum
    private const int OLD_HEADER_LENGTH = 8;  // version 1: magic, payload length

    private static readonly MessagePackSerializerOptions Options =
        MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>
    /// Writes the graph rooted at <paramref name="t"/> to <paramref name="filePath"/> through
    /// <see cref="AtomicFile"/>: the file holds either the old graph or the whole new one, never a mixture.
    /// </summary>
    public static void BinarySerialize<T>(T t, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        byte[] payload = MessagePackSerializer.Serialize(t, Options);
        byte[] name = Encoding.UTF8.GetBytes(TypeIdentity(typeof(T)));
        if (name.Length > MAX_TYPE_NAME_BYTES)
            throw new NotSupportedException($"BinarySerializer.BinarySerialize: the type name {TypeIdentity(typeof(T))} is longer than {MAX_TYPE_NAME_BYTES} bytes");
        int headerLength = PREFIX_LENGTH + name.Length + LENGTHS_LENGTH;
        if (payload.Length > MAX_FILE_BYTES - headerLength)
            throw new ArgumentException($"BinarySerializer.BinarySerialize: the graph takes {payload.Length} bytes; a file may hold at most {MAX_FILE_BYTES}", nameof(t));

        var header = new byte[headerLength];
        Magic.CopyTo(header);
        header[4] = FORMAT_VERSION;
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(5), (ushort)name.Length);
        name.CopyTo(header, PREFIX_LENGTH);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(PREFIX_LENGTH + name.Length), payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(headerLength - 4), Checksum(header.AsSpan(0, headerLength - 4), payload));
        AtomicFile.Write(filePath, stream =>
        {
            stream.Write(header);
            stream.Write(payload);
        });
    }

    /// <summary>Reads the graph that <see cref="BinarySerialize{T}"/> wrote to <paramref name="filePath"/>.</summary>
    /// <exception cref="InvalidDataException">The file does not hold a whole graph written here.</exception>
    /// <exception cref="InvalidCastException">The file holds a graph of another root type.</exception>
    public static T? BinaryDeserialize<T>(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        byte[] bytes;
        using (var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            // Only as much as a file may hold is read, so a huge file costs nothing but the refusal.
            if (stream.Length > MAX_FILE_BYTES)
                throw Damaged(filePath, $"it is {stream.Length} bytes, more than the {MAX_FILE_BYTES} a graph file may hold");
            bytes = new byte[(int)stream.Length];
            stream.ReadExactly(bytes);
        }
        return Deserialize<T>(bytes, filePath);
    }

    /// <summary>Reads a graph from the bytes of a file; <paramref name="filePath"/> only names it in errors.</summary>
    internal static T? Deserialize<T>(ReadOnlyMemory<byte> fileBytes, string filePath)
    {
        ReadOnlySpan<byte> file = fileBytes.Span;
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
            throw new InvalidDataException($"BinarySerializer.BinaryDeserialize: \"{filePath}\" does not hold a graph written by BinarySerializer (no header)");
        if (file.Length < PREFIX_LENGTH)
            throw CutShort(filePath, $"its header needs {PREFIX_LENGTH} bytes, the file has {file.Length}");
        if (file[4] != FORMAT_VERSION)
        {
            if (file.Length >= OLD_HEADER_LENGTH && BinaryPrimitives.ReadInt32LittleEndian(file[4..]) is int old && old >= 0 && old <= file.Length - OLD_HEADER_LENGTH)
                throw Damaged(filePath, "it is in format version 1, which is no longer read (it was not safe on damaged files); write the graph again");
            throw Damaged(filePath, $"it is in format version {file[4]}; this reader reads version {FORMAT_VERSION}");
        }
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(file[5..]);
        if (nameLength is 0 or > MAX_TYPE_NAME_BYTES)
            throw Damaged(filePath, $"its type name length {nameLength} is outside 1 to {MAX_TYPE_NAME_BYTES}");
        int headerLength = PREFIX_LENGTH + nameLength + LENGTHS_LENGTH;
        if (file.Length < headerLength)
            throw CutShort(filePath, $"its header needs {headerLength} bytes, the file has {file.Length}");
        int payloadLength = BinaryPrimitives.ReadInt32LittleEndian(file[(PREFIX_LENGTH + nameLength)..]);
        if (payloadLength < 0 || payloadLength > file.Length - headerLength)
            throw CutShort(filePath, $"its header announces {payloadLength} bytes, {file.Length - headerLength} follow");
        ReadOnlyMemory<byte> payloadBytes = fileBytes.Slice(headerLength, payloadLength);
        ReadOnlySpan<byte> payload = payloadBytes.Span;
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(file[(headerLength - 4)..]);
        uint computed = Checksum(file[..(headerLength - 4)], payload);
        if (stored != computed)
            throw Damaged(filePath, $"its checksum does not match (stored {stored:x8}, computed {computed:x8})");

        string storedType;
        try
        {
            storedType = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(file.Slice(PREFIX_LENGTH, nameLength));
        }
        catch (DecoderFallbackException)
        {
            throw Damaged(filePath, "its type name is not UTF-8");
        }
        string wanted = TypeIdentity(typeof(T));
        if (storedType != wanted)
            throw new InvalidCastException($"BinarySerializer.BinaryDeserialize: \"{filePath}\" holds a {storedType}, which cannot be read as a {wanted}");
        if (payload is [0xC0] && typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) is null)
            throw new InvalidCastException($"BinarySerializer.BinaryDeserialize: \"{filePath}\" holds no {wanted} (a null root), which cannot be read as one");

        // A type MessagePack cannot read is the caller's problem, not the file's: that error is not wrapped.
        _ = Options.Resolver.GetFormatterWithVerify<T>();
        try
        {
            T? value = MessagePackSerializer.Deserialize<T>(payloadBytes, Options, out int read);
            if (read != payload.Length)
                throw Damaged(filePath, $"its graph ends after {read} of the {payload.Length} bytes its header announces");
            return value;
        }
        catch (MessagePackSerializationException e)
        {
            throw Damaged(filePath, "the graph cannot be read: " + (e.InnerException is { } inner ? inner.Message : e.Message), e);
        }
    }

    /// <summary>
    /// The name that identifies a root type in the file: namespace-qualified, generic arguments in
    /// angle brackets, no assembly names or versions (so a framework update keeps files readable).
    /// A root of type T? (a value type) has T's name: both are written the same way but for a null root.
    /// </summary>
    public static string TypeIdentity(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return NameOf(Nullable.GetUnderlyingType(type) ?? type);
    }

    private static string NameOf(Type type)
    {
        if (type.IsArray)
            return NameOf(type.GetElementType()!) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        if (!type.IsGenericType) return type.FullName ?? type.Name;
        string definition = type.GetGenericTypeDefinition().FullName ?? type.Name;
        return definition + "<" + string.Join(",", type.GetGenericArguments().Select(NameOf)) + ">";
    }

    private static uint Checksum(ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload)
    {
        var crc = new Crc32();
        crc.Append(header);
        crc.Append(payload);
        return crc.GetCurrentHashAsUInt32();
    }

    private static InvalidDataException Damaged(string filePath, string why, Exception? inner = null) =>
        new($"BinarySerializer.BinaryDeserialize: \"{filePath}\" is damaged: {why}", inner);

    private static InvalidDataException CutShort(string filePath, string why) =>
        new($"BinarySerializer.BinaryDeserialize: \"{filePath}\" is cut short: {why}");
}
