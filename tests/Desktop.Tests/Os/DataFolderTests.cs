/*
 * Checks how DataFolder.Open claims a folder for the game's data: it creates the path, marks it
 * with a lock file, and reports a second open or an unusable path through Problem instead of
 * throwing. The tests work under a temp path that is unique to each test instance. The
 * default-location test is the exception: it opens a folder below the user's real application data
 * and removes that folder itself.
 */
using Desktop.Os;

namespace Desktop.Tests.Os;

public sealed class DataFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "desktop-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Not every test creates root, so deleting it without the check would throw.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void GivenFolderIsCreatedAndWritable()
    {
        string dir = Path.Combine(root, "a", "b");
        using var f = DataFolder.Open(dir, "VellomarGames", "BlockPuzzle");
        Assert.True(f.IsWritable, f.Problem);
        Assert.False(f.InUse);
        Assert.Equal(Path.GetFullPath(dir), f.Path);
        Assert.True(Directory.Exists(dir));
        // The probe file is gone; the lock file that claims the folder stays.
        Assert.Equal([".lock"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void ASecondOpenOfOneFolderFindsItInUseAndCannotWrite()
    {
        using var first = DataFolder.Open(root, "C", "P");
        using var second = DataFolder.Open(root, "C", "P");
        Assert.True(first.IsWritable, first.Problem);
        Assert.True(second.InUse);
        Assert.False(second.IsWritable);
        Assert.Contains("another instance", second.Problem);
        // The early Dispose gives up the claim, so the third open succeeds although the refused
        // second one is still open. The using disposes first again at the end, so Dispose has to
        // bear a second call.
        first.Dispose();
        using var third = DataFolder.Open(root, "C", "P");
        Assert.True(third.IsWritable, third.Problem);
    }

    [Fact]
    public void DefaultFolderIsCompanyAndProductUnderLocalApplicationData()
    {
        // The GUID in the product name keeps the test out of any real game's data.
        var f = DataFolder.Open(null, "VellomarGames", "BlockPuzzle-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            Assert.StartsWith(Path.Combine(local, "VellomarGames", "BlockPuzzle-test-"), f.Path);
        }
        finally
        {
            f.Dispose();
            if (Directory.Exists(f.Path)) Directory.Delete(f.Path, recursive: true);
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
        // A path below a regular file cannot be created, whatever rights the test runs with.
        var f = DataFolder.Open(Path.Combine(file, "sub"), "C", "P");
        Assert.False(f.IsWritable);
        Assert.StartsWith("cannot write to", f.Problem);
    }
}
