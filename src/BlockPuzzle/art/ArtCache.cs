using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace BlockPuzzle.Art;

/// <summary>
/// The built pictures and sounds kept in one file, so a start reads them instead of painting and synthesising them
/// again. The file is keyed by the art's version (the module version of the assembly that paints it: any change of
/// the painting code gives another key) and ends with a 64-bit hash of everything before it. It is untrusted input:
/// every count and size is checked against its cap before anything is allocated for it, and a file that is damaged,
/// of another version or cut short is refused whole (the caller builds the art and writes the file again).
/// <para>Layout, little-endian: "VBPA", format version (int32), key (16 bytes), entry count (int32); per entry its
/// kind (byte), resource path, an atlas's own name, the texture or clip name, then for pictures the width, height, sprite count, each sprite's
/// name and rectangle, and the RGBA pixels; for sounds the sample rate, sample count and the float samples; last the
/// XxHash64 of all bytes before it. Texts are a length (uint16) and UTF-8 bytes.</para>
/// </summary>
internal static class ArtCache
{
    public enum Kind : byte { Atlas = 1, Sprite = 2, Clip = 3 }

    /// <summary>One built piece: an atlas, a sprite over its own texture, or a clip, under its resource path; a piece to be
    /// written holds its pixels as built (a host may drop them from the texture once uploaded), a piece read does not.</summary>
    public sealed record Entry(string Path, Kind Kind, object Value, byte[]? Pixels = null);

    private static ReadOnlySpan<byte> Magic => "VBPA"u8;
    private const int FORMAT_VERSION = 1;
    private const int MAX_ENTRIES = 64;
    private const int MAX_TEXT_BYTES = 256;
    private const int MAX_SIDE = 4096;
    private const int MAX_SPRITES = 256;
    private const int MAX_SAMPLES = 8 * 1024 * 1024;
    private const int MAX_SAMPLE_RATE = 192_000;

    /// <summary>The most bytes a cache file may have; a longer file is refused before it is read.</summary>
    public const long MAX_FILE_BYTES = 64L * 1024 * 1024;

    /// <summary>The version the file must carry: the module version of the painting code.</summary>
    public static Guid CurrentKey => typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>Writes <paramref name="entries"/> (each picture with the pixels it was built with) as a cache file.</summary>
    public static void Write(Stream stream, Guid key, IReadOnlyList<Entry> entries)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(entries);
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("the art cache is written on little-endian machines only");
        var hash = new XxHash64();
        var output = new HashingWriter(stream, hash);
        output.Bytes(Magic);
        output.Int(FORMAT_VERSION);
        Span<byte> keyBytes = stackalloc byte[16];
        key.TryWriteBytes(keyBytes);
        output.Bytes(keyBytes);
        output.Int(entries.Count);
        foreach (var e in entries)
        {
            output.Bytes([(byte)e.Kind]);
            output.Text(e.Path);
            switch (e.Value)
            {
                case AudioClip clip:
                    output.Text(clip.Name);
                    output.Int(clip.SampleRate);
                    output.Int(clip.Samples.Length);
                    output.Bytes(MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
                    break;
                case SpriteAtlas atlas:
                    output.Text(atlas.Name);
                    WritePicture(output, atlas.Texture, [.. atlas.Sprites], e.Pixels);
                    break;
                case Sprite sprite:
                    WritePicture(output, sprite.Texture, [sprite], e.Pixels);
                    break;
                default:
                    throw new ArgumentException($"art cache entry '{e.Path}' holds a {e.Value.GetType().Name}", nameof(entries));
            }
        }
        Span<byte> digest = stackalloc byte[8];
        hash.GetCurrentHash(digest);
        stream.Write(digest);
    }

    private static void WritePicture(HashingWriter output, Texture texture, Sprite[] sprites, byte[]? pixels)
    {
        output.Text(texture.Name);
        output.Int(texture.Width);
        output.Int(texture.Height);
        output.Int(sprites.Length);
        foreach (var s in sprites)
        {
            output.Text(s.Name);
            output.Int(s.X);
            output.Int(s.Y);
            output.Int(s.Width);
            output.Int(s.Height);
        }
        output.Bytes(pixels ?? texture.Pixels);
    }

    /// <summary>
    /// Reads a cache file written under <paramref name="key"/>; null when it is missing, of another version or
    /// format, or damaged in any way (<paramref name="problem"/> then says why, or is null for a missing file).
    /// </summary>
    public static IReadOnlyList<Entry>? TryRead(string path, Guid key, out string? problem)
    {
        problem = null;
        if (!BitConverter.IsLittleEndian) { problem = "not a little-endian machine"; return null; }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16);
            if (stream.Length > MAX_FILE_BYTES) { problem = $"longer than {MAX_FILE_BYTES} bytes"; return null; }
            return Read(stream, key, out problem);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Reads a cache from <paramref name="stream"/> (see <see cref="TryRead"/>).</summary>
    public static IReadOnlyList<Entry>? Read(Stream stream, Guid key, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var hash = new XxHash64();
        var input = new HashingReader(stream, hash, stream.CanSeek ? stream.Length - stream.Position : MAX_FILE_BYTES);
        try
        {
            Span<byte> head = stackalloc byte[4];
            input.Bytes(head);
            if (!head.SequenceEqual(Magic)) { problem = "not an art cache"; return null; }
            if (input.Int() != FORMAT_VERSION) { problem = "another format version"; return null; }
            Span<byte> keyBytes = stackalloc byte[16];
            input.Bytes(keyBytes);
            if (new Guid(keyBytes) != key) { problem = "built by another version of the game"; return null; }
            int count = input.Count(MAX_ENTRIES, "entries");
            var entries = new List<Entry>(count);
            Span<byte> kind = stackalloc byte[1];
            for (int i = 0; i < count; i++)
            {
                input.Bytes(kind);
                string path = input.Text();
                entries.Add((Kind)kind[0] switch
                {
                    Kind.Clip => ReadClip(input, path),
                    Kind.Atlas or Kind.Sprite => ReadPicture(input, path, (Kind)kind[0]),
                    _ => throw new InvalidDataException($"entry {i} has an unknown kind {kind[0]}"),
                });
            }
            Span<byte> expected = stackalloc byte[8];
            hash.GetCurrentHash(expected);
            Span<byte> stored = stackalloc byte[8];
            if (stream.ReadAtLeast(stored, 8, throwOnEndOfStream: false) != 8 || !stored.SequenceEqual(expected))
            {
                problem = "its check sum does not match";
                return null;
            }
            if (stream.ReadByte() != -1) { problem = "bytes after its end"; return null; }
            problem = null;
            return entries;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static Entry ReadClip(HashingReader input, string path)
    {
        string name = input.Text();
        int rate = input.Count(MAX_SAMPLE_RATE, "sample rate");
        if (rate == 0) throw new InvalidDataException($"'{path}' has a sample rate of 0");
        int samples = input.Count(MAX_SAMPLES, "samples");
        input.Reserve((long)samples * sizeof(float), path);
        var data = new float[samples];
        input.Bytes(MemoryMarshal.AsBytes(data.AsSpan()));
        foreach (float f in data)
            if (!float.IsFinite(f)) throw new InvalidDataException($"'{path}' holds a sample that is not a number");
        return new Entry(path, Kind.Clip, new AudioClip(name, rate, data));
    }

    private static Entry ReadPicture(HashingReader input, string path, Kind kind)
    {
        string atlasName = kind == Kind.Atlas ? input.Text() : "";
        string name = input.Text();
        int width = input.Count(MAX_SIDE, "width"), height = input.Count(MAX_SIDE, "height");
        if (width == 0 || height == 0) throw new InvalidDataException($"'{path}' is {width}x{height}");
        int spriteCount = input.Count(MAX_SPRITES, "sprites");
        if (kind == Kind.Sprite && spriteCount != 1) throw new InvalidDataException($"'{path}' is one sprite but lists {spriteCount}");
        var rectangles = new (string Name, int X, int Y, int W, int H)[spriteCount];
        for (int i = 0; i < spriteCount; i++)
            rectangles[i] = (input.Text(), input.Count(MAX_SIDE, "x"), input.Count(MAX_SIDE, "y"), input.Count(MAX_SIDE, "width"), input.Count(MAX_SIDE, "height"));
        input.Reserve((long)width * height * 4, path);
        var pixels = new byte[width * height * 4];
        input.Bytes(pixels);
        var texture = new Texture(name, width, height, pixels);
        if (kind == Kind.Sprite)
        {
            var (n, x, y, w, h) = rectangles[0];
            return new Entry(path, kind, new Sprite(n, texture, x, y, w, h));
        }
        var atlas = new SpriteAtlas(atlasName, texture);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (n, x, y, w, h) in rectangles)
        {
            if (!names.Add(n)) throw new InvalidDataException($"'{path}' names the sprite '{n}' twice");
            atlas.Add(n, x, y, w, h);   // a rectangle outside the texture is an ArgumentOutOfRangeException
        }
        return new Entry(path, kind, atlas);
    }

    // Writes through the hash, so the file's check sum covers every byte before it.
    private sealed class HashingWriter(Stream stream, XxHash64 hash)
    {
        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            hash.Append(bytes);
            stream.Write(bytes);
        }

        public void Int(int value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, value);
            Bytes(b);
        }

        public void Text(string text)
        {
            byte[] utf8 = Encoding.UTF8.GetBytes(text);
            if (utf8.Length > MAX_TEXT_BYTES) throw new ArgumentException($"the name '{text}' is longer than {MAX_TEXT_BYTES} bytes");
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)utf8.Length);
            Bytes(b);
            Bytes(utf8);
        }
    }

    // Reads through the hash; knows how many bytes are left, so no length read from the file allocates more than that.
    private sealed class HashingReader(Stream stream, XxHash64 hash, long length)
    {
        private long left = length;

        public void Reserve(long bytes, string what)
        {
            if (bytes > left) throw new InvalidDataException($"'{what}' claims {bytes} bytes, more than the {left} left in the file");
        }

        public void Bytes(Span<byte> into)
        {
            Reserve(into.Length, "the file");
            stream.ReadExactly(into);
            left -= into.Length;
            hash.Append(into);
        }

        public int Int()
        {
            Span<byte> b = stackalloc byte[4];
            Bytes(b);
            return BinaryPrimitives.ReadInt32LittleEndian(b);
        }

        public int Count(int max, string what)
        {
            int v = Int();
            if (v < 0 || v > max) throw new InvalidDataException($"{what} {v} is not between 0 and {max}");
            return v;
        }

        public string Text()
        {
            Span<byte> b = stackalloc byte[2];
            Bytes(b);
            int n = BinaryPrimitives.ReadUInt16LittleEndian(b);
            if (n > MAX_TEXT_BYTES) throw new InvalidDataException($"a name of {n} bytes is longer than {MAX_TEXT_BYTES}");
            Span<byte> text = stackalloc byte[n];
            Bytes(text);
            return Encoding.UTF8.GetString(text);
        }
    }
}
