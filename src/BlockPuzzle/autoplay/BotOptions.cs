namespace BlockPuzzle.Autoplay;

/// <summary>How the bot plays: its patience and how fast its hand moves.</summary>
public sealed record BotOptions
{
    /// <summary>
    /// Pieces per game that the bot places with care; after that it plays random legal moves until the
    /// game is over. The careful bot rarely loses on this board, so without a limit a game would not end.
    /// </summary>
    public int Patience { get; init; } = 150;

    /// <summary>Frames the bot waits before each action once the game lets it act (0: at once).</summary>
    public int ThinkFrames { get; init; }

    /// <summary>Frames the held piece travels from the tray to the target (the last one lands on the target).</summary>
    public int DragFrames { get; init; } = 2;

    /// <summary>Frames the piece rests on its target before it is let go (at least 1).</summary>
    public int HoldFrames { get; init; } = 1;

    /// <summary>Frames the bot waits for a discard button to be offered before it plays on without one.</summary>
    public int DiscardWaitFrames { get; init; } = 240;

    /// <summary>Seed of the careless moves' generator.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>A quick hand for headless runs.</summary>
    /// <summary>
    /// Marks every game it plays a part of as the bot's (<see cref="GameContext.PlayedByBot"/>): the demo in the player's
    /// window must not change their best score, statistics or daily result. Off where the bot stands in for a player.
    /// </summary>
    public bool MarksGames { get; init; }

    public static BotOptions Headless { get; } = new();

    /// <summary>A visible hand for the window: a short pause before each move and an unhurried drag.</summary>
    public static BotOptions Visible { get; } = new() { ThinkFrames = 24, DragFrames = 24, HoldFrames = 8, MarksGames = true };
}
