using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Core;
using MessagePack;

namespace BlockPuzzle.Tests.Data;

/// <summary>
/// The generator of the files in fixtures/: one tiny serializer file or preference file per hostile case,
/// named for the case. Tests read the committed files; <see cref="StoreFixtureFilesTests"/> checks they are
/// what this class makes, and rewrites them when WRITE_STORE_FIXTURES=1 is set.
/// </summary>
public static class StoreFixtures
{
    public const string SAVE_RECORD = "BlockPuzzle.Tests.Data.SaveRecord";

    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard;

    public static readonly IReadOnlyDictionary<string, Func<byte[]>> All = new Dictionary<string, Func<byte[]>>
    {
        // The first format (MemoryPack behind "BPGR" and a length): a string whose UTF-8 length header says
        // 2^31 made the library read out of bounds and killed the process. It is 16 bytes.
        ["serializer-v1-string-length-2pow31.bin"] = () =>
            [.. "BPGR"u8, 8, 0, 0, 0, 0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0x80],
        ["serializer-empty.bin"] = () => [],
        ["serializer-foreign-png.bin"] = () => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13],
        ["serializer-header-cut.bin"] = () => Valid()[..12],
        ["serializer-payload-cut.bin"] = () => Valid()[..^5],
        ["serializer-payload-length-negative.bin"] = () => Patch32(Valid(), PayloadLengthOffset(SAVE_RECORD), -1),
        ["serializer-type-name-length-zero.bin"] = () => Frame("", Payload(), nameLength: 0),
        ["serializer-type-name-length-huge.bin"] = () => Frame(SAVE_RECORD, Payload(), nameLength: 0xFFFF),
        ["serializer-future-version.bin"] = () => Frame(SAVE_RECORD, Payload(), version: 3),
        ["serializer-bit-flip.bin"] = () =>
        {
            byte[] file = Valid();
            file[^3] ^= 0x10;
            return file;
        },
        ["serializer-wrong-root-type.bin"] = () => Frame("System.Collections.Generic.List`1<System.Int32>", MessagePackSerializer.Serialize(new List<int> { 1, 2, 3 }, Options)),
        ["serializer-null-root.bin"] = () => Frame("System.Int32", [0xC0]),

        // Checksums made to match: the payload itself is hostile and reaches MessagePack.
        // A record whose name is a str32 of 2^31 bytes with 4 bytes behind it.
        ["serializer-string-length-2pow31.bin"] = () => Frame(SAVE_RECORD, [0x93, 0xDB, 0x80, 0x00, 0x00, 0x00, (byte)'a', (byte)'b', (byte)'c', (byte)'d']),
        ["serializer-array-length-2pow32.bin"] = () => Frame("System.Int32[]", [0xDD, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]),
        ["serializer-map-length-huge.bin"] = () => Frame("System.Collections.Generic.Dictionary`2<System.String,System.Single>", [0xDF, 0x7F, 0xFF, 0xFF, 0xFF, 0xA1, (byte)'k']),
        ["serializer-2d-array-huge.bin"] = () => Frame("System.Int32[,]", [0x93, 0xCE, 0x00, 0x01, 0x00, 0x00, 0xCE, 0x00, 0x01, 0x00, 0x00, 0x90]),
        ["serializer-nesting-2000-deep.bin"] = () => Frame("System.Object", [.. Enumerable.Repeat((byte)0x91, 2000), 0xC0]),
        ["serializer-wrong-value-kind.bin"] = () => Frame(SAVE_RECORD, [0x93, 0x2A, 0x90, 0x80]),
        ["serializer-graph-shorter-than-announced.bin"] = () => Frame(SAVE_RECORD, [.. Payload(), 0xC0, 0xC0]),
        ["serializer-unknown-code.bin"] = () => Frame(SAVE_RECORD, [0x93, 0xC1, 0x90, 0x80]),

        // Preference files as editors save them.
        ["preferences-utf8-bom.json"] = () => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(PreferencesJson)],
        ["preferences-utf16-bom.json"] = () => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(PreferencesJson)],
        ["preferences-one-bad-entry.json"] = () => Encoding.UTF8.GetBytes(
            "{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":1200},\"volume\":{\"type\":\"float\",\"value\":\"loud\"}}}"),
    };

    public const string PreferencesJson = "{\n  \"version\": 1,\n  \"entries\": {\n    \"best\": { \"type\": \"int\", \"value\": 1200 }\n  }\n}\n";

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "data", "fixtures");

    /// <summary>The committed fixture's bytes.</summary>
    public static byte[] Load(string name) => File.ReadAllBytes(Path.Combine(Folder, name));

    /// <summary>The path of the committed fixture.</summary>
    public static string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>The graph most fixtures start from.</summary>
    public static SaveRecord Record => new("best", [1, 2, 3], new() { ["volume"] = 0.5f });

    public static byte[] Payload() => MessagePackSerializer.Serialize(Record, Options);

    /// <summary>A well-formed file holding <see cref="Record"/>.</summary>
    public static byte[] Valid() => Frame(SAVE_RECORD, Payload());

    /// <summary>
    /// A file of the serializer's layout around <paramref name="payload"/>, with a checksum that matches
    /// (so that what is hostile in it reaches the checks behind the checksum).
    /// </summary>
    public static byte[] Frame(string typeName, byte[] payload, byte version = BinarySerializer.FORMAT_VERSION, int? nameLength = null)
    {
        byte[] name = Encoding.UTF8.GetBytes(typeName);
        var file = new List<byte>();
        file.AddRange("BPGR"u8.ToArray());
        file.Add(version);
        file.AddRange(Le16(nameLength ?? name.Length));
        file.AddRange(name);
        file.AddRange(Le32(payload.Length));
        file.AddRange(Le32(0));
        file.AddRange(payload);
        return Reseal(file.ToArray(), name.Length);
    }

    /// <summary>Recomputes the checksum of a file whose type name is <paramref name="nameLength"/> bytes.</summary>
    public static byte[] Reseal(byte[] file, int nameLength)
    {
        int checksumAt = 7 + nameLength + 4;
        if (file.Length < checksumAt + 4) return file;
        int payloadLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(checksumAt - 4));
        int payloadAt = checksumAt + 4;
        payloadLength = Math.Clamp(payloadLength, 0, file.Length - payloadAt);
        var crc = new Crc32();
        crc.Append(file.AsSpan(0, checksumAt));
        crc.Append(file.AsSpan(payloadAt, payloadLength));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(checksumAt), crc.GetCurrentHashAsUInt32());
        return file;
    }

    public static int PayloadLengthOffset(string typeName) => 7 + Encoding.UTF8.GetByteCount(typeName);

    private static byte[] Patch32(byte[] file, int offset, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(offset), value);
        return file;
    }

    private static byte[] Le16(int v) => [(byte)v, (byte)(v >> 8)];
    private static byte[] Le32(int v) => [(byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24)];
}
