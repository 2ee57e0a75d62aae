/*
 * Defines the JSON bodies the routes read and answer with; a null Rank or Score means there is
 * none to give, as for a practice game, which has no rank.
 */
namespace Leaderboard.Api;

public sealed record RegisterRequest(string? Name);
public sealed record RegisterAnswer(string Player, string Name, string Token);
public sealed record SubmitAnswer(string Game, int Day, int Score, int Moves, bool Counted, string Status, int? Rank);
public sealed record RankLine(int Rank, string Player, string Name, int Score);
public sealed record TopAnswer(int Day, long Games, List<RankLine> Lines);
public sealed record AroundAnswer(int Day, string Player, int? Rank, int? Score, List<RankLine> Lines);
public sealed record HealthAnswer(string Status, string Database, int Schema);
public sealed record ErrorAnswer(string Error);
