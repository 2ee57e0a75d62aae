/*
 * Holds the sentences a submission is refused with: constants where the wording is fixed, methods
 * where a day, a count or a reason is filled in. SceneReplayVerifier and VerificationPool wrap
 * them in Verdict.Refused. No condition is tested here, so the caller must have checked it first.
 */
namespace Leaderboard.Verification;

/// <summary>The server's refusal texts, one line each, in one place.</summary>
public static class Refusals
{
    public const string NotDaily = "not a daily game";
    /// <summary>
    /// Given on two grounds: the replay records another end than GameOver or Restart, or it plays
    /// back without reaching game over.
    /// </summary>
    public const string Unfinished = "the game is not finished (a daily game counts once it is over)";
    /// <summary>
    /// Tested before Unfinished, which would otherwise answer for a restart too.
    /// </summary>
    public const string GivenUp = "the game was given up with a restart, not played to its end";
    public const string ContinuedFromSave = "the game continued from a saved game, which cannot be checked from its start";
    public const string BotPlayed = "the bot made moves in this game; a daily game counts when the player made every move";
    public const string BotMoves = "the game is the bot's own game on that day's deals";
    public const string EmptyBody = "the body is empty; send the replay file as the body";
    public const string TooLarge = "the replay is larger than the server takes";
    public const string NoToken = "no player token: register first and send it as 'Authorization: Bearer TOKEN'";
    public const string BadToken = "the player token is not known";
    public const string OtherPlayer = "this game was already submitted by another player";
    public const string Busy = "the server is busy checking other games; try again shortly";
    public const string TimedOut = "the game took too long to check";
    public const string Database = "the database is not reachable; try again shortly";
    public const string RateLimited = "too many requests; try again shortly";

    public static string OtherDaysDeals(int day) => $"a daily game of {day} whose deals are not that day's";
    public static string Hints(int used, int allowed) => $"the game asked for {used} hints; a daily game that counts has {allowed} (practice games do not count)";
    public static string FutureDay(int day) => $"the daily game of {day} has not started yet";
    public static string OldDay(int day, int days) => $"the daily game of {day} is older than the {days} days the server takes";
    public static string Playback(string divergence) => $"the game does not play back as recorded: {divergence}";
    /// <summary>
    /// The verifier passes a ReplayFormatException's message, the pool an unexpected exception's
    /// type name, so this can also report a server fault.
    /// </summary>
    public static string Format(string why) => $"not a usable replay: {why}";
}
