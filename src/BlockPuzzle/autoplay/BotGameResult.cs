namespace BlockPuzzle.Autoplay;

/// <summary>One finished game as the bot counted it from the game's notifications.</summary>
public sealed record BotGameResult
{
    /// <summary>1 for the first game of a run.</summary>
    public int Game { get; init; }

    /// <summary>The seed the game started from: a headless run of one game with this seed plays it again.</summary>
    public int Seed { get; init; }

    /// <summary>The game's whole score as counted: the points reported by its score notifications, plus the score of
    /// the saved game it continued (<see cref="ContinuedFrom"/>).</summary>
    public int Score { get; init; }

    /// <summary>The score of the saved game this game continued, or 0 for a game that started afresh.</summary>
    public int ContinuedFrom { get; init; }

    /// <summary>The score the game itself kept, read at game over.</summary>
    public int GameScore { get; init; }

    public int Pieces { get; init; }
    public int Lines { get; init; }
    public int GravityUses { get; init; }
    public int Discards { get; init; }

    /// <summary>Frames from the game scene's first frame to the next game's.</summary>
    public int Frames { get; init; }
    public double SimulatedSeconds { get; init; }

    /// <summary>Drops that the board refused (the bot aimed wrong); 0 in a sound run.</summary>
    public int Misses { get; init; }

    /// <summary>Whether the game ended in game over (rather than being replaced before).</summary>
    public bool EndedInGameOver { get; init; }

    /// <summary>Whether the game's own score equals the score counted from its notifications (and its saved start).</summary>
    public bool ScoreMatches => Score == GameScore;
}
