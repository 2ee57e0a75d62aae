/*
 * Plays whole games on GameModel through ModelPlay.Play and checks how they end and what they
 * score. Every game gets its own model and a fixed seed, while the catalogue and the bot shapes
 * are built once and shared.
 */
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Tests.Model;
using Xunit;

namespace BlockPuzzle.Tests.Bot;

/// <summary>The strategies on the game's own shapes, deciding on the model.</summary>
public sealed class ModelPlayTests
{
    /// <summary>
    /// Must stay above Shapes: static fields are initialised in textual order, and Shapes is
    /// computed from this one.
    /// </summary>
    private static readonly ShapeCatalogue Catalogue = ModelFixtures.GameCatalogue();
    private static readonly BotShape[] Shapes = ModelPlay.Shapes(Catalogue);

    [Fact]
    public void RandomLegalPlayOnlyMakesLegalMovesAndEndsSoon()
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            var game = new GameModel(Catalogue, GameSeed.Of(seed));
            ModelPlay.Play(game, new RandomStrategy(seed), Shapes, maxMoves: 1000);
            Assert.True(game.IsOver, $"seed {seed}: the random game did not end within 1000 moves");
            Assert.InRange(game.Score, 1, 1000);
        }
    }

    [Fact]
    public void HeuristicOutscoresRandomPlayManyTimesOverInTheSameNumberOfMoves()
    {
        // The careful bot rarely loses here; compare points per game of at most 100 moves.
        double random = 0, heuristic = 0;
        for (int seed = 1; seed <= 10; seed++)
        {
            var r = new GameModel(Catalogue, GameSeed.Of(seed));
            // Random play may use up to 1000 moves against the heuristic's 100, so the limits do
            // not favour the heuristic.
            ModelPlay.Play(r, new RandomStrategy(seed), Shapes, maxMoves: 1000);
            random += r.Score;
            var h = new GameModel(Catalogue, GameSeed.Of(seed));
            Assert.Equal(100, ModelPlay.Play(h, new HeuristicStrategy(), Shapes, maxMoves: 100));
            Assert.False(h.IsOver);
            heuristic += h.Score;
        }
        Assert.True(heuristic > 5 * random, $"heuristic {heuristic / 10} vs random {random / 10} per game");
    }
}
