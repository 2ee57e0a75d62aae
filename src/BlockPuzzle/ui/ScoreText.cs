using System.Globalization;

namespace BlockPuzzle;

/// <summary>
/// Score texts as the screen shows them (<see cref="GameUI.SCORE_FORMAT"/>, "1,205"), each formatted once per
/// value and culture: a score label changes with every drop, and the usual scores repeat from game to game.
/// </summary>
internal static class ScoreText
{
    private const int CACHED = 4096;

    // Per thread: the culture is a thread's, and tests run worlds on several threads.
    [ThreadStatic] private static string?[]? texts;
    [ThreadStatic] private static NumberFormatInfo? format;

    public static string Of(int score)
    {
        var current = NumberFormatInfo.CurrentInfo;
        if ((uint)score >= CACHED) return score.ToString(GameUI.SCORE_FORMAT, current);
        if (texts is null || !ReferenceEquals(format, current))
        {
            texts = new string?[CACHED];
            format = current;
        }
        return texts[score] ??= score.ToString(GameUI.SCORE_FORMAT, current);
    }
}
