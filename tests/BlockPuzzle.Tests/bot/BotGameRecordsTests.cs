using BlockPuzzle.Bot;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Bot;

/// <summary>A game the bot played in the window is not the player's: their best score and statistics stay as they were.</summary>
public sealed class BotGameRecordsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bot-records-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void TheBotsGameLeavesThePlayersBestAndStatisticsAndKeepsItsReplayUnderTheBotsName()
    {
        using var game = new GameSceneFixture(seed: 5, prepare: h =>
        {
            h.World.Services.DataPath = folder;
            Vars.Set(GameUI.BEST_RECORD, 7);
        }, start: false);
        // The window's demo bot, at full speed.
        var bot = new PlayerBot(game.World, new HeuristicStrategy(), BotOptions.Headless with { MarksGames = BotOptions.Visible.MarksGames });
        int score = 0;
        bot.GameFinished += r => score = r.Score;
        game.Start(BlockPuzzleGame.GAME_SCENE);
        for (int frame = 0; frame < 200_000 && bot.GamesFinished == 0; frame++)
        {
            bot.BeforeFrame();
            game.Step();
        }
        Assert.Equal(1, bot.GamesFinished);
        Assert.True(score > 7, $"the bot scored {score}");

        var stats = GameStats.Of(game.World);
        Assert.Equal(7, Vars.Get(GameUI.BEST_RECORD, 0));
        Assert.Equal(0, stats.GamesPlayed);
        Assert.Equal(0, stats.LinesCleared);
        Assert.Empty(stats.LastScores);
        var replays = Directory.GetFiles(ReplayStore.FolderIn(folder), "*" + Replay.FILE_EXTENSION);
        Assert.NotEmpty(replays);
        Assert.All(replays, p => Assert.EndsWith(ReplayStore.AUTOPLAY_SUFFIX + Replay.FILE_EXTENSION, p));
    }
}
