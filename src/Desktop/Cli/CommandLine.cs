/*
 * Turns an argument list into one immutable DesktopOptions, or into a single sentence saying why
 * it can't. TryParse walks the list once, and its switch first asks NoValue or TakeValue how the
 * option was written, then checks the value and copies the record with one more setting. Combine
 * runs only after the whole list is read, so rules between options do not depend on the order they
 * were typed in. The first problem found stops the parse, and its text comes back through the
 * error parameter. No state is kept between calls.
 */
using System.Globalization;

namespace Desktop.Cli;

/// <summary>Parses the host's command line. Errors come back as a reason, never as an exception.</summary>
public static class CommandLine
{
    /// <summary>Smallest window the host accepts from --window (also its minimum size).</summary>
    public const int MinWindowWidth = 180;
    public const int MinWindowHeight = 320;
    /// <summary>
    /// Bounds width and height alike, and the bound itself is accepted: 16384 passes, 16385 is
    /// refused by TryParseSize.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// This text is kept by hand next to the switch in TryParse. Nothing derives one from the
    /// other, so an option added, renamed or given another range there has to be changed here too.
    /// </summary>
    public const string Usage =
        "Usage: BlockPuzzle.Desktop [options]\n" +
        "\n" +
        "Options:\n" +
        "  --help             show this help and exit\n" +
        "  --version          show the version and exit\n" +
        "  --seed N           seed the game's random generator with N, 0 or more (replays a run)\n" +
        "  --data-dir DIR     keep preferences, window settings and screenshots in DIR\n" +
        "  --window WxH       open a window of W x H pixels (e.g. 405x720)\n" +
        "  --fullscreen       start in borderless fullscreen (F11 toggles)\n" +
        "  --mute             start with the sound muted (M toggles)\n" +
        "  --new-game         start a new game instead of continuing the saved one\n" +
        "  --daily            start today's daily game instead of continuing the saved one (in the window)\n" +
        "  --ads on|off       show or hide the stand-in advertisements\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot PATH  write the last frame to PATH as a PNG before quitting\n" +
        "  --autoplay         let the bot play (a demo; a mouse press hands control back)\n" +
        "  --headless         no window and no sound: the bot plays as fast as it can (needs --autoplay)\n" +
        "  --games N          with --headless: play N games, print one JSON line per game and a summary\n" +
        "  --replay FILE      watch a recorded game in the window (Space pause, Left/Right a move, Up/Down speed,\n" +
        "                     Esc leave); with --headless: check it and print its final score as JSON\n" +
        "  --versus FILE      with --headless: the bot plays the deals of a recorded game; prints its score as JSON\n" +
        "  --out FILE         with --versus: write the bot's game there as a replay\n" +
        "\n" +
        "Keys: Esc back (pauses, closes a popup, puts a held piece back), 1 2 3 pick a piece, arrows move it,\n" +
        "Enter or Space drop it, G gravity item, H hint, Tab and Enter in popups, F11 fullscreen,\n" +
        "F12 screenshot, M mute, F3 debug overlay.\n";

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> names the option and what was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        // A null list is a caller's mistake and does throw; what the user typed is answered with
        // false and a reason.
        ArgumentNullException.ThrowIfNull(args);
        var o = new DesktopOptions();
        // The caller gets this untouched record on any failure. Each "with" below makes a new
        // record and leaves this one alone, so half-parsed settings never leak out; the finished
        // record is assigned only after Combine agrees.
        options = o;
        error = null;
        // An option given twice overwrites its earlier value, so "--seed 1 --seed 2" ends with 2.
        // A bad first value still fails the parse, because each value is checked as it is met.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            // Only the first equals sign splits, so "--data-dir=a=b" gives the name "--data-dir"
            // and the value "a=b".
            int eq = arg.IndexOf('=');
            // The index must be above 2 so that at least one character follows the dashes: "--=x"
            // stays whole and ends as an unknown option. The same goes for "-h=1", which has a
            // single dash.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    if (!NoValue(name, inlineValue, out error)) return false;
                    o = o with { ShowHelp = true };
                    break;
                case "--version":
                    if (!NoValue(name, inlineValue, out error)) return false;
                    o = o with { ShowVersion = true };
                    break;
                case "--fullscreen":
                    if (!NoValue(name, inlineValue, out error)) return false;
                    o = o with { Fullscreen = true };
                    break;
                case "--mute":
                    if (!NoValue(name, inlineValue, out error)) return false;
                    o = o with { Mute = true };
                    break;
                case "--new-game":
                    if (!NoValue(name, inlineValue, out error)) return false;
                    o = o with { NewGame = true };
                    break;
                case "--daily":
                    if (!NoValue(name, inlineValue, out error)) return false;
                    o = o with { Daily = true };
                    break;
                case "--seed":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string v, out error)) return false;
                    // NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail, as does
                    // 2147483648, which overflows an int. Zero is a valid seed.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, $"--seed: '{v}' is not a whole number from 0 to {int.MaxValue}");
                    o = o with { Seed = seed };
                    break;
                }
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string v, out error)) return false;
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--data-dir: the folder name is empty");
                    if (v.IndexOf('\0') >= 0) return Fail(out error, "--data-dir: the folder name contains a NUL character");
                    o = o with { DataDir = v };
                    break;
                }
                case "--window":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string v, out error)) return false;
                    if (!TryParseSize(v, out int w, out int h, out string? why)) return Fail(out error, $"--window: '{v}' {why}");
                    // Both sides are set together, which is why NoWindowOptions can test the width
                    // alone.
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                }
                case "--ads":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string v, out error)) return false;
                    // The match is exact and case-sensitive, so "On" fails. Null here means "no
                    // match" and is refused on the next line; a null Ads in the result therefore
                    // still means the option was not given.
                    bool? ads = v switch { "on" => true, "off" => false, _ => null };
                    if (ads is null) return Fail(out error, $"--ads: '{v}' is neither 'on' nor 'off'");
                    o = o with { Ads = ads };
                    break;
                }
                case "--frames":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string v, out error)) return false;
                    // Zero parses as a number, so it needs the separate test against 1; text that
                    // is not a number or overflows is caught by the parse itself.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail(out error, $"--frames: '{v}' is not a whole number of frames from 1 to {int.MaxValue}");
                    o = o with { Frames = frames };
                    break;
                }
                case "--screenshot":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string v, out error)) return false;
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--screenshot: the file name is empty");
                    if (v.IndexOf('\0') >= 0) return Fail(out error, "--screenshot: the file name contains a NUL character");
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--autoplay":
                    if (!NoValue(name, inlineValue, out error)) return false;
                    o = o with { Autoplay = true };
                    break;
                case "--headless":
                    if (!NoValue(name, inlineValue, out error)) return false;
                    o = o with { Headless = true };
                    break;
                case "--replay":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string v, out error)) return false;
                    o = o with { ReplayPath = v };
                    break;
                }
                case "--versus":
                // Both options share the same file name checks. The name as typed goes into the
                // message and decides below which property receives the value.
                case "--out":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string v, out error)) return false;
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, $"{name}: the file name is empty");
                    if (v.IndexOf('\0') >= 0) return Fail(out error, $"{name}: the file name contains a NUL character");
                    o = name == "--versus" ? o with { VersusPath = v } : o with { OutPath = v };
                    break;
                }
                case "--games":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string v, out error)) return false;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int games) || games < 1)
                        return Fail(out error, $"--games: '{v}' is not a whole number of games from 1 to {int.MaxValue}");
                    o = o with { Games = games };
                    break;
                }
                default:
                    // A leading dash marks a mistyped option, anything else a stray word. For
                    // "--foo=3" the message names just "--foo", since the name was already split
                    // from its value.
                    return Fail(out error, arg.StartsWith('-')
                        ? $"unknown option '{name}'"
                        : $"unexpected argument '{arg}' (options start with --)");
            }
        }

        // Needs the complete record: checked inside the loop, "--games 5 --headless --autoplay"
        // would be refused before its second word was seen.
        if (!Combine(o, out error)) return false;
        options = o;
        return true;
    }

    // Options that only make sense together, or not at all together.
    private static bool Combine(DesktopOptions o, out string? error)
    {
        error = null;
        // Help and version skip the rules below, so "--help --games 3" is accepted. Values were
        // already checked by then, so "--help --seed x" still fails.
        if (o.ShowHelp || o.ShowVersion) return true;
        // The daily game is the window's: headless runs and replays would otherwise play other deals without a word.
        if (o.Daily && o.Headless)
            return Fail(out error, "--daily: the daily game is played in the window; headless play takes --seed");
        if (o.Daily && o.ReplayPath is not null)
            return Fail(out error, "--daily: a replay plays its own recorded game; it takes no --daily");
        if (o.OutPath is not null && o.VersusPath is null)
            return Fail(out error, "--out: only --versus writes a replay; use --headless --versus FILE --out FILE");
        // Past this block a versus run is known to be headless, with no bot flag, game count,
        // replay or seed. It then falls through to the last line, where the window options are
        // checked.
        if (o.VersusPath is not null)
        {
            if (!o.Headless)
                return Fail(out error, "--versus: the bot plays a replay's deals without a window; use --headless --versus FILE");
            if (o.Autoplay || o.Games is not null || o.ReplayPath is not null)
                return Fail(out error, "--versus: the bot plays one game on the replay's deals; it takes neither --autoplay, --games nor --replay");
            if (o.Seed is not null)
                return Fail(out error, "--versus: the deals come from the replay; it takes no --seed");
        }
        if (o.ReplayPath is not null)
        {
            if (o.Autoplay || o.Games is not null)
                return Fail(out error, "--replay: a replay plays the recorded moves; it takes neither --autoplay nor --games");
            // Returning here keeps a replay away from the rule below that headless play needs
            // --autoplay: "--headless --replay FILE" is complete as it stands.
            return o.Headless ? NoWindowOptions(o, out error) : true;
        }
        // The versus exception is needed because that mode was refused above if it came with
        // --autoplay; without it, no versus command line could pass.
        if (o.Headless && !o.Autoplay && o.VersusPath is null)
            return Fail(out error, "--headless: headless play needs the bot; add --autoplay (--headless --autoplay)");
        if (o.Games is not null && !o.Headless)
            return Fail(out error, "--games: counting games is for headless play; use it with --headless --autoplay");
        // For a run with a window the right side is not evaluated, and error keeps the null set at
        // the top.
        return !o.Headless || NoWindowOptions(o, out error);
    }

    private static bool NoWindowOptions(DesktopOptions o, out string? error)
    {
        error = null;
        // Names the first conflict in this fixed order, whatever order was typed: "--headless
        // --autoplay --frames 9 --fullscreen" is reported as "--fullscreen".
        string? windowOnly = o.WindowWidth is not null ? "--window"
            : o.Fullscreen ? "--fullscreen"
            : o.Frames is not null ? "--frames"
            : o.ScreenshotPath is not null ? "--screenshot"
            : null;
        if (windowOnly is not null)
            return Fail(out error, $"{windowOnly}: there is no window with --headless");
        return true;
    }

    /// <summary>Parses "WxH" (also "W x H" and an upper-case X) within the accepted window sizes.</summary>
    public static bool TryParseSize(string text, out int width, out int height, out string? why)
    {
        width = height = 0;
        // On failure this holds the end of a sentence, not a whole one; TryParse puts the option
        // and the quoted text in front, as in "--window: '100x100' is smaller than the smallest
        // window, 180x320".
        why = null;
        // The first x separates the sides, so "405x720x3" leaves "720x3" as the height, which then
        // fails to parse.
        int x = text.IndexOfAny(['x', 'X']);
        if (x < 0) { why = "is not a size of the form WxH (e.g. 405x720)"; return false; }
        var ws = text.AsSpan(0, x).Trim();
        var hs = text.AsSpan(x + 1).Trim();
        // If the height fails, width already holds its parsed number, so the out values mean
        // something only when the result is true. An empty side, a sign or an overflow ends here
        // too.
        if (!int.TryParse(ws, NumberStyles.None, CultureInfo.InvariantCulture, out width) ||
            !int.TryParse(hs, NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            why = "is not a size of the form WxH with whole numbers (e.g. 405x720)";
            return false;
        }
        // The minimum is inclusive and tested before the maximum: 180x320 passes, while 100x20000
        // is reported as too small.
        if (width < MinWindowWidth || height < MinWindowHeight)
        {
            why = $"is smaller than the smallest window, {MinWindowWidth}x{MinWindowHeight}";
            return false;
        }
        if (width > MaxWindowSide || height > MaxWindowSide)
        {
            why = $"is larger than {MaxWindowSide} pixels on a side";
            return false;
        }
        return true;
    }

    private static bool NoValue(string name, string? inlineValue, out string? error)
    {
        // Tests for null rather than for emptiness, so "--mute=" is refused as well: its value is
        // empty but was given.
        error = inlineValue is null ? null : $"{name} takes no value (got '{inlineValue}')";
        return error is null;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out string value, out string? error)
    {
        error = null;
        // An attached value is taken as it is, even when empty or starting with dashes.
        // "--data-dir=--x" is thus the way to pass a value that begins with "--", which the
        // separate form refuses below.
        if (inlineValue is not null)
        {
            value = inlineValue;
            return true;
        }
        if (i + 1 >= args.Count)
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }
        // Stops a forgotten value from swallowing the next option, as in "--seed --mute". A single
        // dash is let through, so "--seed -1" reaches the number check and gets its more exact
        // message.
        if (args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{name} needs a value (got the option '{args[i + 1]}')";
            return false;
        }
        // Moving the caller's index marks the value as used. With "--seed 7 --mute", i goes from 0
        // to 1 here and the loop's own step takes it to 2, at "--mute".
        value = args[++i];
        return true;
    }

    private static bool Fail(out string? error, string message)
    {
        // The result is false in all cases, which lets a caller set the reason and leave in one
        // return statement.
        error = message;
        return false;
    }
}
