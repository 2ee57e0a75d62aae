/*
 * Checks that FolderLock lets one holder at a time claim a folder, and that it tells a folder in
 * use from one that cannot be claimed. Dispose deletes the folder after each test.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Files;

public sealed class FolderLockTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("folder-lock-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ASecondClaimOnOneFolderIsRefusedUntilTheFirstIsGivenUp()
    {
        // The claim lasts until the end of this using block; the second attempt must run inside it
        // to be refused.
        using (var first = FolderLock.TryAcquire(dir, out bool firstInUse, out string? firstProblem))
        {
            Assert.NotNull(first);
            Assert.False(firstInUse);
            Assert.Null(firstProblem);

            var second = FolderLock.TryAcquire(dir, out bool inUse, out string? problem);
            Assert.Null(second);
            Assert.True(inUse);
            Assert.Contains("another instance", problem);
            Assert.Contains(dir, problem);
        }
        using var again = FolderLock.TryAcquire(dir, out bool inUseAfter, out _);
        Assert.NotNull(again);
        Assert.False(inUseAfter);
    }

    [Fact]
    public void AFolderThatDoesNotExistIsAProblemNotAClaim()
    {
        // Failure has two forms: here inUse stays false and only the problem text explains the
        // null claim.
        var claim = FolderLock.TryAcquire(Path.Combine(dir, "absent"), out bool inUse, out string? problem);
        Assert.Null(claim);
        Assert.False(inUse);
        Assert.StartsWith("cannot claim the folder", problem);
    }
}
