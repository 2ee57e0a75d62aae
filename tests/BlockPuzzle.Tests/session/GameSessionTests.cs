using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Session;

public sealed class GameSessionTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "session-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private sealed class Probe(string name, List<string> log) : IGameListener
    {
        public void GameStarting(GameStart start) => log.Add($"{name} starts {start.Game}/{start.DailyDate}");
        public void MoveSettled(int score) => log.Add($"{name} settled {score}");
        public void MoveApplied(Move move, MoveResult result) => log.Add($"{name} move {move}");
        public void GameEnded(GameEnd end) => log.Add($"{name} {end.Kind} {end.Score}");
    }

    private static (HeadlessHost Host, GameSession Session, List<string> Log) ProbedWorld()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register(BlockPuzzleGame.GAME_SCENE, static () => { });
        var session = GameSession.Of(host.World);
        var log = new List<string>();
        // Put in backwards: the order they are called in is the session's, not the order they came in.
        foreach (var slot in Enum.GetValues<GameListenerSlot>().Reverse()) session.Listen(slot, new Probe(slot.ToString(), log));
        return (host, session, log);
    }

    [Fact]
    public void ListenersHearEveryResultInTheStatedOrder()
    {
        var (host, session, log) = ProbedWorld();
        using var _ = host;
        host.Start(BlockPuzzleGame.GAME_SCENE);
        session.MoveSettled(12);
        session.GameEnded(GameEndKind.GameOver, 40);
        string[] order = ["Save", "Replay", "Statistics", "Daily", "Versus", "Leaderboard"];
        Assert.Equal(order.Select(n => $"{n} starts 1/0").Concat(order.Select(n => $"{n} settled 12")).Concat(order.Select(n => $"{n} GameOver 40")), log);
    }

    [Fact]
    public void AGameEndsOnceAndNothingOfItIsHeardAfterwards()
    {
        var (host, session, log) = ProbedWorld();
        using var _ = host;
        host.Start(BlockPuzzleGame.GAME_SCENE);
        session.GameEnded(GameEndKind.GameOver, 40);
        log.Clear();
        session.GameEnded(GameEndKind.GivenUp, 40);   // the restart after the game-over message
        session.MoveSettled(40);                        // a fall that settles after the end
        Assert.Empty(log);
        // The next game scene is a new game that can end again.
        host.World.LoadSceneNow(BlockPuzzleGame.GAME_SCENE);
        log.Clear();
        session.GameEnded(GameEndKind.GivenUp, 5);
        Assert.Equal(Enum.GetValues<GameListenerSlot>().Length, log.Count);
        Assert.Equal(2, session.Game);
    }

    [Fact]
    public void AGameWatchedReachesNoListener()
    {
        var (host, session, log) = ProbedWorld();
        using var _ = host;
        host.Start(BlockPuzzleGame.GAME_SCENE);
        log.Clear();
        session.Watching = true;
        session.MoveSettled(3);
        session.MoveApplied(Move.Settle, new MoveResult(Move.Settle));
        session.GameEnded(GameEndKind.GameOver, 3);
        Assert.Empty(log);
    }

    [Fact]
    public void ADailyGameAskedForStartsWithItsDayAndSeed()
    {
        var (host, session, log) = ProbedWorld();
        using var _ = host;
        var daily = Daily.Of(host.World);
        daily.UtcNow = static () => new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
        daily.Request();
        host.Start(BlockPuzzleGame.GAME_SCENE);
        Assert.Equal(20261223, session.DailyDate);
        Assert.Contains("Replay starts 1/20261223", log);
        var seeded = new EngineRandom(Daily.SeedOf(20261223));
        Assert.Equal(seeded.State, host.World.Random.State);
        // The request is used once: the next game is an ordinary one.
        host.World.LoadSceneNow(BlockPuzzleGame.GAME_SCENE);
        Assert.Equal(0, session.DailyDate);
    }

    private sealed class MoveProbe : IGameListener
    {
        public readonly List<string> Heard = new();
        public void MoveApplied(Move move, MoveResult result) => Heard.Add($"{move.Kind} {(result.Accepted ? "taken" : "refused")} {result.Score}");
        public void MoveSettled(int score) => Heard.Add($"settled {score}");
    }

    // The model's decision reaches the listeners when the move is taken, before the screen has shown it settle.
    [Fact]
    public void ListenersHearTheModelsResultOfAMoveThenItsSettling()
    {
        var probe = new MoveProbe();
        using var game = new GameSceneFixture(prepare: h => GameSession.Of(h.World).Listen(GameListenerSlot.Versus, probe));
        game.StepToFirstDeal();
        int cells = game.Preview(0).BlockCount;
        game.Drop(0, 4, 4);
        Assert.Equal([$"Place taken {cells}"], probe.Heard);
        game.StepSeconds(0.5f);
        Assert.Equal([$"Place taken {cells}", $"settled {cells}"], probe.Heard);
    }

    /// <summary>Notes what the world had done by the time the bot was asked to play.</summary>
    private sealed class WitnessRunner(string folder, World world) : IVersusRunner
    {
        public string? Seen;

        public Task<VersusResult?> Play(string playerReplay, string botReplay)
        {
            var replay = GameReplay.Load(playerReplay);
            Seen = $"replay {replay.End} {replay.FinalScore}, save {(File.Exists(GameSaveStore.PathIn(folder)) ? "kept" : "gone")}, "
                + $"games {GameStats.Of(world).GamesPlayed}, daily {Daily.Of(world).ScoreOf(replay.DailyDate)?.ToString() ?? "none"}";
            return Task.FromResult<VersusResult?>(null);
        }
    }

    // The game's end is taken up in the frame it happens, in order: by the time the bot starts on the same deals, the
    // save is gone, the replay is written to its end, and the statistics and the day's score have the game.
    [Fact]
    public void AtGameOverTheBotStartsLastOnTheFinishedRecords()
    {
        WitnessRunner? runner = null;
        using var game = new GameSceneFixture(prepare: h =>
        {
            h.Services.DataPath = folder;
            var daily = Daily.Of(h.World);
            daily.UtcNow = static () => new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
            daily.Request();
            Versus.Attach(h.World, runner = new WitnessRunner(folder, h.World));
        });
        game.StepToFirstDeal();
        game.Drop(0, 4, 4);
        game.StepSeconds(0.5f);
        Assert.True(File.Exists(GameSaveStore.PathIn(folder)));
        game.FillBoard(Enumerable.Repeat("XXXXXXXX", 8).ToArray());
        game.UI.CheckRemovable(false);
        Assert.True(game.Context.IsGameOver);
        Assert.Equal($"replay GameOver {game.UI.Score}, save gone, games 1, daily {game.UI.Score}", runner!.Seen);
    }
}
