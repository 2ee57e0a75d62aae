/*
 * Checks the preferences store against real files in a temporary folder that each test creates and
 * deletes. A typical test writes through one store, flushes, and opens a second store on the same
 * path, so what it reads must have come from disk. Others plant unreadable content or an
 * impossible path before opening. All stores report into one warnings list, whose count shows
 * whether trouble was reported, and how often.
 */
using Desktop.Storage;

namespace Desktop.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = new();

    public FilePreferencesTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string FilePath => Path.Combine(dir, "preferences.json");

    /// <summary>
    /// Each call builds a separate store on the same path and with the same warnings list; a value
    /// seen through the second was therefore saved by the first.
    /// </summary>
    private FilePreferences Open() => new(FilePath, warnings.Add);

    [Fact]
    public void ValuesSurviveAFlushAndAReopen()
    {
        var p = Open();
        p.SetInt("best_record", 1205);
        p.SetFloat("volume", 0.1f);
        // JSON has no number literal for NaN or the infinities, so these two values need a form of
        // their own in the file to survive the round trip.
        p.SetFloat("nan", float.NaN);
        p.SetFloat("inf", float.NegativeInfinity);
        p.SetString("name", "Ünïcode \"quoted\"\n");
        p.Flush();

        var q = Open();
        Assert.Equal(1205, q.GetInt("best_record", 0));
        Assert.Equal(0.1f, q.GetFloat("volume", 0));
        Assert.True(float.IsNaN(q.GetFloat("nan", 0)));
        Assert.Equal(float.NegativeInfinity, q.GetFloat("inf", 0));
        Assert.Equal("Ünïcode \"quoted\"\n", q.GetString("name", null));
        Assert.Equal(new[] { "best_record", "inf", "name", "nan", "volume" }, q.Keys.Order(StringComparer.Ordinal));
        Assert.Empty(warnings);
    }

    [Fact]
    public void AKeyHoldsOneKindAndOtherKindsReadTheDefault()
    {
        var p = Open();
        p.SetInt("k", 3);
        p.SetString("k", "now text");
        // The later SetString took the key over: the integer 3 is gone, and GetInt answers with
        // the caller's default instead of failing.
        Assert.Equal(-1, p.GetInt("k", -1));
        Assert.Equal(-1f, p.GetFloat("k", -1f));
        Assert.Equal("now text", p.GetString("k", null));
    }

    [Fact]
    public void DeleteKeyIsWrittenToo()
    {
        var p = Open();
        p.SetInt("a", 1);
        p.SetInt("b", 2);
        p.Flush();
        p.DeleteKey("a");
        p.Flush();
        var q = Open();
        Assert.False(q.HasKey("a"));
        Assert.True(q.HasKey("b"));
    }

    [Fact]
    public void FlushWithoutChangesDoesNotTouchTheFile()
    {
        var p = Open();
        p.SetInt("a", 1);
        p.Flush();
        // The deleted file serves as a probe: a second flush that wrote anything would bring it
        // back.
        File.Delete(FilePath);
        p.Flush();
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void CorruptFileIsKeptAsideAndTheStoreStartsEmpty()
    {
        File.WriteAllText(FilePath, "{ this is not json");
        var p = Open();
        Assert.Empty(p.Keys);
        Assert.True(File.Exists(FilePath + ".bad"));
        Assert.Equal("{ this is not json", File.ReadAllText(FilePath + ".bad"));
        Assert.Contains("could not be read", Assert.Single(warnings));
        // After setting the bad file aside, the store must still be able to save under the normal
        // name.
        p.SetInt("a", 1);
        p.Flush();
        Assert.Equal(1, Open().GetInt("a", 0));
    }

    /// <summary>
    /// These are valid JSON with a wrong shape: an array at the root, text for an integer,
    /// 3000000000 above the int maximum of 2147483647, a list for a section, and a null string. One
    /// bad entry leaves the whole store empty, with a single warning.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("{\"ints\": {\"a\": 3000000000}}")]
    [InlineData("{\"ints\": []}")]
    [InlineData("{\"strings\": {\"s\": null}}")]
    public void WrongShapesCountAsCorrupt(string json)
    {
        File.WriteAllText(FilePath, json);
        var p = Open();
        Assert.Empty(p.Keys);
        Assert.Single(warnings);
    }

    [Fact]
    public void FailedWriteIsReportedOnceAndValuesStayInMemory()
    {
        // A plain file stands where the folder should be, so the write fails whatever the
        // permissions of the user running the tests.
        string blocked = Path.Combine(dir, "file-not-folder");
        File.WriteAllText(blocked, "x");
        var p = new FilePreferences(Path.Combine(blocked, "preferences.json"), warnings.Add);
        p.SetInt("a", 1);
        p.Flush();
        p.SetInt("a", 2);
        p.Flush();
        Assert.Single(warnings);
        Assert.StartsWith("preferences will not be saved", warnings[0]);
        Assert.Equal(2, p.GetInt("a", 0));
        // After the failed write the store has dropped its path and works from memory, which is
        // why the second flush adds no warning.
        Assert.Null(p.FilePath);
    }

    [Fact]
    public void MemoryOnlyStoreWritesNothing()
    {
        var p = new FilePreferences(null, warnings.Add);
        p.SetInt("a", 1);
        p.Flush();
        Assert.Equal(1, p.GetInt("a", 0));
        Assert.Empty(Directory.GetFiles(dir));
        Assert.Empty(warnings);
    }

    [Fact]
    public void NoTemporaryFileIsLeftBehind()
    {
        var p = Open();
        p.SetString("s", "v");
        p.Flush();
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
    }
}
