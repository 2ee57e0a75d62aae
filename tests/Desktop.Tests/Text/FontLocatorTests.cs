/*
 * Checks which font file the game picks and which atlas size a text size is drawn from. Most font
 * tests give FontLocator.Find two functions, one that answers a font pattern as fontconfig would
 * and one that says whether a path exists, so their results do not depend on the machine. Find
 * returns a choice or null, with the problem as text when there is none. Only
 * TheSetUpInstallsTheGamesTypeface asks the real machine, and it fails where the typeface is not
 * installed.
 */
using Desktop.Text;

namespace Desktop.Tests.Text;

public sealed class FontLocatorTests
{
    /// <summary>
    /// These paths lie outside the folders searched further down, so the path chosen shows whether
    /// fontconfig or a folder supplied the face.
    /// </summary>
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

    /// <summary>
    /// On "plain Debian" the question for Comfortaa is answered with DejaVu, which must not pass as
    /// Comfortaa. That answer lists two family names, and the choice carries the first, "DejaVu
    /// Sans".
    /// </summary>
    [Theory]
    [InlineData("set up", "Comfortaa", Comfortaa)]
    [InlineData("plain Debian", "DejaVu Sans", DejaVu)]
    public void TheFirstInstalledFaceOfTheListIsChosen(string machine, string family, string path)
    {
        var choice = FontLocator.Find(p => Answer(machine, p), _ => true, out string? problem);
        Assert.Equal(new FontChoice(family, path), choice);
        Assert.Null(problem);
    }

    /// <summary>
    /// The two failures need different help: an answer naming an unwanted face leads to the package
    /// to install, no answer at all to the missing fc-match.
    /// </summary>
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
        // Fontconfig still names Comfortaa here, but only its file is reported as gone, so the
        // search must move on to DejaVu.
        var choice = FontLocator.Find(p => Answer("set up", p), path => path != Comfortaa, out _);
        Assert.Equal("DejaVu Sans", choice?.Family);
    }

    private const string Beside = "/game";
    private const string SystemFonts = "/windows/fonts";
    private const string UserFonts = "/user/fonts";

    // Where the face file is on the machine (the folders are looked in as the game does: its own, then the fonts
    // folders), and whether fontconfig can be asked. Without fontconfig (Windows) only the folders count.
    [Theory]
    [InlineData("beside", true, "/game/Comfortaa-Bold.ttf")]
    [InlineData("beside", false, "/game/Comfortaa-Bold.ttf")]
    [InlineData("beside and system fonts", false, "/game/Comfortaa-Bold.ttf")]
    [InlineData("system fonts", false, "/windows/fonts/Comfortaa-Bold.ttf")]
    [InlineData("user fonts", false, "/user/fonts/Comfortaa-Bold.ttf")]
    [InlineData("nowhere", true, Comfortaa)]
    public void TheFileBesideTheGameComesFirstThenTheFontsFoldersThenFontconfig(string where, bool fontconfig, string chosen)
    {
        // "nowhere" takes the last arm: none of the three folders has the file, and only the path
        // fontconfig answers with exists.
        bool Exists(string path) => where switch
        {
            "beside" => path == "/game/Comfortaa-Bold.ttf",
            "beside and system fonts" => path is "/game/Comfortaa-Bold.ttf" or "/windows/fonts/Comfortaa-Bold.ttf",
            "system fonts" => path == "/windows/fonts/Comfortaa-Bold.ttf",
            "user fonts" => path == "/user/fonts/Comfortaa-Bold.ttf",
            _ => path == Comfortaa,
        };
        // A null function stands for a machine without fontconfig, which leaves the folders as the
        // only source.
        var choice = FontLocator.Find([Beside, SystemFonts, UserFonts], fontconfig ? p => Answer("set up", p) : null, Exists, out string? problem);
        Assert.Equal(new FontChoice("Comfortaa", chosen), choice);
        Assert.Null(problem);
    }

    [Fact]
    public void WithoutFontconfigAndWithoutTheFileTheProblemNamesTheFileAndEveryFolder()
    {
        // The empty third folder is one the system could not name; it must be left out, so the
        // message lists two folders.
        var choice = FontLocator.Find([Beside, SystemFonts, ""], null, _ => false, out string? problem);
        Assert.Null(choice);
        Assert.Equal("Comfortaa-Bold.ttf is not in /game, /windows/fonts", problem);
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
            // The step of 0.5 is exact in a float, so the loop does reach 192. At size 100, for
            // example, the atlas must lie between 97 and 126.
            int atlas = TypeFace.LadderSize(size);
            Assert.InRange(atlas / size, 0.97f, 1.26f);
        }
        Assert.Equal(TypeFace.Ladder, TypeFace.Ladder.Order());
    }
}
