/*
 * Writes eight good files of different root types with BinarySerializer, then damages copies of
 * them and reads each back. Make yields a Sample holding the bytes and a typed reader; every round
 * draws one, passes it through Mutate and sorts the outcome into read, refused or failure. All
 * choices come from one seeded Random, so a round number in a failure message can be reproduced,
 * provided the samples, the tables and the order of the draws stay as they are.
 */
using Core;
using MessagePack;
using Xunit;

namespace BlockPuzzle.Tests.Data;

public enum FuzzKind { None, Some, All = 7 }

/// <summary>
/// Mixes nullable, recursive, multidimensional and fixed-size members so that damage can land in
/// many kinds of encoding within one graph.
/// </summary>
[MessagePackObject]
public sealed record FuzzNode(
    [property: Key(0)] string? Label,
    [property: Key(1)] List<FuzzNode>? Children,
    [property: Key(2)] DateTime When,
    [property: Key(3)] double Weight,
    [property: Key(4)] bool? Flag,
    [property: Key(5)] FuzzKind Kind,
    [property: Key(6)] byte[]? Blob,
    [property: Key(7)] Dictionary<int, string>? Names,
    [property: Key(8)] int[,]? Grid,
    [property: Key(9)] decimal Amount,
    [property: Key(10)] Guid Id);

/// <summary>Damaged and hostile files, made from good ones with a fixed seed: only the documented errors come out.</summary>
public sealed class BinarySerializerFuzzTests
{
    // About three seconds.
    private const int ROUNDS = 400_000;

    /// <summary>
    /// Drawn from by the overwriting and the inserting edits of Mutate. 0x80 is listed twice and so
    /// comes up twice as often as the others.
    /// </summary>
    private static readonly byte[] Interesting =
    [
        0x00, 0x01, 0x7F, 0x80, 0xFF, 0xC0, 0xC1, 0xC2, 0xC3, 0xC4, 0xC5, 0xC6, 0xC7, 0xC8, 0xC9, 0xCA, 0xCB,
        0xCC, 0xCD, 0xCE, 0xCF, 0xD0, 0xD4, 0xD7, 0xD8, 0xD9, 0xDA, 0xDB, 0xDC, 0xDD, 0xDE, 0xDF, 0x90, 0x9F, 0x80, 0x8F, 0xA0, 0xBF,
    ];

    private static readonly int[] InterestingInts = [0, 1, -1, int.MaxValue, int.MinValue, 0x7FFFFFFE, 0x40000000, 65535, 65536, 1 << 24];

    /// <summary>
    /// Read hides the type argument in a delegate, which lets samples of different root types share
    /// one array. NameLength is that of the undamaged file; Mutate needs it to find the payload.
    /// </summary>
    private sealed record Sample(string Name, byte[] File, int NameLength, Func<byte[], object?> Read);

    private static Sample Make<T>(T value, string folder)
    {
        string path = Path.Combine(folder, typeof(T).Name + ".bin");
        BinarySerializer.BinarySerialize(value, path);
        byte[] file = File.ReadAllBytes(path);
        // Bytes 5 and 6 hold the type name length, low byte first: the 33 characters of
        // SaveRecord's full name give 33 and 0.
        return new Sample(BinarySerializer.TypeIdentity(typeof(T)), file, file[5] | file[6] << 8,
            bytes => BinarySerializer.Deserialize<T>(bytes, "fuzz.bin"));
    }

    /// <summary>
    /// Builds a full binary tree: depth 3 gives 1 + 2 + 4 + 8 = 15 nodes. Depth must not be
    /// negative, since only 0 ends the recursion.
    /// </summary>
    private static FuzzNode Node(string label, int depth) => new(
        label,
        depth == 0 ? null : [Node(label + ".a", depth - 1), Node(label + ".b", depth - 1)],
        new DateTime(2026, 12, 23, 17, 0, 0, DateTimeKind.Utc),
        depth * 1.5,
        depth % 2 == 0 ? null : true,
        FuzzKind.Some,
        [1, 2, 3, (byte)depth],
        new() { [depth] = "n" + depth, [-1] = "ü" },
        new int[2, 3] { { 1, 2, 3 }, { 4, 5, 6 } },
        12.5m,
        new Guid(0x01020304, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14));

    [Fact]
    public void DamagedAndHostileFilesFailWithTheDocumentedErrorsOnly()
    {
        string folder = Directory.CreateTempSubdirectory("binser-fuzz-").FullName;
        Sample[] samples;
        try
        {
            samples =
            [
                Make(StoreFixtures.Record, folder),
                Make(Node("root", 3), folder),
                Make(new List<string?> { "a", null, "ccc" }, folder),
                Make(new Dictionary<string, float[]> { ["x"] = [1f, 2f] }, folder),
                Make(new int[3, 2], folder),
                Make<object>(new Dictionary<object, object> { ["k"] = new object[] { 1, "two", 3.0 } }, folder),
                Make("a plain string", folder),
                Make(42L, folder),
            ];
        }
        finally
        {
            // The samples hold their bytes in memory, so the rounds need no files.
            Directory.Delete(folder, recursive: true);
        }

        var random = new Random(20261223);
        var failures = new List<string>();
        int read = 0, refused = 0;
        // Stops after 20 failures, which keeps the report readable when a change breaks many
        // rounds at once.
        for (int round = 0; round < ROUNDS && failures.Count < 20; round++)
        {
            var sample = samples[random.Next(samples.Length)];
            byte[] damaged = Mutate(sample, random);
            try
            {
                // A damaged file that still reads is acceptable, because an edit may write back
                // the value already there or leave another well-formed graph.
                sample.Read(damaged);
                read++;
            }
            catch (Exception e) when (e is InvalidDataException or InvalidCastException)
            {
                refused++;
                if (!e.Message.Contains("\"fuzz.bin\"", StringComparison.Ordinal)) failures.Add($"round {round}: the message does not name the file: {e.Message}");
            }
            catch (Exception e)
            {
                failures.Add($"round {round} ({sample.Name}): {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.Empty(failures);
        // Guards the test itself: if the edits stopped doing harm, no failure would be reported,
        // but far fewer than 200,000 files would be refused.
        Assert.True(refused > ROUNDS / 2, $"only {refused} of {ROUNDS} damaged files were refused ({read} read)");
    }

    /// <summary>
    /// Two in three damaged files get a matching checksum again, so that the damage reaches the header
    /// checks and MessagePack behind it instead of stopping at the checksum.
    /// </summary>
    private static byte[] Mutate(Sample sample, Random random)
    {
        // A copy, as the sample's own bytes serve every later round.
        var bytes = new List<byte>(sample.File);
        // 7 bytes of magic, version and name length, then the name, then 4 bytes of payload length
        // and 4 of checksum. Later edits may shift the real payload, but the offset stays.
        int payloadAt = 7 + sample.NameLength + 8;
        bool reseal = random.Next(3) != 0;
        int edits = 1 + random.Next(4);
        for (int k = 0; k < edits && bytes.Count > 0; k++)
        {
            // Resealed damage mostly lands in the payload and its length; the rest anywhere.
            int from = reseal && random.Next(4) != 0 ? Math.Min(payloadAt - 8, bytes.Count - 1) : 0;
            // The loop runs only while bytes remain and from is at most the last index, so at is a
            // valid index for each edit below.
            int at = random.Next(from, bytes.Count);
            switch (random.Next(7))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = Interesting[random.Next(Interesting.Length)]; break;
                case 2: bytes[at] = (byte)random.Next(256); break;
                case 3:
                    int value = InterestingInts[random.Next(InterestingInts.Length)];
                    for (int b = 0; b < 4 && at + b < bytes.Count; b++) bytes[at + b] = (byte)(value >> (8 * (random.Next(2) == 0 ? b : 3 - b)));
                    break;
                case 4: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(8))); break;
                case 5: bytes.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => Interesting[random.Next(Interesting.Length)])); break;
                // Cuts the file off at this point; at 0 nothing is left and the loop ends.
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        if (reseal && random.Next(4) == 0)
        {
            // The payload length follows the damage, so what MessagePack sees is exactly the damaged payload.
            int length = Math.Max(0, bytes.Count - payloadAt);
            int lengthAt = payloadAt - 8;
            for (int b = 0; b < 4 && lengthAt + b < bytes.Count; b++) bytes[lengthAt + b] = (byte)(length >> (8 * b));
        }
        byte[] file = bytes.ToArray();
        // Reseal returns a file too short for a checksum field unchanged, and limits a nonsensical
        // payload length to the bytes present.
        return reseal ? StoreFixtures.Reseal(file, sample.NameLength) : file;
    }
}
