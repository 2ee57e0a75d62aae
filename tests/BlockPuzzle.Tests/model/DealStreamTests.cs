using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using Xunit;
using static BlockPuzzle.Tests.Model.ModelFixtures;

namespace BlockPuzzle.Tests.Model;

/// <summary>The deals depend on the seed alone: the same seed deals the same trays whoever plays.</summary>
public sealed class DealStreamTests
{
    private static readonly ShapeCatalogue Shapes = GameCatalogue();
    private static readonly BotShape[] Views = ModelPlay.Shapes(Shapes);

    // One game's fresh deals (the first tray included) and the item's directions, in order.
    private sealed record Played(List<TrayDeal> Deals, List<FallDirection> Directions, int ReDeals, int Discards, int GravityUses);

    private static Played Play(GameSeed seed, IBotStrategy strategy, Move? firstMove, int maxMoves)
    {
        var g = new GameModel(Shapes, seed);
        var deals = new List<TrayDeal> { Tray(g) };
        var directions = new List<FallDirection> { g.Direction };
        int reDeals = 0, gravity = 0;
        for (int n = 0; n < maxMoves && !g.IsOver; n++)
        {
            var move = n == 0 && firstMove is { } first ? first
                : ModelPlay.MoveOf(strategy.Decide(ModelPlay.Situation(g, Views))) ?? throw new InvalidOperationException("no move");
            foreach (var r in g.ApplyAndSettle(move))
            {
                Assert.True(r.Accepted, $"{move}: {r.Refusal}");
                if (r.Deal is { } d) deals.Add(d);
                if (r.ReDeal is not null) reDeals++;
                if (r.NextDirection is { } next)
                {
                    directions.Add(next);
                    gravity++;
                }
            }
        }
        return new Played(deals, directions, reDeals, g.DiscardsUsed, gravity);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(1974170432)]
    [InlineData(-5)]
    public void TwoPlayersOfOneSeedGetTheSameTraysAndDirectionsForAsLongAsBothLast(int seed)
    {
        // The careful bot against itself with another first move, and against random play.
        var s = GameSeed.Of(seed);
        var careful = Play(s, new HeuristicStrategy(), null, 400);
        var g = new GameModel(Shapes, s);
        var other = Play(s, new HeuristicStrategy(), FirstFreePlacement(g), 400);
        var careless = Play(s, new RandomStrategy(seed), null, 400);

        foreach (var p in new[] { other, careless })
        {
            int n = Math.Min(careful.Deals.Count, p.Deals.Count);
            Assert.True(n >= 3, $"only {n} deals to compare");
            Assert.Equal(careful.Deals.Take(n), p.Deals.Take(n));
            int k = Math.Min(careful.Directions.Count, p.Directions.Count);
            Assert.Equal(careful.Directions.Take(k), p.Directions.Take(k));
        }
        // Long enough to pass several bag refills (a bag lasts 2 x 19 / 3 deals) and to use the item.
        Assert.True(Math.Min(careful.Deals.Count, other.Deals.Count) > 3 * 2 * Shapes.Count / 3, $"{careful.Deals.Count} and {other.Deals.Count} deals");
        Assert.True(careful.GravityUses + other.GravityUses > 0);
    }

    private static Move FirstFreePlacement(GameModel g)
    {
        // The first piece at the last free place of the board: surely not where the careful bot puts it.
        for (int r = 7; r >= 0; r--)
            for (int c = 7; c >= 0; c--)
                if (g.TrayPiece(0)!.TryCover(r, c, out ulong cells) && (cells & g.Board) == 0) return Move.Place(0, r, c);
        throw new InvalidOperationException("nothing fits on an empty board");
    }

    [Fact]
    public void AReDealOrADiscardShiftsNoLaterDeal()
    {
        // Two games at the same point of the same seed, both about to be dealt their next tray: one fresh tray
        // fits (an empty board), the other fits nowhere and is re-dealt. What later deals draw from is the same.
        var catalogue = Catalogue("X", "XXXXX", "X\nX\nX\nX\nX", "XX\nXX");
        var open = Arranged(catalogue, [], [-1, -1, 1], seed: 9, adjust: s => s.TrayFits[2] = false);
        var full = Arranged(catalogue, Enumerable.Repeat("XXXXXXXX", 8).ToArray(), [-1, -1, 1], seed: 9);
        var a = open.Apply(Move.Discard(2));
        var b = full.Apply(Move.Discard(2));
        Assert.Null(a.ReDeal);
        Assert.NotNull(b.ReDeal);
        Assert.Equal(a.Deal, b.Deal);
        Assert.Equal(open.Bag, full.Bag);
        Assert.Equal(open.Snapshot().DealStream, full.Snapshot().DealStream);
    }

    [Fact]
    public void TheDailyGameOfADayIsTheSameGameForEveryoneAndAnotherDayIsAnother()
    {
        var a = GameModel.Daily(Shapes, 20261231);
        var b = GameModel.Daily(Shapes, 20261231);
        Assert.Equal(20261231, a.DailyDate);
        Assert.Equal(a.Snapshot().DealStream, b.Snapshot().DealStream);
        Assert.Equal(Tray(a), Tray(b));
        var days = Enumerable.Range(1, 20).Select(d => GameModel.Daily(Shapes, 20270100 + d).Snapshot().DealStream).ToHashSet();
        Assert.Equal(20, days.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameModel.Daily(Shapes, 20270231));
    }

    [Fact]
    public void DealsAreSpreadOverEveryShapeAndTile()
    {
        // Not a statistical test, only that no shape or tile is never dealt (a stuck or narrow generator).
        var shapes = new int[Shapes.Count];
        var tiles = new int[9];
        for (int seed = 0; seed < 200; seed++)
        {
            var g = new GameModel(Shapes, GameSeed.Of(seed));
            for (int i = 0; i < 3; i++)
            {
                shapes[g.TrayShape(i)]++;
                tiles[g.TrayTile(i)]++;
            }
        }
        Assert.All(shapes, n => Assert.True(n > 0));
        Assert.Equal(0, tiles[0]);
        Assert.All(tiles.Skip(1), n => Assert.InRange(n, 40, 110));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1000)]
    public void DealRandomBelowStaysInRange(int max)
    {
        var r = new DealRandom(42);
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Below(max), 0, max - 1);
    }
}
