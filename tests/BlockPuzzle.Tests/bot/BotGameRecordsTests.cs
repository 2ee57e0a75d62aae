using BlockPuzzle.Autoplay;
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

    [Theory]
    [InlineData(true)]    // the bot's demo game, continued, is still the bot's: the best stays the player's 7
    [InlineData(false)]   // the player's own game sets the best it beats
    public void AContinuedGameKeepsWhoseItIs(bool bot)
    {
        using var game = new SavedGame { Score = 30, Bot = bot }.Continue(folder, prepare: _ => Vars.Set(GameUI.BEST_RECORD, 7));
        game.StepSeconds(1.1f);   // past the pause before the first deal, which tests the saved tray
        Assert.True(game.UI.IsResumed);
        Assert.Equal(bot, game.Context.PlayedByBot);
        game.Drop(0, 4, 4);
        game.StepSeconds(0.5f);
        Assert.Equal(31, game.UI.Score);
        Assert.Equal(bot ? 7 : 31, Vars.Get(GameUI.BEST_RECORD, 0));
        Assert.Equal(bot ? "7" : "31", game.UI.BestText.Text);
        // And the save written after the move says so again.
        Assert.Equal(bot, File.ReadAllText(GameSaveStore.PathIn(folder)).Contains("\"bot\": true", StringComparison.Ordinal));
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
        var replays = Directory.GetFiles(ReplayStore.FolderIn(folder), "*" + GameReplay.FILE_EXTENSION);
        Assert.NotEmpty(replays);
        Assert.All(replays, p => Assert.EndsWith(ReplayStore.AUTOPLAY_SUFFIX + GameReplay.FILE_EXTENSION, p));
    }
}
