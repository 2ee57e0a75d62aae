using Engine;
using Xunit;

namespace Engine.Tests.Services;

public sealed class FilePreferencesTests : IDisposable
{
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
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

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
        Assert.Single(warn.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var kept = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(kept);
        Assert.Equal(content, System.IO.File.ReadAllText(kept[0]));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenKeepsValuesInMemoryAndSaysSoOnce()
    {
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "file-not-folder");
        System.IO.File.WriteAllText(blocker, "");
        var warn = new StringWriter();
        var p = new FilePreferences(Path.Combine(blocker, "prefs.json"), warn);
        p.SetInt("best", 3);
        p.Flush();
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
        host.Services.Preferences = new FilePreferences(File, TextWriter.Null);
        Platform.Preferences.SetInt("best", 5);
        host.Step();
        Assert.Equal(5, new FilePreferences(File, TextWriter.Null).GetInt("best", 0));
    }
}
