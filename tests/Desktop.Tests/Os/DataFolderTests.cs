using Desktop.Os;

namespace Desktop.Tests.Os;

public sealed class DataFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "desktop-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void GivenFolderIsCreatedAndWritable()
    {
        string dir = Path.Combine(root, "a", "b");
        var f = DataFolder.Open(dir, "VellomarGames", "BlockPuzzle");
        Assert.True(f.IsWritable, f.Problem);
        Assert.Equal(Path.GetFullPath(dir), f.Path);
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.GetFileSystemEntries(dir));   // the probe file is gone
    }

    [Fact]
    public void DefaultFolderIsCompanyAndProductUnderLocalApplicationData()
    {
        var f = DataFolder.Open(null, "VellomarGames", "BlockPuzzle-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            Assert.StartsWith(Path.Combine(local, "VellomarGames", "BlockPuzzle-test-"), f.Path);
        }
        finally
        {
            if (Directory.Exists(f.Path)) Directory.Delete(f.Path);
        }
    }

    [Fact]
    public void AFileInTheWayIsReportedAsTheProblem()
    {
        Directory.CreateDirectory(root);
        string file = Path.Combine(root, "taken");
        File.WriteAllText(file, "x");
        var f = DataFolder.Open(file, "C", "P");
        Assert.False(f.IsWritable);
        Assert.Contains(file, f.Problem);
    }

    [Fact]
    public void AFolderInsideAFileCannotBeWritten()
    {
        Directory.CreateDirectory(root);
        string file = Path.Combine(root, "taken");
        File.WriteAllText(file, "x");
        var f = DataFolder.Open(Path.Combine(file, "sub"), "C", "P");
        Assert.False(f.IsWritable);
        Assert.StartsWith("cannot write to", f.Problem);
    }
}
