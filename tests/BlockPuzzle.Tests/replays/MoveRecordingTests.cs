using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Replays;

/// <summary>The game's recorder keeps every game as its seed and moves, from the moves the game's model accepts.</summary>
public sealed class MoveRecordingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "move-recording-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private HeadlessSession Session(int seed, Action<HeadlessHost>? prepare = null)
    {
        var session = new HeadlessSession(new HeadlessPlayOptions { Seed = seed, DataPath = folder, Bot = BotOptions.Headless with { Patience = 15 } });
        prepare?.Invoke(session.Host);
        return session;
    }

    // Plays the session's game to its game over; the recorder's recording of it, read back from its bytes.
    private static GameReplay PlayToGameOver(HeadlessSession session)
    {
        var recorder = ReplayRecorder.Of(session.Host.World)!;
        for (int frame = 0; frame < 200_000; frame++)
        {
            session.Step();
            if (recorder.Moves is { End: ReplayEnd.GameOver } moves) return GameReplay.FromBytes(moves.ToBytes());
        }
        throw new InvalidOperationException("the game never ended");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    public void A_game_played_on_the_screen_is_recorded_as_moves_that_check_on_the_model_and_play_back_on_the_screen(int seed)
    {
        GameReplay replay;
        int score;
        using (var session = Session(seed))
        {
            replay = PlayToGameOver(session);
            score = SceneObject.FindObjectOfType<GameUI>()!.Score;
        }
        Assert.Equal((score, ReplayEnd.GameOver, false), (replay.FinalScore, replay.End, replay.Torn));
        Assert.Null(replay.Start);
        Assert.Contains(replay.Moves, m => m.Move.Kind == MoveKind.Place);
        Assert.True(replay.Frames >= replay.Moves[^1].Frame);
        var check = GameReplayCheck.Verify(replay);
        Assert.True(check.Ok, check.Divergence);
        Assert.Equal((score, true), (check.Score, check.GameOver));
        var shown = MovePlayback.PlayInScene(replay);
        Assert.True(shown.Ok, shown.Divergence);
    }

    [Fact]
    public void The_daily_game_deals_its_days_deals_and_its_recording_says_so()
    {
        const int day = 20261223;
        using var session = Session(3, h =>
        {
            var daily = Daily.Of(h.World);
            daily.UtcNow = static () => new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
            daily.Request();
        });
        var replay = PlayToGameOver(session);
        Assert.Equal((day, GameSeed.ForDay(day)), (replay.DailyDate, replay.Seed));
        Assert.True(GameReplayCheck.Verify(replay).Ok);
    }

    [Fact]
    public void A_continued_game_is_recorded_from_the_state_it_continued_from()
    {
        // A few pieces placed and saved, then the game is left.
        using (var first = Session(6))
        {
            var recorder = ReplayRecorder.Of(first.Host.World)!;
            for (int frame = 0; frame < 20_000 && recorder.Moves is not { Moves.Count: >= 6 }; frame++) first.Step();
            first.Host.Step(60);
        }
        Assert.True(File.Exists(GameSaveStore.PathIn(folder)));
        using var session = Session(6);
        var replay = PlayToGameOver(session);
        Assert.NotNull(replay.Start);
        Assert.True(replay.Start!.Score > 0 || replay.Start.Tiles.Any(t => t != 0));
        var check = GameReplayCheck.Verify(replay);
        Assert.True(check.Ok, check.Divergence);
        var shown = MovePlayback.PlayInScene(replay);
        Assert.True(shown.Ok, shown.Divergence);
    }

    [Fact]
    public void At_game_over_the_bot_plays_the_players_deals_on_the_model_and_its_replay_is_kept_beside_the_players()
    {
        var warnings = new List<string>();
        using var session = Session(9, h => Versus.Attach(h.World, new ModelVersusRunner(w => { lock (warnings) warnings.Add(w); })));
        var player = PlayToGameOver(session);
        var versus = Versus.Of(session.Host.World)!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (versus.State == VersusState.Playing && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(5);
            session.Host.Step();
        }
        Assert.True(versus.State == VersusState.Done, string.Join("; ", warnings));
        var bot = GameReplay.Load(versus.BotReplay!);
        Assert.Equal(ReplayStore.BotPathFor(versus.PlayerReplay!), versus.BotReplay);
        Assert.Equal((player.Seed, player.Catalogue, ReplayEnd.GameOver), (bot.Seed, bot.Catalogue, bot.End));
        Assert.Equal(bot.FinalScore, versus.BotScore);
        Assert.True(GameReplayCheck.Verify(bot).Ok);
        // Other moves, the same trays in the same order for as long as both games last.
        Assert.NotEqual(player.Moves.Select(m => m.Move), bot.Moves.Select(m => m.Move));
        var mine = Trays(player);
        var its = Trays(bot);
        int both = Math.Min(mine.Count, its.Count);
        Assert.True(both > 5);
        Assert.Equal(mine.Take(both), its.Take(both));
    }

    // The fresh trays a recorded game was dealt, in order, the first one included.
    private static List<TrayDeal> Trays(GameReplay replay)
    {
        var game = new GameModel(GameShapes.Catalogue, replay.Seed, replay.DailyDate) { HintLimit = int.MaxValue };
        var trays = new List<TrayDeal> { new(game.TrayShape(0), game.TrayTile(0), game.TrayShape(1), game.TrayTile(1), game.TrayShape(2), game.TrayTile(2)) };
        foreach (var m in replay.Moves)
            if (game.Apply(m.Move).Deal is { } deal) trays.Add(deal);
        return trays;
    }
}
