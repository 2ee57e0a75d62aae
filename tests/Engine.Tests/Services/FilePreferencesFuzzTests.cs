/*
 * Lets the store write one valid file, then damages copies of it at random and opens each of them.
 * A round empties the folder, writes the damaged bytes, opens a store with a captured warning
 * writer, and compares the warning lines with the copies set aside. If those agree, a second store
 * opens the same path and must read equal values in silence. Rounds collect failures in a list
 * instead of asserting, and the run stops early at ten, so one run can show several bad files.
 */
using System.Text;
using Engine;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>
/// Mutated copies of a real preference file. Whatever the damage, opening the store never throws; it either reads
/// quietly or says so in one line and keeps a copy of the file as it was; and the next start reads the same
/// values without a word (the damage was written out, never reported twice).
/// </summary>
public sealed class FilePreferencesFuzzTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-fuzz-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hides System.IO.File inside this class, which is why static file calls are written with
    /// their full name.
    /// </summary>
    private string File => Path.Combine(dir, "preferences.json");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // What mutations put in: JSON's own characters, escapes of lone surrogates, bytes that are not UTF-8,
    // byte-order marks, comments, numbers with fractions and exponents.
    private static readonly byte[][] Pieces =
    [
        .. "\"{}[],:.-+e0159 \n\t\\/".Select(c => new[] { (byte)c }),
        .. new[] { "\\ud800", "\\udc00", "\\u0000", "\\n", ".0", "e9", "1e99", "/*", "*/", "//", "null", "true", "2147483648", "\"int\"", "\"text\"", "\"float\"" }
            .Select(Encoding.UTF8.GetBytes),
        [0xFF], [0xC3], [0xC3, 0x28], [0xE2, 0x82], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0xFF, 0xFE], [0xFE, 0xFF], [0x00],
    ];

    /// <summary>
    /// Has the store itself write the source, so mutations start from its actual format. The folder
    /// must exist only as far as the store needs it; the file is deleted again once its bytes are
    /// in memory.
    /// </summary>
    private byte[] RealFile()
    {
        var store = new FilePreferences(File, TextWriter.Null);
        store.SetInt("fyL0Y1MkU5hRyCQWvg3/Pw==", 12840);   // a ciphered name, as the game's keys are
        store.SetInt("stats_games_played", 57);
        store.SetString("stats_last_scores", "1200,3400,980");
        store.SetFloat("volume", 0.75f);
        // JSON has no number for NaN, so this entry cannot be stored as a plain number like the
        // volume.
        store.SetFloat("odd", float.NaN);
        store.SetString("name", "Zoë ünï ☃");
        store.Flush();
        byte[] bytes = System.IO.File.ReadAllBytes(File);
        System.IO.File.Delete(File);
        return bytes;
    }

    /// <summary>
    /// Applies one to three edits, fewer if the bytes run out. An edit can put back what was there,
    /// such as a 0 over a 0, so a result may be undamaged; the store must then stay quiet.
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
                    // Only the removal is clamped to the end: a four-byte piece placed at the last
                    // byte removes one, inserts four and lengthens the file by three.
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
                    // Copies a run of 1 to 40 bytes to another place, which can repeat keys,
                    // quotes or braces.
                    int length = Math.Min(1 + random.Next(40), bytes.Count - at);
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// Reads each key as all three kinds, so a changed type shows up as well as a changed value.
    /// Sorting makes the order of Keys irrelevant.
    /// </summary>
    private static string[] Values(FilePreferences store) =>
        [.. store.Keys.Order(StringComparer.Ordinal).Select(k => $"{k}={store.GetInt(k, -1)}/{store.GetFloat(k, -1)}/{store.GetString(k, null)}")];

    [Fact]
    public void DamagedPreferenceFilesEndInADocumentedOutcomeOnly()
    {
        Directory.CreateDirectory(dir);
        byte[] source = RealFile();
        // The fixed seed repeats the same sequence of damage, so a failing round can be run again.
        var random = new Random(20261231);
        var failures = new List<string>();
        for (int round = 0; round < 3000 && failures.Count < 10; round++)
        {
            byte[] damaged = Mutate(source, random);
            // Copies set aside in an earlier round would otherwise be counted in this one.
            foreach (string f in Directory.GetFiles(dir)) System.IO.File.Delete(f);
            System.IO.File.WriteAllBytes(File, damaged);
            string what = $"round {round} (file {Convert.ToBase64String(damaged)})";
            try
            {
                var warnings = new StringWriter();
                var store = new FilePreferences(File, warnings);
                string[] lines = warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                string[] copies = Directory.GetFiles(dir, "preferences.json.corrupt-*");
                // The first rule broken is the one reported. The length limit grows with the path
                // because the warning can name the copy, whose path starts with that of the file.
                if (lines.Length > 1) failures.Add($"{what}: {lines.Length} warning lines");
                else if (lines.Length == 1 && (lines[0].Any(char.IsControl) || lines[0].Length > 2 * File.Length + 600))
                    failures.Add($"{what}: the warning is not one short line: {lines[0]}");
                else if (lines.Length == 1 && (copies.Length != 1 || !System.IO.File.ReadAllBytes(copies[0]).AsSpan().SequenceEqual(damaged)))
                    failures.Add($"{what}: warned without a copy of the file as it was");
                else if (lines.Length == 0 && copies.Length != 0)
                    failures.Add($"{what}: set aside without a warning");
                else
                {
                    // The test never flushes the first store, so anything it repaired must have
                    // reached the disk during its opening.
                    var again = new StringWriter();
                    var reopened = new FilePreferences(File, again);
                    if (again.ToString() != "") failures.Add($"{what}: the next start warns again: {again}");
                    else if (!Values(store).SequenceEqual(Values(reopened))) failures.Add($"{what}: the next start reads other values");
                }
            }
            catch (Exception e)
            {
                // Caught inside the loop, so an escaping exception is reported with its file and
                // later rounds still run.
                failures.Add($"{what}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
