using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>The screen deals what the game's model deals: the looks of the game draw from another generator.</summary>
public sealed class GameDealsTests
{
    // The first game of a headless bot run: every tray dealt and every direction the item got, in order.
    private static (List<TrayDeal> Deals, List<FallDirection> Directions, int Score) Play(int seed, bool extraLooks)
    {
        var deals = new List<TrayDeal>();
        var directions = new List<FallDirection>();
        using var session = new HeadlessSession(new HeadlessPlayOptions { Seed = seed });
        GameUI? ui = null;
        for (int frame = 0; frame < 200_000 && session.Bot.GamesFinished == 0; frame++)
        {
            // A new cosmetic draw (a particle, a shake) on every frame of the game.
            if (extraLooks) session.Host.World.Random.NextUInt();
            session.Step();
            if (ui is null && SceneObject.FindObjectOfType<GameUI>() is { } found && found.Model.DealCount > 0)
            {
                ui = found;
                var m = ui.Model;
                deals.Add(new TrayDeal(m.TrayShape(0), m.TrayTile(0), m.TrayShape(1), m.TrayTile(1), m.TrayShape(2), m.TrayTile(2)));
                directions.Add(m.Direction);
                ui.MoveApplied += (_, r) =>
                {
                    if (r.Deal is { } d) deals.Add(d);
                    if (r.NextDirection is { } next) directions.Add(next);
                };
            }
        }
        Assert.NotNull(ui);
        return (deals, directions, ui!.Model.Score);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void ANewCosmeticDrawChangesNoDealAndNoDirection(int seed)
    {
        var plain = Play(seed, extraLooks: false);
        var busy = Play(seed, extraLooks: true);
        int n = Math.Min(plain.Deals.Count, busy.Deals.Count);
        Assert.True(n > 10, $"only {n} deals");
        Assert.Equal(plain.Deals.Take(n), busy.Deals.Take(n));
        int k = Math.Min(plain.Directions.Count, busy.Directions.Count);
        Assert.Equal(plain.Directions.Take(k), busy.Directions.Take(k));
    }
}
