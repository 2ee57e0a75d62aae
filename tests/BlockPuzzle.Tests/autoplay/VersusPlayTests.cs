/*
 * Checks the bot's answer to a player's replay: VersusPlay.Run takes the replay, plays a game of
 * its own and returns a score with the bytes of a new replay. Two tests need only a hand-built
 * Replay, for the refusal and the seed. The third plays a real headless session to get a save
 * file, hands its bytes over as the start position, then replays the bot's result to confirm the
 * score.
 */
using BlockPuzzle.Autoplay;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Xunit;

namespace BlockPuzzle.Tests.Autoplay;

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
        var b = new Replay { Random = (1u, 2u, 3u, 5u) };
        // A separate Replay with the same four numbers must give the same seed, so the seed cannot
        // depend on the instance.
        Assert.Equal(VersusPlay.BotSeed(a), VersusPlay.BotSeed(new Replay { Random = a.Random }));
        Assert.NotEqual(VersusPlay.BotSeed(a), VersusPlay.BotSeed(b));
        Assert.True(VersusPlay.BotSeed(b) >= 0);
    }

    // The player had continued a saved game: the bot's game continues the same save, and plays back like the player's.
    [Fact]
    public void The_bot_continues_from_the_save_the_players_game_continued_from()
    {
        string folder = Path.Combine(Path.GetTempPath(), "versus-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            Replay player;
            int savedScore;
            using (var session = new HeadlessSession(new HeadlessPlayOptions { Seed = 6, DataPath = folder }))
            {
                var ui = () => Engine.SceneObject.FindObjectOfType<GameUI>();
                // The UI may not exist in the first frames; a null counts as score 0 and the
                // stepping goes on.
                for (int frame = 0; frame < 20_000 && (ui()?.Score ?? 0) < 60; frame++) session.Step();
                session.Host.Step(60);
                savedScore = ui()!.Score;
                Assert.True(savedScore >= 60);
                player = new Replay
                {
                    Catalogue = ReplayRecorder.Attach(session.Host.World).Recording!.Catalogue,
                    Random = (9u, 8u, 7u, 6u),
                    StartPosition = File.ReadAllBytes(GameSaveStore.PathIn(folder)),
                };
            }
            var outcome = VersusPlay.Run(player);
            var bot = Replay.FromBytes(outcome.ReplayBytes);
            Assert.NotNull(bot.StartPosition);
            // A game begun from zero would fail here, as the first checkpoint must already exceed
            // the saved score.
            Assert.True(bot.Checkpoints[0].Score > savedScore);
            Assert.True(outcome.Score > savedScore);
            var check = ReplayPlayback.Verify(bot);
            Assert.True(check.Ok, check.Divergence);
            Assert.Equal(outcome.Score, check.Score);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
