namespace Desktop.Cli;

/// <summary>What the command line asked for. Null or false means "not given".</summary>
public sealed record DesktopOptions
{
    public bool ShowHelp { get; init; }
    /// <summary>--replay FILE: the recorded game to watch in the window (with --headless: to check).</summary>
    public string? ReplayPath { get; init; }
    /// <summary>--versus FILE: the recorded game whose deals the bot plays (headless).</summary>
    public string? VersusPath { get; init; }
    /// <summary>--out FILE: where --versus writes the bot's replay.</summary>
    public string? OutPath { get; init; }
    public bool ShowVersion { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    /// <summary>Start a new game: the saved game in progress is dropped.</summary>
    public bool NewGame { get; init; }
    /// <summary>Start today's daily game: the saved game in progress is dropped.</summary>
    public bool Daily { get; init; }
    /// <summary>Whether the advertising stand-in shows advertisements; null leaves it to the game.</summary>
    public bool? Ads { get; init; }
    /// <summary>Quit after this many drawn frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Write the last drawn frame as a PNG here before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The bot plays (in the window until a mouse press; headless, always).</summary>
    public bool Autoplay { get; init; }
    /// <summary>No window and no sound: games are simulated as fast as the machine allows.</summary>
    public bool Headless { get; init; }
    /// <summary>Games to play headless; null plays one.</summary>
    public int? Games { get; init; }
}
