using BlockPuzzle.Bot;
using Xunit;

namespace BlockPuzzle.Tests.Bot;

/// <summary>The strategies on the game's own shapes, played by the model's rules.</summary>
public sealed class ModelGameTests
{
    private static readonly BotShape[] Catalogue = ModelGame.GameCatalogue();

    [Fact]
    public void RandomLegalPlayOnlyMakesLegalMovesAndEndsSoon()
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            var game = new ModelGame(Catalogue, seed);
            int score = game.Play(new RandomStrategy(seed), maxMoves: 1000);
            Assert.InRange(score, 1, 1000);
        }
    }

    [Fact]
    public void HeuristicOutscoresRandomPlayManyTimesOverInTheSameNumberOfPieces()
    {
        // The careful bot rarely loses here; compare points per game of at most 100 pieces.
        double random = 0, heuristic = 0;
        for (int seed = 1; seed <= 10; seed++)
        {
            random += new ModelGame(Catalogue, seed).Play(new RandomStrategy(seed), maxMoves: 1000);
            var game = new ModelGame(Catalogue, seed);
            Assert.Throws<InvalidOperationException>(() => game.Play(new HeuristicStrategy(), maxMoves: 100));
            Assert.Equal(100, game.Pieces + game.GravityUses + game.Discards);
            heuristic += game.Score;
        }
        Assert.True(heuristic > 5 * random, $"heuristic {heuristic / 10} vs random {random / 10} per game");
    }
}
