namespace BlockPuzzle.Replays;

/// <summary>How a recorded game ended.</summary>
public enum ReplayEnd : byte
{
    /// <summary>Still being played (or the program stopped during it).</summary>
    Unfinished = 0,
    GameOver = 1,
    Restart = 2,
}

/// <summary>A replay file could not be used: damaged, of another program, or written by a newer version.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>What a playback found.</summary>
public sealed record ReplayResult
{
    public int Score { get; init; }
    public int Moves { get; init; }
    public int Frames { get; init; }
    public int CheckpointsMatched { get; init; }
    public bool GameOver { get; init; }
    /// <summary>Null when the playback gave the recorded board and score after every move and at the end.</summary>
    public string? Divergence { get; init; }
    public bool Ok => Divergence is null;
}
