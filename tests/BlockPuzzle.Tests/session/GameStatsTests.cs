using BlockPuzzle.Session;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Session;

/// <summary>The statistics live in the preference file, which a player or a fault may have changed.</summary>
public sealed class GameStatsTests : IDisposable
{
    private readonly World world = new();

    public GameStatsTests() => world.MakeCurrent();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("1200,x,,99999999999,-3,4 5,800", new[] { 1200, 800 })]
    [InlineData("\u0661\u0662,300", new[] { 300 })]   // digits of another script are not a score
    [InlineData(",,,", new int[0])]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12", new[] { 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void TheLastScoresKeepTheReadableOnes(string stored, int[] expected)
    {
        Vars.Set(GameStats.LAST_SCORES, stored);
        Assert.Equal(expected, GameStats.Of(world).LastScores);
    }

    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-40, 1)]
    public void CountsThatWereDamagedStayCountsAfterTheNextGame(int stored, int after)
    {
        Vars.Set(GameStats.GAMES_PLAYED, stored);
        Vars.Set(GameStats.LINES_CLEARED, stored);
        var stats = GameStats.Of(world);
        stats.RecordGame(500);
        stats.AddLines(3);
        Assert.Equal(after, stats.GamesPlayed);
        Assert.Equal(after == 1 ? 3 : int.MaxValue, stats.LinesCleared);
        Assert.DoesNotContain("-", stats.Summary());
    }
}
