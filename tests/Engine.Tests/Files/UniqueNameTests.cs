/*
 * Checks how UniqueName picks a file name that is not taken: the plain name first, then -2, -3 and
 * so on. The pure naming is tested with given numbers and a set of taken names, the copying with
 * real files in a folder that Dispose deletes.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Files;

public sealed class UniqueNameTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("unique-name-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(1, "shot.png")]
    [InlineData(2, "shot-2.png")]
    [InlineData(11, "shot-11.png")]
    public void TheFirstCandidateIsThePlainNameAndTheOthersCarryASuffix(int n, string expected) =>
        Assert.Equal(expected, UniqueName.Candidate("shot", ".png", n));

    [Fact]
    public void FirstFreeSkipsEveryTakenName()
    {
        // Candidates 1 and 2 are taken, so the search must go on to candidate 3.
        var taken = new HashSet<string> { "a.txt", "a-2.txt" };
        Assert.Equal("a-3.txt", UniqueName.FirstFree("a", ".txt", taken.Contains));
    }

    [Fact]
    public void CopiesMadeOneAfterAnotherNeverOverwriteEachOther()
    {
        string source = Path.Combine(dir, "source");
        string stem = Path.Combine(dir, "copy");
        var made = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The source changes before each copy, so an overwritten copy would show up as a wrong
            // version below.
            File.WriteAllText(source, $"version {i}");
            made.Add(UniqueName.CopyToFree(source, stem, ".bak"));
        }
        Assert.Equal([stem + ".bak", stem + "-2.bak", stem + "-3.bak"], made);
        Assert.Equal(["version 0", "version 1", "version 2"], made.Select(File.ReadAllText));
    }

    [Fact]
    public void CopiesMadeAtTheSameTimeGetDifferentNames()
    {
        string source = Path.Combine(dir, "source");
        File.WriteAllText(source, "x");
        var made = new string[16];
        // All 16 copies want the same stem with no extension, so a check for a free name followed
        // by a separate copy could give two threads one name.
        Parallel.For(0, made.Length, i => made[i] = UniqueName.CopyToFree(source, Path.Combine(dir, "copy"), ""));
        Assert.Equal(made.Length, made.Distinct().Count());
    }
}
