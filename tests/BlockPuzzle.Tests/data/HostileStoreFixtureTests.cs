/*
 * Runs the committed hostile files through BinarySerializer and FilePreferences and compares each
 * outcome with a table. Serializer rows name a fixture, a key into Readers, the exception type and
 * a part of its message; preference rows give the score that must survive and whether a warning is
 * due. StoreFixtures supplies the paths. Preference files are copied to a temporary folder first,
 * while serializer files are read in place.
 */
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Data;

/// <summary>
/// The hostile serializer and preference files of fixtures/, each with what it must give. A serializer file
/// that is not a whole graph of the type asked for fails with InvalidDataException, or InvalidCastException
/// for a graph of another root type, naming the path; nothing kills the process or escapes as another type.
/// </summary>
public sealed class HostileStoreFixtureTests
{
    /// <summary>
    /// The type argument must be known at compile time, so rows choose a reader by text. A key
    /// missing here raises KeyNotFoundException inside Record.Exception and fails the type check.
    /// </summary>
    private static readonly Dictionary<string, Func<string, object?>> Readers = new()
    {
        ["SaveRecord"] = path => BinarySerializer.BinaryDeserialize<SaveRecord>(path),
        ["string"] = path => BinarySerializer.BinaryDeserialize<string>(path),
        ["int"] = path => BinarySerializer.BinaryDeserialize<int>(path),
        ["int[]"] = path => BinarySerializer.BinaryDeserialize<int[]>(path),
        ["int[,]"] = path => BinarySerializer.BinaryDeserialize<int[,]>(path),
        ["Dictionary"] = path => BinarySerializer.BinaryDeserialize<Dictionary<string, float>>(path),
        ["object"] = path => BinarySerializer.BinaryDeserialize<object>(path),
    };

    /// <summary>
    /// The numbers follow from StoreFixtures.Record. Its type name has 33 bytes, so the header
    /// needs 7 + 33 + 8 = 48. Its payload is 23 bytes: cutting 5 leaves 18, and adding 2 inside the
    /// announced length gives 25. A change to the record or its name alters these messages. The
    /// rows ending in "the graph cannot be read" have a matching checksum and type name, so their
    /// damage is met only while the payload is decoded.
    /// </summary>
    public static TheoryData<string, string, Type, string> SerializerCases => new()
    {
        { "serializer-v1-string-length-2pow31.bin", "string", typeof(InvalidDataException), "format version 1, which is no longer read" },
        { "serializer-empty.bin", "SaveRecord", typeof(InvalidDataException), "no header" },
        { "serializer-foreign-png.bin", "SaveRecord", typeof(InvalidDataException), "no header" },
        { "serializer-header-cut.bin", "SaveRecord", typeof(InvalidDataException), "is cut short: its header needs 48 bytes, the file has 12" },
        { "serializer-payload-cut.bin", "SaveRecord", typeof(InvalidDataException), "is cut short: its header announces 23 bytes, 18 follow" },
        { "serializer-payload-length-negative.bin", "SaveRecord", typeof(InvalidDataException), "is cut short: its header announces -1 bytes" },
        { "serializer-type-name-length-zero.bin", "SaveRecord", typeof(InvalidDataException), "type name length 0 is outside 1 to 1024" },
        { "serializer-type-name-length-huge.bin", "SaveRecord", typeof(InvalidDataException), "type name length 65535 is outside 1 to 1024" },
        { "serializer-future-version.bin", "SaveRecord", typeof(InvalidDataException), "format version 3; this reader reads version 2" },
        { "serializer-bit-flip.bin", "SaveRecord", typeof(InvalidDataException), "checksum does not match" },
        { "serializer-wrong-root-type.bin", "int[]", typeof(InvalidCastException), "holds a System.Collections.Generic.List`1<System.Int32>, which cannot be read as a System.Int32[]" },
        { "serializer-null-root.bin", "int", typeof(InvalidCastException), "a null root" },
        { "serializer-string-length-2pow31.bin", "SaveRecord", typeof(InvalidDataException), "is damaged: the graph cannot be read" },
        { "serializer-array-length-2pow32.bin", "int[]", typeof(InvalidDataException), "is damaged: the graph cannot be read" },
        { "serializer-map-length-huge.bin", "Dictionary", typeof(InvalidDataException), "is damaged: the graph cannot be read" },
        { "serializer-2d-array-huge.bin", "int[,]", typeof(InvalidDataException), "is damaged: the graph cannot be read" },
        { "serializer-nesting-2000-deep.bin", "object", typeof(InvalidDataException), "is damaged: the graph cannot be read" },
        { "serializer-wrong-value-kind.bin", "SaveRecord", typeof(InvalidDataException), "is damaged: the graph cannot be read" },
        { "serializer-graph-shorter-than-announced.bin", "SaveRecord", typeof(InvalidDataException), "its graph ends after 23 of the 25 bytes its header announces" },
        { "serializer-unknown-code.bin", "SaveRecord", typeof(InvalidDataException), "is damaged: the graph cannot be read" },
    };

    [Theory]
    [MemberData(nameof(SerializerCases))]
    public void HostileSerializerFileGivesWhatItMust(string fixture, string readAs, Type error, string message)
    {
        string path = StoreFixtures.PathOf(fixture);
        // Returns null when nothing is thrown, so a hostile file that reads successfully fails on
        // the next line.
        Exception? e = Record.Exception(() => Readers[readAs](path));
        Assert.NotNull(e);
        // Compares exact types, because a derived exception would also be a change of the
        // documented behaviour.
        Assert.Equal(error, e.GetType());
        Assert.Contains(message, e.Message);
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// In the last file the volume entry is a float whose value is the text "loud". It must cost
    /// only itself: best still reads as 1200. A byte order mark alone is no damage and gives no
    /// warning.
    /// </summary>
    public static TheoryData<string, int, bool> PreferenceCases => new()
    {
        // fixture, the best score it must give, whether it must warn (and set a copy aside)
        { "preferences-utf8-bom.json", 1200, false },
        { "preferences-utf16-bom.json", 1200, false },
        { "preferences-one-bad-entry.json", 1200, true },
    };

    [Theory]
    [MemberData(nameof(PreferenceCases))]
    public void HostilePreferenceFileGivesWhatItMust(string fixture, int best, bool warns)
    {
        string folder = Directory.CreateTempSubdirectory("hostile-prefs-").FullName;
        try
        {
            string path = Path.Combine(folder, "preferences.json");
            // The store may set a copy aside next to its file, so it works on a copy and the
            // fixture folder stays unchanged. The file has to be in place before the store is
            // constructed.
            File.Copy(StoreFixtures.PathOf(fixture), path);
            var warnings = new StringWriter();
            var store = new FilePreferences(path, warnings);
            // The default 0 differs from the stored 1200, so a lost entry cannot pass for a read
            // one.
            Assert.Equal(best, store.GetInt("best", 0));
            // Counts lines, so a warning must stay on one line; a carriage return before the line
            // feed adds none.
            Assert.Equal(warns ? 1 : 0, warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.Equal(warns ? 1 : 0, Directory.GetFiles(folder, "preferences.json.corrupt-*").Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
