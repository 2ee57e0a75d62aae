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

    private HeadlessSession Session(int seed, Action<HeadlessHost>? prepare = null, int patience = 15)
    {
        var session = new HeadlessSession(new HeadlessPlayOptions { Seed = seed, DataPath = folder, Bot = BotOptions.Headless with { Patience = patience } });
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
        var shown = ScenePlayback.Play(replay);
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
        var shown = ScenePlayback.Play(replay);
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

    // The file on disk is made with the game's first move and grows by that move's record, and by one record for every
    // move after it: what is written per move does not grow with the game, and the file holds every move so far.
    [Fact]
    public void The_replay_file_grows_by_one_record_per_move_and_holds_every_move_made_so_far()
    {
        using var session = Session(5, patience: 80);
        var recorder = ReplayRecorder.Of(session.Host.World)!;
        var growth = new List<long>();
        long last = 0;
        int seen = 0, compared = 0;
        for (int frame = 0; frame < 200_000 && recorder.Moves is not { End: ReplayEnd.GameOver }; frame++)
        {
            session.Step();
            if (recorder.Moves is not { End: ReplayEnd.Unfinished } moves || moves.Moves.Count == seen) continue;
            // Bytes per move (a frame may bring a settle and the next placement).
            growth.Add((recorder.BytesWritten - last) / (moves.Moves.Count - seen));
            seen = moves.Moves.Count;
            last = recorder.BytesWritten;
            string path = recorder.LastPath!;
            Assert.Equal(last, new FileInfo(path).Length);
            if (seen / 25 == compared) continue;
            var onDisk = GameReplay.Load(path);
            Assert.Equal(moves.Moves, onDisk.Moves);
            Assert.Equal((ReplayEnd.Unfinished, false), (onDisk.End, onDisk.Torn));
            compared++;
        }
        Assert.True(seen > 100 && compared > 3, $"{seen} moves");
        // The first move brought the header; every later one a record of its own, a few dozen bytes at most.
        Assert.All(growth.Skip(1), g => Assert.InRange(g, 16, 64));
        var finished = GameReplay.Load(recorder.LastPath!);
        Assert.Equal((ReplayEnd.GameOver, seen), (finished.End, finished.Moves.Count));
        Assert.True(GameReplayCheck.Verify(finished).Ok);
    }

    // The program stops in the middle of writing a move (the file cut anywhere in its last record): the file reads
    // back with every earlier move, as an unfinished game that checks on the model; nothing else of it is lost.
    [Fact]
    public void A_replay_file_torn_anywhere_in_its_last_record_reads_back_with_every_earlier_move()
    {
        byte[] file;
        List<ReplayMove> made;
        using (var session = Session(8, patience: 80))
        {
            var recorder = ReplayRecorder.Of(session.Host.World)!;
            for (int frame = 0; frame < 20_000 && recorder.Moves is not { Moves.Count: >= 40 }; frame++) session.Step();
            made = [.. recorder.Moves!.Moves];
            file = File.ReadAllBytes(recorder.LastPath!);
        }
        Assert.True(made.Count >= 40);
        int lastRecord = ReplayFiles.Records(file)[^1].Start;
        for (int cut = lastRecord; cut < file.Length; cut++)
        {
            var torn = GameReplay.FromBytes(file.AsSpan(0, cut));
            Assert.True(torn.Torn || cut == lastRecord, $"cut at {cut}");
            Assert.Equal(made.Take(made.Count - 1), torn.Moves);
            Assert.Equal(ReplayEnd.Unfinished, torn.End);
            var check = GameReplayCheck.Verify(torn);
            Assert.True(check.Ok, check.Divergence);
        }
        Assert.Equal(made, GameReplay.FromBytes(file).Moves);
    }

    // The window's demo played a part of the game (the session says the game is the bot's): the replay says so, on
    // disk, from the first move the bot's game made on. A game of the player's alone has no such mark.
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(-1)]
    public void A_game_the_bot_made_moves_in_is_marked_in_its_replay(int botFrom)
    {
        using var session = Session(10);
        var recorder = ReplayRecorder.Of(session.Host.World)!;
        var gameSession = GameSession.Of(session.Host.World);
        for (int frame = 0; frame < 200_000 && recorder.Moves is not { End: ReplayEnd.GameOver }; frame++)
        {
            if (botFrom >= 0 && recorder.Moves is { } m && m.Moves.Count >= botFrom) gameSession.ByBot = true;
            session.Step();
        }
        var replay = GameReplay.Load(recorder.LastPath!);
        Assert.Equal(botFrom >= 0, replay.ByBot);
        Assert.Equal(botFrom >= 0, recorder.Moves!.ByBot);
        // A game the bot had from its first move is named as the bot's; one it joined keeps the player's name.
        Assert.Equal(botFrom == 0, recorder.LastPath!.EndsWith(ReplayStore.AUTOPLAY_SUFFIX + GameReplay.FILE_EXTENSION, StringComparison.Ordinal));
        Assert.True(GameReplayCheck.Verify(replay).Ok);
    }

    // Two games started in one tick of the clock (here a clock that stands still) get a file each: the second one's
    // name is a tick later, not the first one's file taken over or lost.
    [Fact]
    public void Games_started_at_the_same_clock_tick_each_keep_their_own_file()
    {
        using var session = Session(11, h => Daily.Of(h.World).UtcNow = static () => new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc));
        var recorder = ReplayRecorder.Of(session.Host.World)!;
        var finished = new List<(string Path, int Score)>();
        for (int frame = 0; frame < 400_000 && finished.Count < 2; frame++)
        {
            session.Step();
            if (recorder.Moves is { End: ReplayEnd.GameOver } m && (finished.Count == 0 || finished[^1].Path != recorder.LastPath))
                finished.Add((recorder.LastPath!, m.FinalScore));
        }
        Assert.Equal(2, finished.Count);
        Assert.NotEqual(finished[0].Path, finished[1].Path);
        foreach (var (path, score) in finished)
        {
            var replay = GameReplay.Load(path);
            Assert.Equal((ReplayEnd.GameOver, score), (replay.End, replay.FinalScore));
            Assert.True(GameReplayCheck.Verify(replay).Ok);
        }
    }

    // A game left before its end keeps its file as it stands: every move it made, no ending.
    [Fact]
    public void A_game_left_unfinished_keeps_every_move_it_made_on_disk()
    {
        List<ReplayMove> made;
        string path;
        using (var session = Session(6))
        {
            var recorder = ReplayRecorder.Of(session.Host.World)!;
            for (int frame = 0; frame < 20_000 && recorder.Moves is not { Moves.Count: >= 10 }; frame++) session.Step();
            made = [.. recorder.Moves!.Moves];
            path = recorder.LastPath!;
        }
        var left = GameReplay.Load(path);
        Assert.Equal((ReplayEnd.Unfinished, false), (left.End, left.Torn));
        Assert.Equal(made, left.Moves);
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
