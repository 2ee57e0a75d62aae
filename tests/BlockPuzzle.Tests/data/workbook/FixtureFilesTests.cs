using Xunit;

namespace BlockPuzzle.Tests.Data.Workbook;

public sealed class FixtureFilesTests
{
    public static TheoryData<string> Names => new(WorkbookFixtures.All.Keys);

    // The committed files are the generator's output, so each fixture's origin can be read in WorkbookFixtures.
    // Set WRITE_WORKBOOK_FIXTURES=1 to rewrite them into the source tree after changing the generator.
    [Theory]
    [MemberData(nameof(Names))]
    public void CommittedFixtureIsTheGeneratorOutput(string name)
    {
        byte[] generated = WorkbookFixtures.All[name]();
        if (Environment.GetEnvironmentVariable("WRITE_WORKBOOK_FIXTURES") == "1")
        {
            File.WriteAllBytes(Path.Combine(SourceFolder(), "fixtures", name), generated);
            return;
        }
        Assert.True(File.Exists(WorkbookFixtures.PathOf(name)), $"fixture {name} is missing; run the tests with WRITE_WORKBOOK_FIXTURES=1");
        Assert.Equal(generated, WorkbookFixtures.Load(name));
    }

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
