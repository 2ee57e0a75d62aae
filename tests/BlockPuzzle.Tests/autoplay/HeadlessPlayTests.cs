using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Autoplay;

/// <summary>Whole games on the real game scene, played by the bot through the moves the keys make.</summary>
public sealed class HeadlessPlayTests
{
    [Fact]
    public void SoakOfThreeHundredGamesEndsEveryGameWithMatchingScoresAndNoHeapGrowth()
    {
        var results = new List<BotGameResult>();
        long heapAfterHundred = 0;
        // A short patience keeps games short; the careful moves, the gravity item and the careless tail all run.
        var summary = HeadlessPlay.Run(new HeadlessPlayOptions { Games = 300, Seed = 11, Bot = BotOptions.Headless with { Patience = 12 } }, r =>
        {
            results.Add(r);
            if (r.Game == 100) heapAfterHundred = HeapAfterFullCollection();
        });
        long heapAtEnd = HeapAfterFullCollection();

        Assert.Equal(300, summary.Games);
        Assert.Equal(Enumerable.Range(1, 300), results.Select(r => r.Game));
        Assert.All(results, r =>
        {
            Assert.True(r.EndedInGameOver, $"game {r.Game} did not end in game over");
            Assert.True(r.ScoreMatches, $"game {r.Game}: game score {r.GameScore}, notifications {r.Score}");
            Assert.Equal(0, r.Misses);
            Assert.True(r.Pieces >= 3, $"game {r.Game} placed only {r.Pieces} pieces");
        });
        Assert.Contains(results, r => r.GravityUses > 0);
        Assert.Contains(results, r => r.Lines > 0);
        // The results list itself grows by 200 small records; anything the games leave behind would show as more.
        Assert.True(heapAtEnd - heapAfterHundred < 512 * 1024, $"heap grew from {heapAfterHundred} to {heapAtEnd} bytes");
    }

    // A run on a data folder continues the game saved there: what it reports is that game's whole score, saved
    // part included, and it matches the game's own.
    [Fact]
    public void ARunThatContinuesASavedGameReportsTheWholeScoreOfThatGame()
    {
        string folder = Directory.CreateTempSubdirectory("headless-continue-").FullName;
        try
        {
            int savedScore;
            using (var session = new HeadlessSession(new HeadlessPlayOptions { Seed = 5, DataPath = folder }))
            {
                var ui = () => SceneObject.FindObjectOfType<GameUI>();
                for (int frame = 0; frame < 20_000 && (ui()?.Score ?? 0) < 60; frame++) session.Step();
                session.Host.Step(60);
                savedScore = ui()!.Score;
            }
            Assert.True(savedScore >= 60);

            var results = new List<BotGameResult>();
            HeadlessPlay.Run(new HeadlessPlayOptions { Seed = 6, DataPath = folder }, results.Add);

            var game = Assert.Single(results);
            Assert.True(game.ScoreMatches, $"game score {game.GameScore}, reported {game.Score}");
            Assert.True(game.Score > savedScore, $"reported {game.Score}, the saved game had {savedScore}");
            Assert.Equal(savedScore, game.ContinuedFrom);
            Assert.Contains($"\"score\":{game.GameScore},", BotJson.Game(game));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void SameSeedPlaysTheSameGamesAndTheBotBeatsRandomPlay()
    {
        List<string> Play(Func<IBotStrategy> strategy, out double mean)
        {
            var lines = new List<string>();
            var s = HeadlessPlay.Run(new HeadlessPlayOptions { Games = 3, Seed = 5, Strategy = strategy, Bot = BotOptions.Headless with { Patience = 40 } },
                r => lines.Add(BotJson.Game(r)));
            mean = s.MeanScore;
            return lines;
        }
        var first = Play(static () => new HeuristicStrategy(), out double bot);
        var second = Play(static () => new HeuristicStrategy(), out _);
        Assert.Equal(first, second);
        Assert.StartsWith("{\"game\":1,\"seed\":5,\"score\":", first[0]);

        // Random play for the whole game (patience 0: every move careless).
        var random = HeadlessPlay.Run(new HeadlessPlayOptions { Games = 3, Seed = 5, Bot = BotOptions.Headless with { Patience = 0 } });
        Assert.True(bot > 3 * random.MeanScore, $"bot {bot}, random {random.MeanScore}");
    }

    [Fact]
    public void EachGameOfARunReplaysOnItsOwnFromTheSeedItReports()
    {
        var options = new HeadlessPlayOptions { Games = 3, Seed = 11, Bot = BotOptions.Headless with { Patience = 30 } };
        var run = new List<BotGameResult>();
        HeadlessPlay.Run(options, run.Add);
        Assert.Equal(11, run[0].Seed);
        Assert.Equal(3, run.Select(r => r.Seed).Distinct().Count());
        foreach (var game in run)
        {
            BotGameResult? alone = null;
            HeadlessPlay.Run(options with { Games = 1, Seed = game.Seed }, r => alone = r);
            // Everything the game did is the same; only its number in the run differs.
            Assert.Equal(game with { Game = 1 }, alone);
        }
    }

    [Fact]
    public void BotDiscardsAPieceThatFitsNowhereByWatchingTheRewardedAdvertisementToItsEnd()
    {
        // One-cell pieces and 5 x 5 squares: after one square no second one fits, so the tray soon holds
        // a greyed square next to pieces that fit, and the discard button is the way on.
        string[] shapes = ["X", "XXXXX\nXXXXX\nXXXXX\nXXXXX\nXXXXX"];
        var results = new List<BotGameResult>();
        HeadlessPlay.Run(new HeadlessPlayOptions
        {
            Games = 2,
            Seed = 3,
            Setup = w =>
            {
                BlockPuzzleGame.RegisterPresentation(w);
                BlockPuzzleGame.RegisterScenes(w);
                for (int i = 0; i < shapes.Length; i++) w.Resources.AddText($"BlockSet/{i:00}", System.Text.Encoding.UTF8.GetBytes(shapes[i]));
                return BlockPuzzleGame.GAME_SCENE;
            },
        }, results.Add);
        Assert.All(results, r => Assert.True(r.EndedInGameOver && r.ScoreMatches && r.Misses == 0, r.ToString()));
        Assert.Contains(results, r => r.Discards > 0);
        Assert.All(results, r => Assert.InRange(r.Discards, 0, Const.MAX_REWARDED_COUNT));
    }

    // The bot's moves are the game's own moves, made through the preview's hold and let-go and the screen's buttons:
    // the pointer is never pressed nor moved, and every piece it placed and every use of the item is a move the game
    // applied.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBotPlaysAWholeGameThroughTheGamesMovesWithoutAPointer(bool visible)
    {
        var bot = (visible ? BotOptions.Visible : BotOptions.Headless) with { Patience = 12 };
        using var session = new HeadlessSession(new HeadlessPlayOptions { Seed = 11, Bot = bot });
        var input = session.Host.World.Input;
        var pointerAt = input.PointerPosition;
        int places = 0, gravity = 0;
        GameUI? heard = null;
        void OnMove(Move move, MoveResult result)
        {
            if (!result.Accepted) return;
            if (move.Kind == MoveKind.Place) places++;
            if (move.Kind == MoveKind.UseGravity) gravity++;
        }
        BotGameResult? game = null;
        session.Bot.GameFinished += r => game ??= r;
        for (int frame = 0; frame < 200_000 && game is null; frame++)
        {
            if (heard is null && session.Bot.Context?.GameUI is { } ui) (heard = ui).MoveApplied += OnMove;
            session.Step();
            Assert.False(input.IsPointerDown, $"frame {frame}: the pointer is down");
            Assert.Equal(pointerAt, input.PointerPosition);
        }
        Assert.NotNull(game);
        Assert.True(game.EndedInGameOver && game.ScoreMatches && game.Misses == 0, game.ToString());
        Assert.Equal(places, game.Pieces);
        Assert.Equal(gravity, game.GravityUses);
        Assert.True(places >= 3, game.ToString());
    }

    [Fact]
    public void HandingOverReleasesTheHeldPieceAndStopsTheBot()
    {
        using var session = new HeadlessSession(new HeadlessPlayOptions { Seed = 2, Bot = BotOptions.Visible });
        Preview? held = null;
        for (int i = 0; i < 2000 && held is null; i++)
        {
            session.Step();
            held = session.Bot.Context?.GameUI?.Previews.FirstOrDefault(p => p.IsDragging);
        }
        Assert.NotNull(held);
        session.Bot.HandOver();
        session.Step();
        Assert.False(held!.IsDragging);
        Assert.False(session.Bot.IsActive);

        // Nobody plays now: the board stays as it is.
        session.Host.StepSeconds(2f);
        var board = SceneObject.FindObjectOfType<Board>()!;
        int filled = Filled(board);
        session.Host.StepSeconds(5f);
        Assert.Equal(filled, Filled(board));
    }

    private static int Filled(Board board)
    {
        int n = 0;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (board[r, c].IsFilled) n++;
        return n;
    }

    [Fact]
    public void RunWithoutAGameSceneStopsWithAClearError()
    {
        var e = Assert.Throws<InvalidOperationException>(() => HeadlessPlay.Run(new HeadlessPlayOptions
        {
            Setup = static w => { w.Scenes.Register("Empty", static () => { }); return "Empty"; },
            MaxStartFrames = 100,
        }));
        Assert.Contains("no game scene came up within 100 frames", e.Message);
    }

    // The start limit is for the first game scene only: a first game longer than it ends normally.
    [Fact]
    public void AFirstGameLongerThanTheStartLimitIsNotMistakenForNoGameScene()
    {
        var summary = HeadlessPlay.Run(new HeadlessPlayOptions { Games = 1, Seed = 7, MaxStartFrames = 600 });
        Assert.True(summary.Frames > 600);
        Assert.Equal(1, summary.Games);
    }

    private static long HeapAfterFullCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
