/*
 * Pins down how arguments become DesktopOptions and what the user reads when they are refused.
 * Parse and Fails both wrap CommandLine.TryParse: the first demands success and returns the
 * options, the second demands a refusal with a message and returns that. The tests go from the
 * defaults over single values and allowed combinations to the refusals, and end with the usage
 * text. Nothing is started and no file is opened by the tests, so names such as game.vbpr need not
 * exist.
 */
using Desktop.Cli;

namespace Desktop.Tests.Cli;

/// <summary>
/// Conflicts between options are tested here as well as single values, since TryParse refuses both
/// in the same way: it returns false with a message.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// The parser's message is handed to the assertion, so a test that fails here shows why the
    /// arguments were refused.
    /// </summary>
    private static DesktopOptions Parse(params string[] args)
    {
        Assert.True(CommandLine.TryParse(args, out var o, out string? error), error);
        return o;
    }

    /// <summary>
    /// A refusal without a message fails too: the user must be told a reason.
    /// </summary>
    private static string Fails(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
        return error!;
    }

    [Fact]
    public void NoArgumentsMeansDefaults()
    {
        // Compares the options as a whole, which needs DesktopOptions to compare by value. A
        // default that differs from the parser's result in any compared member shows up here.
        Assert.Equal(new DesktopOptions(), Parse());
    }

    [Fact]
    public void EveryOptionIsReadWithItsValue()
    {
        // The folder name holds a space: it arrives as one argument and must come out in one
        // piece.
        var o = Parse("--seed", "42", "--data-dir", "/tmp/x y", "--window", "405x720", "--fullscreen", "--mute",
                      "--new-game", "--daily", "--ads", "off", "--frames", "300", "--screenshot", "shot.png");
        Assert.Equal(42, o.Seed);
        Assert.Equal("/tmp/x y", o.DataDir);
        Assert.Equal((405, 720), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Fullscreen);
        Assert.True(o.Mute);
        Assert.True(o.NewGame);
        Assert.True(o.Daily);
        Assert.False(o.Ads);
        Assert.Equal(300, o.Frames);
        Assert.Equal("shot.png", o.ScreenshotPath);
    }

    [Fact]
    public void HeadlessPlayTakesTheBotAndACountOfGames()
    {
        var o = Parse("--headless", "--autoplay", "--games", "20", "--seed", "7");
        Assert.True(o.Headless && o.Autoplay);
        Assert.Equal((20, 7), (o.Games, o.Seed));
        // Without --games the count is null and not 0, so "no count given" stays distinct from a
        // number; 0 itself is refused.
        Assert.Null(Parse("--autoplay").Games);
    }

    [Fact]
    public void VersusTakesTheReplayAndWhereTheBotsReplayGoes()
    {
        var o = Parse("--headless", "--versus", "game.vbpr", "--out", "game-bot.vbpr");
        Assert.Equal(("game.vbpr", "game-bot.vbpr"), (o.VersusPath, o.OutPath));
        // --out may be left out, and its path is then null; --versus does not need it.
        Assert.Null(Parse("--headless", "--versus", "game.vbpr").OutPath);
    }

    [Fact]
    public void ValuesMayFollowAnEqualsSign()
    {
        // The same options as with a separate value, here joined by "=". The capital X shows that
        // the window size takes either case as its separator.
        var o = Parse("--seed=7", "--ads=on", "--window=1000X2000");
        Assert.Equal(7, o.Seed);
        Assert.True(o.Ads);
        Assert.Equal((1000, 2000), (o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpIsRecognised(string arg) => Assert.True(Parse(arg).ShowHelp);

    [Fact]
    public void VersionIsRecognised() => Assert.True(Parse("--version").ShowVersion);

    /// <summary>
    /// The first string is the expected start of the message, the rest are the arguments. The rows
    /// cover unknown names, missing and malformed values, then combinations that exclude each
    /// other. 99999999999 is whole but too large for a 32-bit integer, and is refused as no whole
    /// number. After --data-dir, "--mute" counts as an option and so as a missing value, whereas
    /// "-3" after --frames is taken as the value and refused for its range. In a conflict the
    /// message starts with the option it is about, which need not be the first one given.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'stray'", "stray")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--seed: 'abc' is not a whole number", "--seed", "abc")]
    [InlineData("--seed: '99999999999' is not a whole number", "--seed", "99999999999")]
    [InlineData("--frames: '0' is not a whole number of frames", "--frames", "0")]
    [InlineData("--frames: '-3' is not a whole number of frames", "--frames", "-3")]
    [InlineData("--frames: '1.5' is not a whole number of frames", "--frames", "1.5")]
    [InlineData("--ads: 'yes' is neither 'on' nor 'off'", "--ads", "yes")]
    [InlineData("--window: '800' is not a size of the form WxH", "--window", "800")]
    [InlineData("--window: 'axb' is not a size of the form WxH with whole numbers", "--window", "axb")]
    [InlineData("--window: '100x100' is smaller than the smallest window", "--window", "100x100")]
    [InlineData("--window: '99999x720' is larger than", "--window", "99999x720")]
    [InlineData("--data-dir needs a value (got the option '--mute')", "--data-dir", "--mute")]
    [InlineData("--data-dir: the folder name is empty", "--data-dir", " ")]
    [InlineData("--screenshot: the file name is empty", "--screenshot", "")]
    [InlineData("--mute takes no value (got 'yes')", "--mute=yes")]
    [InlineData("unknown option '--demo'", "--demo")]
    [InlineData("--seed: '-42' is not a whole number from 0", "--seed", "-42")]
    [InlineData("--games: '0' is not a whole number of games", "--headless", "--autoplay", "--games", "0")]
    [InlineData("--games: '-2' is not a whole number of games", "--headless", "--autoplay", "--games", "-2")]
    [InlineData("--games: 'ten' is not a whole number of games", "--headless", "--autoplay", "--games", "ten")]
    [InlineData("--headless: headless play needs the bot; add --autoplay", "--headless", "--games", "3")]
    [InlineData("--games: counting games is for headless play", "--autoplay", "--games", "3")]
    [InlineData("--window: there is no window with --headless", "--headless", "--autoplay", "--window", "405x720")]
    [InlineData("--screenshot: there is no window with --headless", "--headless", "--autoplay", "--screenshot", "a.png")]
    [InlineData("--autoplay takes no value (got '1')", "--autoplay=1")]
    [InlineData("--replay needs a value", "--replay")]
    [InlineData("--replay: a replay plays the recorded moves; it takes neither --autoplay nor --games", "--replay", "g.vbpr", "--autoplay")]
    [InlineData("--frames: there is no window with --headless", "--headless", "--replay", "g.vbpr", "--frames", "10")]
    [InlineData("--versus: the bot plays a replay's deals without a window", "--versus", "a.vbpr")]
    [InlineData("--versus: the bot plays one game on the replay's deals", "--headless", "--autoplay", "--versus", "a.vbpr")]
    [InlineData("--versus: the bot plays one game on the replay's deals", "--headless", "--versus", "a.vbpr", "--replay", "b.vbpr")]
    [InlineData("--versus: the deals come from the replay; it takes no --seed", "--headless", "--versus", "a.vbpr", "--seed", "3")]
    [InlineData("--out: only --versus writes a replay", "--headless", "--autoplay", "--out", "b.vbpr")]
    [InlineData("--out: the file name is empty", "--headless", "--versus", "a.vbpr", "--out", "")]
    [InlineData("--window: there is no window with --headless", "--headless", "--versus", "a.vbpr", "--window", "405x720")]
    [InlineData("--daily: the daily game is played in the window", "--headless", "--autoplay", "--daily")]
    [InlineData("--daily: the daily game is played in the window", "--headless", "--versus", "a.vbpr", "--daily")]
    [InlineData("--daily: a replay plays its own recorded game", "--replay", "g.vbpr", "--daily")]
    public void BadInputNamesTheOptionAndTheReason(string expectedStart, params string[] args)
    {
        // Only the start is compared, so a message may go on, for example with the limit after "is
        // larger than".
        Assert.StartsWith(expectedStart, Fails(args));
    }

    // Without --headless a replay is watched in the window, which takes the window's options.
    [Theory]
    [InlineData(false, "--replay", "g.vbpr")]
    [InlineData(false, "--replay", "g.vbpr", "--window", "405x720", "--frames", "60", "--screenshot", "r.png", "--mute")]
    [InlineData(true, "--headless", "--replay", "g.vbpr")]
    public void AReplayIsWatchedInTheWindowOrCheckedHeadless(bool headless, params string[] args)
    {
        // Parse already demands that the arguments are accepted, which is the point of the row
        // with window, frames and screenshot: the same options are refused once --headless is
        // there.
        var o = Parse(args);
        Assert.Equal("g.vbpr", o.ReplayPath);
        Assert.Equal(headless, o.Headless);
    }

    [Fact]
    public void UsageListsEveryOption()
    {
        // The list is kept by hand, so a new option is checked only once it is added here. The
        // entries include the value's placeholder: "--seed N" fails if the usage names the option
        // without it.
        foreach (var option in new[] { "--help", "--version", "--seed N", "--data-dir DIR", "--window WxH", "--fullscreen",
                                       "--mute", "--new-game", "--daily", "--ads on|off", "--frames N", "--screenshot PATH", "--autoplay", "--headless", "--games N", "--replay FILE",
                                       "--versus FILE", "--out FILE" })
            Assert.Contains(option, CommandLine.Usage);
    }
}
