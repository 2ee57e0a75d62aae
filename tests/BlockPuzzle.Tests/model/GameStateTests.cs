/*
 * Checks that a GameState snapshot is enough to carry a game on, and that TryRestore turns down a
 * damaged one. The first test plays a game, restores a copy and feeds both the same moves; the
 * second spoils a fresh snapshot in one way per Damage entry and looks for that fault in the error
 * text.
 */
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using Xunit;
using static BlockPuzzle.Tests.Model.ModelFixtures;

namespace BlockPuzzle.Tests.Model;

public sealed class GameStateTests
{
    private static readonly ShapeCatalogue Shapes = GameCatalogue();

    [Fact]
    public void ARestoredGameGoesOnExactlyAsTheOriginal()
    {
        var views = ModelPlay.Shapes(Shapes);
        var original = new GameModel(Shapes, GameSeed.Of(11));
        ModelPlay.Play(original, new HeuristicStrategy(), views, maxMoves: 60);
        Assert.True(GameModel.TryRestore(Shapes, original.Snapshot(), out var copy, out string? error), error);
        for (int i = 0; i < 200 && !original.IsOver; i++)
        {
            // Decided from the original alone and applied to both, so the copy is tested on its
            // state and not on the bot's choices.
            var move = ModelPlay.MoveOf(new HeuristicStrategy().Decide(ModelPlay.Situation(original, views)))!.Value;
            var a = original.ApplyAndSettle(move);
            var b = copy!.ApplyAndSettle(move);
            Assert.Equal(a.Select(r => r.ToString()), b.Select(r => r.ToString()));
            Assert.Equal(a.Select(r => r.Deal), b.Select(r => r.Deal));
        }
        // Also covers what the move results need not show, such as the bags and the deal stream.
        Assert.Equivalent(original.Snapshot(), copy!.Snapshot());
    }

    /// <summary>
    /// Pairs a piece of the expected error with the damage that causes it. Several values lie just
    /// past a limit: shape 19 when the 19 shapes are 0 to 18, shape -2 when -1 is an empty slot, 39
    /// bag entries when 2 x 19 = 38 is the most.
    /// </summary>
    public static TheoryData<string, Action<GameState>> Damage => new()
    {
        { "another set of shapes", s => s.Catalogue = "3-0000000000000000" },
        { "cells, not 64", s => s.Tiles = new int[63] },
        { "has tile 9", s => s.Tiles[10] = 9 },
        { "has tile -1", s => s.Tiles[0] = -1 },
        { "tray does not have 3", s => s.TrayShapes = [0, 0] },
        { "holds shape 19", s => s.TrayShapes[1] = 19 },
        { "holds shape -2", s => s.TrayShapes[1] = -2 },
        { "has tile 0, not 1", s => { s.TrayShapes[2] = 0; s.TrayTiles[2] = 0; } },
        { "the deal bag holds shape 40", s => s.Bag = [1, 40] },
        { "more than twice", s => s.Bag = [4, 4, 4] },
        { "more than 38", s => s.ReDealBag = new int[39] },
        { "the re-deal bag is missing", s => s.ReDealBag = null! },
        { "score -1", s => s.Score = -1 },
        { "slider 31", s => s.Slider = 31 },
        { "item direction 4", s => s.Direction = (FallDirection)4 },
        { "fall direction 7", s => s.Falling = (FallDirection)7 },
        { "4 discards", s => s.Discards = 4 },
        { "-1 hints", s => s.Hints = -1 },
        { "-1 trays dealt", s => s.Deals = -1 },
        { "20261332 is not a date", s => s.DailyDate = 20261332 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedStateIsRefusedWithItsFaultNamed(string fault, Action<GameState> damage)
    {
        var s = new GameModel(Shapes, GameSeed.Of(2)).Snapshot();
        damage(s);
        Assert.False(GameModel.TryRestore(Shapes, s, out var game, out string? error));
        Assert.Null(game);
        Assert.Contains(fault, error);
    }
}
