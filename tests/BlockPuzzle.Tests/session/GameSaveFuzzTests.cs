/*
 * Damages a real save with small random byte edits and checks what GameSaveStore.Read makes of
 * each copy. Mutate builds the copy from the source and Pieces. The test writes it to disk, gives
 * the shared world a new log, reads the folder and sorts the result into a save read or a file
 * refused. The random seed is fixed and each failure carries the damaged file in Base64, so a
 * failing case can be run again.
 */
using System.Text;
using BlockPuzzle.Session;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Session;

/// <summary>
/// Mutated copies of a real save. Whatever the damage, reading it at start never throws: it gives a save that
/// writes back as it read, or it sets the file aside (the bytes as they were, under a name of their own) with one
/// short warning line, and the next start finds no save and says nothing.
/// </summary>
public sealed class GameSaveFuzzTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("save-fuzz-").FullName;
    private readonly World world = new();

    public GameSaveFuzzTests() => world.MakeCurrent();

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    // JSON's own characters, tiles and digits, escapes of lone surrogates, bytes that are not UTF-8, literals.
    private static readonly byte[][] Pieces =
    [
        .. "\"{}[],:.-+e0123456789 \n\\/xUPLEFT".Select(c => new[] { (byte)c }),
        .. new[] { "\\ud800", "\\udc00", "\\u0000", "\\n", ".5", "e9", "1e99", "null", "true", "false", "2147483648", "4294967296", "-1", "\"UP\"", "\"daily\": 20260229," }
            .Select(Encoding.UTF8.GetBytes),
        [0xFF], [0xC3], [0xC3, 0x28], [0xE2, 0x82], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0x00],
    ];

    /// <summary>
    /// Applies one to three edits to a copy, each to the result of the one before, and leaves the
    /// source intact for the next round. The loop also ends when no bytes are left, as there is
    /// then no position to pick. An edit may change nothing, so a valid save is a possible result.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        int edits = 1 + random.Next(3);
        for (int k = 0; k < edits && bytes.Count > 0; k++)
        {
            int at = random.Next(bytes.Count);
            byte[] piece = Pieces[random.Next(Pieces.Length)];
            switch (random.Next(4))
            {
                case 0:
                    // Overwrites as many bytes as the piece has, cut off at the end. A four-byte
                    // piece placed two bytes before the end removes two and makes the file two
                    // bytes longer.
                    bytes.RemoveRange(at, Math.Min(piece.Length, bytes.Count - at));
                    bytes.InsertRange(at, piece);
                    break;
                case 1:
                    bytes.InsertRange(at, piece);
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(1 + random.Next(8), bytes.Count - at));
                    break;
                default:
                    // Copies a run of 1 to 40 bytes to a random position, which can repeat a key
                    // or a value. GetRange returns a separate list, so the insertion does not
                    // disturb it.
                    int length = Math.Min(1 + random.Next(40), bytes.Count - at);
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
            }
        }
        return [.. bytes];
    }

    [Fact]
    public void DamagedSavesEndInADocumentedOutcomeOnly()
    {
        byte[] source = GameSaveStoreTests.RealSave();
        string path = GameSaveStore.PathIn(dir);
        var random = new Random(22);
        var failures = new List<string>();
        // Ends after ten failures, so that one broad fault does not fill the message with
        // thousands of files.
        for (int round = 0; round < 3000 && failures.Count < 10; round++)
        {
            byte[] damaged = Mutate(source, random);
            // Clears what the last round set aside, so that a file found under such a name belongs
            // to this round.
            foreach (string f in Directory.GetFiles(dir)) File.Delete(f);
            File.WriteAllBytes(path, damaged);
            var warnings = new StringWriter();
            world.Services.Log = new WarningLog(warnings);
            string what = $"round {round} (file {Convert.ToBase64String(damaged)})";
            try
            {
                var save = GameSaveStore.Read(dir, GameSaveStoreTests.CATALOGUE, GameSaveStoreTests.SHAPES);
                string[] lines = warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                // The checks below report the first rule broken. The last one reads the folder
                // again with the same log, so a total that is still one line shows that the second
                // read was silent.
                string[] aside = Directory.GetFiles(dir, GameSaveStore.FILE_NAME + GameSaveStore.SET_ASIDE_SUFFIX + "-*");
                if (save is not null)
                {
                    // The save's own JSON is compared after another round trip, not the damaged
                    // bytes, because a harmless edit such as an added space need not survive
                    // reading.
                    if (lines.Length != 0 || aside.Length != 0 || !File.Exists(path)) failures.Add($"{what}: read, yet warned or set aside");
                    else if (!GameSave.FromJson(save.ToJson(), GameSaveStoreTests.CATALOGUE, GameSaveStoreTests.SHAPES).ToJson().AsSpan().SequenceEqual(save.ToJson()))
                        failures.Add($"{what}: the save read does not write back as it read");
                }
                else if (lines.Length != 1) failures.Add($"{what}: refused with {lines.Length} warning lines");
                else if (lines[0].Any(char.IsControl) || lines[0].Length > 2 * path.Length + 250) failures.Add($"{what}: the warning is not one short line: {lines[0]}");
                else if (File.Exists(path) || aside.Length != 1 || !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(damaged))
                    failures.Add($"{what}: refused without setting the file aside as it was");
                else if (GameSaveStore.Read(dir, GameSaveStoreTests.CATALOGUE, GameSaveStoreTests.SHAPES) is not null
                    || warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length != 1)
                    failures.Add($"{what}: the next start is not a quiet new game");
            }
            catch (Exception e)
            {
                // An exception is noted as a failure of its round and not passed on, so the
                // remaining rounds still run.
                failures.Add($"{what}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
