using BlockPuzzle.Model;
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

    // A game whose tray is three one-cell pieces: the drop at (0, 7) completes row 0, and the item (unlocked, down)
    // drops column 0's cell onto row 7, which that completes, and the cells fall again.
    private static GameModel OneLineThenACascade() => BlockPuzzle.Tests.Model.ModelFixtures.Arranged(
        BlockPuzzle.Tests.Model.ModelFixtures.Catalogue("X", "XX"),
        ["XXXXXXX.", "", "", "X.......", "", "", "", ".XXXXXXX"], [0, 0, 0],
        adjust: s =>
        {
            s.Slider = Rules.UNLOCK_COUNT;
            s.Direction = FallDirection.Down;
        });

    // Plays the moves on the model and hands each result to the session, as the game screen does.
    private static void Play(GameSession session, GameModel game, params Move[] moves)
    {
        foreach (var move in moves) session.MoveApplied(move, game.Apply(move));
    }

    [Fact]
    public void TheLinesCountedAreThoseTheModelClearedByADropAndByEachSettleOfAFall()
    {
        var session = GameSession.Of(world);
        var game = OneLineThenACascade();
        Play(session, game, Move.Place(0, 0, 7));
        Assert.Equal(1, GameStats.Of(world).LinesCleared);
        // Refused moves clear nothing: a cell already filled, and a discard of a piece that fits.
        Play(session, game, Move.Place(1, 0, 0), Move.Discard(1));
        Assert.Equal(1, GameStats.Of(world).LinesCleared);
        Play(session, game, Move.UseGravity, Move.Settle, Move.Settle);
        Assert.False(game.IsFalling);
        Assert.Equal(2, GameStats.Of(world).LinesCleared);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AWatchedGameAndTheBotsGameCountNoLines(bool watching, bool byBot)
    {
        var session = GameSession.Of(world);
        session.Watching = watching;
        session.ByBot = byBot;
        Play(session, OneLineThenACascade(), Move.Place(0, 0, 7), Move.UseGravity, Move.Settle, Move.Settle);
        Assert.Equal(0, GameStats.Of(world).LinesCleared);
    }
}
