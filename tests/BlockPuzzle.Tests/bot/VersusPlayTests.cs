/*
 * Checks that VersusPlay.Run refuses a replay with a foreign shape catalogue, and that
 * VersusPlay.BotSeed repeats for equal Random values, differs for different ones and is not
 * negative.
 */
using BlockPuzzle.Bot;
using Xunit;

namespace BlockPuzzle.Tests.Bot;

public sealed class VersusPlayTests
{
    [Fact]
    public void A_replay_recorded_with_other_piece_shapes_is_refused()
    {
        var other = new Replay { Catalogue = "shapes of another build", Random = (1u, 2u, 3u, 4u) };
        var e = Assert.Throws<ReplayFormatException>(() => VersusPlay.Run(other));
        Assert.Contains("other piece shapes", e.Message);
    }

    [Fact]
    public void The_bots_careless_moves_are_seeded_from_the_players_start()
    {
        var a = new Replay { Random = (1u, 2u, 3u, 4u) };
        // Differs from the first start in the last of the four numbers only.
        var b = new Replay { Random = (1u, 2u, 3u, 5u) };
        Assert.Equal(VersusPlay.BotSeed(a), VersusPlay.BotSeed(new Replay { Random = a.Random }));
        Assert.NotEqual(VersusPlay.BotSeed(a), VersusPlay.BotSeed(b));
        Assert.True(VersusPlay.BotSeed(b) >= 0);
    }
}
