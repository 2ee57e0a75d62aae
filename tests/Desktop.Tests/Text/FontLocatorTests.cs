using Desktop.Text;

namespace Desktop.Tests.Text;

public sealed class FontLocatorTests
{
    private const string Comfortaa = "/fonts/Comfortaa-Bold.ttf";
    private const string DejaVu = "/fonts/DejaVuSans-Bold.ttf";

    // What fontconfig answers on three kinds of machine: fc-match always names some face.
    private static string? Answer(string machine, string pattern) => machine switch
    {
        "set up" => pattern.StartsWith("Comfortaa", StringComparison.Ordinal) ? $"Comfortaa\n{Comfortaa}" : $"DejaVu Sans\n{DejaVu}",
        "plain Debian" => $"DejaVu Sans,DejaVu Sans Bold\n{DejaVu}",
        "no fonts" => "Liberation Mono\n/fonts/LiberationMono.ttf",
        _ => null,   // no fontconfig at all
    };

    [Theory]
    [InlineData("set up", "Comfortaa", Comfortaa)]
    [InlineData("plain Debian", "DejaVu Sans", DejaVu)]
    public void TheFirstInstalledFaceOfTheListIsChosen(string machine, string family, string path)
    {
        // On "plain Debian" the query for Comfortaa is answered with DejaVu Sans, so an answer
        // counts only if its family is the one asked for.
        var choice = FontLocator.Find(p => Answer(machine, p), _ => true, out string? problem);
        Assert.Equal(new FontChoice(family, path), choice);
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("no fonts", "fonts-comfortaa")]
    [InlineData("no fontconfig", "fc-match")]
    public void WithoutAFaceTheProblemIsNamed(string machine, string named)
    {
        var choice = FontLocator.Find(p => Answer(machine, p), _ => true, out string? problem);
        Assert.Null(choice);
        Assert.Contains(named, problem);
    }

    [Fact]
    public void AnAnswerWhoseFileIsGoneDoesNotCount()
    {
        // Comfortaa is matched but its file is reported absent, so the search must go on to the
        // next family.
        var choice = FontLocator.Find(p => Answer("set up", p), path => path != Comfortaa, out _);
        Assert.Equal("DejaVu Sans", choice?.Family);
    }

    [Fact]
    public void TheSetUpInstallsTheGamesTypeface()
    {
        var (choice, problem) = FontLocator.Find();
        Assert.True(choice?.Family == "Comfortaa", $"found {choice?.Family ?? "nothing"}: {problem}");
    }

    [Fact]
    public void EverySizeIsDrawnFromAnAtlasAtMostAStepAboveIt()
    {
        // Text is never enlarged by more than 3% (blur) nor shrunk by more than one ladder step (thin strokes).
        for (float size = 8f; size <= 192f; size += 0.5f)
        {
            // For size 100 the atlas must lie between 97 and 126.
            int atlas = TypeFace.LadderSize(size);
            Assert.InRange(atlas / size, 0.97f, 1.26f);
        }
        // The ladder must be in ascending order.
        Assert.Equal(TypeFace.Ladder, TypeFace.Ladder.Order());
    }
}
