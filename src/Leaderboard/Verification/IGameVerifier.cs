namespace Leaderboard.Verification;

/// <summary>
/// Plays a submitted daily game again and says what it computed. Implementations never trust the file: anything it
/// claims (date, score, ending) is either recomputed or checked against the playback, and a bad file is a refusal,
/// never an exception.
/// </summary>
public interface IGameVerifier
{
    /// <summary>How many verifications may run at once (1 for one that uses process-wide state).</summary>
    int MaxConcurrency { get; }

    /// <summary>
    /// Checks <paramref name="replay"/> as a finished daily game without bot moves and plays it back.
    /// <paramref name="acceptDay"/> is asked about the game's date before the playback (a refusal text, or null to go on),
    /// so that a game of a day the server does not take costs no playback.
    /// </summary>
    Verdict Verify(byte[] replay, Func<int, string?> acceptDay, CancellationToken cancel);
}

/// <summary>What a verification found: a refusal in one line, or the game as the server computed it.</summary>
public sealed record Verdict
{
    /// <summary>Why the game does not count, in one line; null when it was played back exactly.</summary>
    public string? Refusal { get; init; }
    /// <summary>The daily game's date, yyyymmdd.</summary>
    public int Day { get; init; }
    /// <summary>The score the playback reached (the file's own claim is never used).</summary>
    public int Score { get; init; }
    /// <summary>Moves played.</summary>
    public int Moves { get; init; }

    public bool Ok => Refusal is null;

    public static Verdict Refused(string why) => new() { Refusal = why };
}
