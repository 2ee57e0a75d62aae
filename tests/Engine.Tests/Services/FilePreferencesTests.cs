/*
 * Exercises the preference store on real files, where a second instance on the same path stands
 * for the next start of the game. The constructor does the loading, sets damaged files aside and
 * sweeps old temporary files, so many tests need little more than a constructor call. Damage tests
 * write the file by hand, capture warnings in a StringWriter, and compare the surviving values,
 * the number of warning lines and the copy kept beside the file. The last test goes through a
 * running scene instead, where the end of a frame does the writing.
 */
using System.Text;
using Engine;
using Xunit;

namespace Engine.Tests.Services;

public sealed class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// Only a name so far: tests that write a file by hand create the folder first, the others
    /// leave that to the store. Dispose therefore checks that it exists.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void ValuesSurviveARestartOfTheStore()
    {
        var a = new FilePreferences(File, TextWriter.Null);
        a.SetInt("best", 1200);
        a.SetFloat("volume", 0.5f);
        a.SetString("name", "ünï");
        a.SetFloat("odd", float.NaN);
        a.Flush();
        var b = new FilePreferences(File, TextWriter.Null);
        Assert.Equal(1200, b.GetInt("best", 0));
        Assert.Equal(0.5f, b.GetFloat("volume", 0));
        Assert.Equal("ünï", b.GetString("name", null));
        Assert.True(float.IsNaN(b.GetFloat("odd", 0)));
        Assert.Equal(7, b.GetInt("name", 7)); // another kind reads as the default
        b.DeleteKey("best");
        // The removal has to reach the disk, because the next line asks a fresh instance.
        b.Flush();
        Assert.False(new FilePreferences(File, TextWriter.Null).HasKey("best"));
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameKeepsTheOldFile()
    {
        var a = new FilePreferences(File, TextWriter.Null);
        a.SetInt("best", 10);
        a.Flush();
        // The process died after writing the temporary file, before renaming it.
        System.IO.File.WriteAllText(File + ".tmp", "{\"version\":1,\"entries\":{\"best\":{\"ty");
        var b = new FilePreferences(File, TextWriter.Null);
        Assert.Equal(10, b.GetInt("best", 0));
        // Opening the store also clears away the half-written file; its cut-off content must not
        // replace the value 10.
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    /// <summary>
    /// Three depths of damage: text that is not JSON, a document without entries, and a document
    /// whose only entry has a value of the wrong kind. Nothing readable is left in any of them, so
    /// they end alike.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"entries\":{\"k\":{\"type\":\"int\",\"value\":\"x\"}}}")]
    public void ACorruptFileStartsEmptyIsKeptAsideAndWarnsOnce(string content)
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, content);
        var warn = new StringWriter();
        var p = new FilePreferences(File, warn);
        Assert.Empty(p.Keys);
        // Splitting drops the empty piece after the last line break, so one piece means one
        // warning line.
        Assert.Single(warn.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var kept = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(kept);
        Assert.Equal(content, System.IO.File.ReadAllText(kept[0]));
    }

    /// <summary>
    /// The non-ASCII name makes a wrong decoding visible even where the number would still be read.
    /// </summary>
    private const string GoodFile = "{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":1200},\"name\":{\"type\":\"text\",\"value\":\"ünï\"}}}";

    /// <summary>
    /// The same JSON behind three marks. In UTF-16 its first brace is 7B 00 or 00 7B depending on
    /// byte order, so skipping the mark and reading on as UTF-8 would fail; the mark has to choose
    /// the decoding.
    /// </summary>
    public static TheoryData<string, byte[]> MarkedFiles => new()
    {
        { "UTF-8", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(GoodFile)] },
        { "UTF-16 LE", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(GoodFile)] },
        { "UTF-16 BE", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(GoodFile)] },
    };

    [Theory]
    [MemberData(nameof(MarkedFiles))]
    public void AFileSavedWithAByteOrderMarkIsRead(string encoding, byte[] content)
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllBytes(File, content);
        var warn = new StringWriter();
        var p = new FilePreferences(File, warn);
        // Assert.Equal takes no message, so the comparison goes through Assert.True to name the
        // failing case.
        Assert.True(1200 == p.GetInt("best", 0), encoding);
        Assert.Equal("ünï", p.GetString("name", null));
        Assert.Equal("", warn.ToString());
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// The bad entry stands before the good one in some cases and after it in others, so giving up
    /// at the first fault would lose the score. 1e99 is a valid JSON number but far outside the
    /// range of an int. The last two cases break the document itself: one is cut off inside an
    /// entry, the other has text after its closing brace.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":1200},\"bad\":{\"type\":\"int\",\"value\":\"x\"}}}", "entry 'bad'")]
    [InlineData("{\"version\":1,\"entries\":{\"bad\":{\"type\":\"int\",\"value\":1e99},\"best\":{\"type\":\"int\",\"value\":1200}}}", "entry 'bad'")]
    [InlineData("{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":1200},\"bad\":{\"type\":\"date\",\"value\":1}}}", "unknown type 'date'")]
    [InlineData("{\"version\":1,\"entries\":{\"bad\":7,\"best\":{\"type\":\"int\",\"value\":1200}}}", "has no type and value")]
    [InlineData("{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":1200},\"bad\":{\"type\":\"float\",\"value\":\"many\"}}}", "is not a float")]
    [InlineData("{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":1200},\"bad\":{\"type\":\"text\",\"value\":3}}}", "is not a text")]
    [InlineData("{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":1200},\"cut\":{\"ty", "malformed after its readable entries")]
    [InlineData("{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":1200}}} and then some", "malformed after its readable entries")]
    public void OneBadEntryKeepsTheGoodOnesSetsACopyAsideAndWarnsOnce(string content, string reason)
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, content);
        var warn = new StringWriter();
        var p = new FilePreferences(File, warn);

        Assert.Equal(1200, p.GetInt("best", 0));
        var line = Assert.Single(warn.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
        Assert.Contains("kept the 1 readable entry", line);
        var kept = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, System.IO.File.ReadAllText(kept));
        // The warning names the copy by its full path, so the player can find it.
        Assert.Contains(kept, line);

        // The file was written back with what could be read: the next start is quiet and keeps the score.
        var again = new StringWriter();
        Assert.Equal(1200, new FilePreferences(File, again).GetInt("best", 0));
        Assert.Equal("", again.ToString());
        // Still one copy, since the second opening found nothing to set aside.
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// Joins strings, encoded as UTF-8, and raw byte arrays in the order given; a part of another
    /// type fails the cast. Raw bytes are needed because a string cannot carry invalid UTF-8: the
    /// character U+00FF would be encoded as the valid pair C3 BF.
    /// </summary>
    private static byte[] Bytes(params object[] parts) =>
        [.. parts.SelectMany(part => part is string text ? Encoding.UTF8.GetBytes(text) : (byte[])part)];

    /// <summary>
    /// Left open after a comma. Each case appends one bad entry and ends with three braces, which
    /// close that entry, the entries and the document, so the bad text is the only damage.
    /// </summary>
    private const string Head = "{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":1200},";

    // Damage that the platform's JSON reader lets through to its string access, where it used to escape as an
    // InvalidOperationException and stop the game at start.
    public static TheoryData<string, byte[]> BadTextFiles => new()
    {
        { "invalid UTF-8 in a name", Bytes(Head, "\"na", new byte[] { 0xFF }, "me\":{\"type\":\"text\",\"value\":\"x\"}}}") },
        { "invalid UTF-8 in a text", Bytes(Head, "\"name\":{\"type\":\"text\",\"value\":\"a", new byte[] { 0xC3, 0x28 }, "\"}}}") },
        { "lone surrogate in a text", Bytes(Head, "\"name\":{\"type\":\"text\",\"value\":\"a\\ud800b\"}}}") },
        { "lone surrogate in a name", Bytes(Head, "\"\\udc00\":{\"type\":\"int\",\"value\":1}}}") },
        { "lone surrogate in a type", Bytes(Head, "\"name\":{\"type\":\"\\ud800\",\"value\":1}}}") },
        { "lone surrogate in a float text", Bytes(Head, "\"name\":{\"type\":\"float\",\"value\":\"\\ud800\"}}}") },
    };

    [Theory]
    [MemberData(nameof(BadTextFiles))]
    public void TextThatIsNotValidUnicodeDropsItsEntryAndKeepsTheOthers(string damage, byte[] content)
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllBytes(File, content);
        var warn = new StringWriter();
        var p = new FilePreferences(File, warn);

        Assert.True(1200 == p.GetInt("best", 0), damage);
        // One key means that the bad entry was dropped, not kept under a repaired name or with a
        // repaired value.
        Assert.Single(p.Keys);
        Assert.Single(warn.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Compared as bytes, because decoding would turn invalid sequences into replacement
        // characters and could hide a difference.
        Assert.Equal(content, System.IO.File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"))));
    }

    /// <summary>
    /// Each row gives a label, the content, the expected score and whether a warning is due.
    /// Doubled marks and whole numbers in another notation are read quietly: 9.9999e4 is 9.9999
    /// times 10000, which is 99999. A repeated key brings a warning, and the higher of 1200 and 300
    /// wins in either order. In the second row the inner mark is encoded as UTF-16 too, so its
    /// bytes are FF FE twice.
    /// </summary>
    public static TheoryData<string, byte[], int, bool> BestScoreFiles => new()
    {
        { "two UTF-8 byte-order marks", Bytes(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF }, GoodFile), 1200, false },
        { "a UTF-16 mark and a UTF-8 one", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("\uFEFF" + GoodFile)], 1200, false },
        { "an integer written as 99999.0", Bytes("{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":99999.0}}}"), 99999, false },
        { "an integer written as 9.9999e4", Bytes("{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":9.9999e4}}}"), 99999, false },
        { "the key twice, the higher first", Bytes("{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":1200},\"best\":{\"type\":\"int\",\"value\":300}}}"), 1200, true },
        { "the key twice, the higher last", Bytes("{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":300},\"best\":{\"type\":\"int\",\"value\":1200}}}"), 1200, true },
    };

    [Theory]
    [MemberData(nameof(BestScoreFiles))]
    public void TheBestScoreSurvives(string file, byte[] content, int best, bool warned)
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllBytes(File, content);
        var warn = new StringWriter();
        Assert.True(best == new FilePreferences(File, warn).GetInt("best", 0), file);
        Assert.Equal(warned ? 1 : 0, warn.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // A later start reads the same score, and quietly.
        var again = new StringWriter();
        // For a repeated key this needs the first opening to have written the file back with a
        // single entry; otherwise the second would warn as well.
        Assert.Equal(best, new FilePreferences(File, again).GetInt("best", 0));
        Assert.Equal("", again.ToString());
    }

    /// <summary>
    /// SECRET stands after a broken literal, in a text given for an int, and in an array given for
    /// a text. Only the fourth case contains long-name, which becomes an escaped line break and
    /// 5000 letters, so that a name echoed in full would break both the one-line rule and the
    /// length limit.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":tru\n, \"SECRET\": [1,\n2,\n3]\n}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"best\":{\"type\":\"int\",\"value\":\"SECRET\\nSECRET\"}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"best\":{\"type\":\"text\",\"value\":[\"SECRET\"]}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"long-name\":{\"type\":\"int\",\"value\":\"x\"}}}")]
    public void TheWarningIsOneLineThatGivesTheReasonNotTheFilesText(string content)
    {
        Directory.CreateDirectory(dir);
        // A name from the file is shown only as far as it helps to find the entry.
        System.IO.File.WriteAllText(File, content.Replace("long-name", "\\n" + new string('x', 5000)));
        var warn = new StringWriter();
        _ = new FilePreferences(File, warn);
        string text = warn.ToString();
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("SECRET", text);
        // The broken literal is also text from the file. This is a substring check, so a warning
        // containing the word true would fail it too.
        Assert.DoesNotContain("tru", text);
        // The allowance beyond the paths is 300 characters, far below the 5000 of the long name,
        // so passing means that the name was shortened.
        Assert.True(text.Length < 2 * File.Length + 300, text);
    }

    [Fact]
    public void AFileLargerThanPreferencesCanBeIsSetAsideUnreadWithOneWarning()
    {
        Directory.CreateDirectory(dir);
        // The block closes the stream before the store opens the same file.
        using (var big = new FileStream(File, FileMode.Create))
        {
            // Valid entries at the front show that the content is not used: a store that salvaged
            // what it could would have keys to report.
            big.Write(Encoding.UTF8.GetBytes(GoodFile));
            // One byte over the limit, the smallest size that must be refused.
            big.SetLength(FilePreferences.MaxBytes + 1L);
        }
        var warn = new StringWriter();
        var p = new FilePreferences(File, warn);
        Assert.Empty(p.Keys);
        Assert.Contains("larger than", Assert.Single(warn.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(FilePreferences.MaxBytes + 1L, new FileInfo(Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"))).Length);
        // The file was moved aside and nothing was written in its place, unlike the cases where
        // some entries could be kept.
        Assert.False(System.IO.File.Exists(File));
    }

    [Fact]
    public void CommentsAndTrailingCommasOfAHandEditAreAccepted()
    {
        Directory.CreateDirectory(dir);
        // Trailing commas stand at three levels: after the value, after the entry and after the
        // whole set of entries.
        System.IO.File.WriteAllText(File, "{ // edited\n \"version\": 1, \"entries\": { \"best\": { \"type\": \"int\", \"value\": 7, }, }, }");
        var warn = new StringWriter();
        Assert.Equal(7, new FilePreferences(File, warn).GetInt("best", 0));
        Assert.Equal("", warn.ToString());
    }

    /// <summary>
    /// The openings follow one another without a pause, so a name built only from the time to the
    /// second could repeat, and one copy would then replace or block another.
    /// </summary>
    [Fact]
    public void TwoCorruptionsWithinOneSecondAreSetAsideUnderTwoNames()
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, "first damage");
        _ = new FilePreferences(File, TextWriter.Null);
        System.IO.File.WriteAllText(File, "second damage");
        _ = new FilePreferences(File, TextWriter.Null);
        System.IO.File.WriteAllText(File, "third damage");
        _ = new FilePreferences(File, TextWriter.Null);

        // Sorted because GetFiles promises no order; the three texts sort alphabetically in the
        // order they were written.
        var kept = Directory.GetFiles(dir, "prefs.json.corrupt-*").Select(System.IO.File.ReadAllText).Order().ToArray();
        Assert.Equal(["first damage", "second damage", "third damage"], kept);
    }

    [Fact]
    public void AnotherWriterHoldingTheOldTemporaryNameDoesNotStopTheFlush()
    {
        var p = new FilePreferences(File, TextWriter.Null);
        p.SetInt("best", 10);
        p.Flush();
        // A second instance is half-way through writing the temporary name older versions shared.
        using (new FileStream(File + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // FileShare.None shuts other openers out of that name while the stream is open, so
            // this flush has to work through a differently named temporary file.
            p.SetInt("best", 20);
            p.Flush();
        }
        // A failed write would have switched the store to memory only, as it does for the folder
        // that cannot be written.
        Assert.False(p.IsMemoryOnly);
        Assert.Equal(20, new FilePreferences(File, TextWriter.Null).GetInt("best", 0));
    }

    [Fact]
    public void TemporaryFilesOfDeadWritersAreRemovedAndThoseOfLiveOnesKept()
    {
        Directory.CreateDirectory(dir);
        string dead = Path.Combine(dir, ".prefs.json.2147483646.0123456789abcdef.tmp");
        string live = Path.Combine(dir, $".prefs.json.{Environment.ProcessId}.0123456789abcdef.tmp");
        // The process id is as dead as the first one, but the name belongs to another file:
        // opening a store sweeps only the leftovers of its own file.
        string other = Path.Combine(dir, ".other.json.2147483646.0123456789abcdef.tmp");
        foreach (var f in new[] { dead, live, other }) System.IO.File.WriteAllText(f, "{\"ver");
        _ = new FilePreferences(File, TextWriter.Null);
        Assert.False(System.IO.File.Exists(dead));
        Assert.True(System.IO.File.Exists(live));
        Assert.True(System.IO.File.Exists(other));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenKeepsValuesInMemoryAndSaysSoOnce()
    {
        Directory.CreateDirectory(dir);
        // An ordinary file used as the parent folder makes the write fail whatever rights the user
        // has, which read-only permissions would not do for an administrator.
        var blocker = Path.Combine(dir, "file-not-folder");
        System.IO.File.WriteAllText(blocker, "");
        var warn = new StringWriter();
        var p = new FilePreferences(Path.Combine(blocker, "prefs.json"), warn);
        p.SetInt("best", 3);
        p.Flush();
        // A second change and flush give the store another occasion to complain; the value must
        // still be updated in memory and the warning count must stay at one.
        p.SetInt("best", 4);
        p.Flush();
        Assert.Equal(4, p.GetInt("best", 0));
        Assert.True(p.IsMemoryOnly);
        Assert.Single(warn.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void TheWorldWritesChangesAtTheEndOfTheFrame()
    {
        using var host = TestScene.Start(() => { });
        // Replaced before the first SetInt, so that the value goes to this store and its file in
        // the test folder.
        host.Services.Preferences = new FilePreferences(File, TextWriter.Null);
        Platform.Preferences.SetInt("best", 5);
        // The test makes no Flush call, so the value can reach the disk only through this step.
        host.Step();
        Assert.Equal(5, new FilePreferences(File, TextWriter.Null).GetInt("best", 0));
    }
}
