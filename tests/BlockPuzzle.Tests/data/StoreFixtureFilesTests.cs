/*
 * Compares each committed fixture with what StoreFixtures generates, or rewrites it in the source
 * tree when the environment variable asks for that.
 */
using Xunit;

namespace BlockPuzzle.Tests.Data;

public sealed class StoreFixtureFilesTests
{
    public static TheoryData<string> Names => new(StoreFixtures.All.Keys);

    /// <summary>Set WRITE_STORE_FIXTURES=1 to rewrite the committed files from the generator.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void CommittedFixtureIsTheGeneratorOutput(string name)
    {
        byte[] generated = StoreFixtures.All[name]();
        if (Environment.GetEnvironmentVariable("WRITE_STORE_FIXTURES") == "1")
        {
            string source = Path.Combine(SourceFolder(), name);
            File.WriteAllBytes(source, generated);
            // No comparison here, as Load reads the copy in the build output, which this write
            // does not touch.
            return;
        }
        Assert.Equal(generated, StoreFixtures.Load(name));
    }

    /// <summary>
    /// The compiler fills in this source file's path, which leads to the source tree and not the
    /// build output.
    /// </summary>
    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures");
}
