using System.Diagnostics;
using Bench.Harness;
using BlockPuzzle;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;

namespace Bench.Game;

/// <summary>
/// Replays: the file size per 100 moves of recorded bot games, how many games per second a playback through the game
/// scene shows, the recorder's bytes written per move over a long game, and the checks and the bot on the model.
/// </summary>
public static class ReplayFigures
{
    public static IEnumerable<Figure> Measure(bool quick)
    {
        int games = quick ? 3 : 10;
        string folder = Path.Combine(Path.GetTempPath(), "bench-replays-" + Environment.ProcessId);
        var replays = new List<(GameReplay Replay, long Bytes)>();
        try
        {
            HeadlessPlay.Run(new HeadlessPlayOptions { Games = games, Seed = 41, DataPath = folder });
            foreach (var path in ReplayStore.List(folder))
            {
                var r = GameReplay.Load(path);
                if (r.End == ReplayEnd.GameOver) replays.Add((r, new FileInfo(path).Length));
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        if (replays.Count == 0)
        {
            yield return Figure.Unavailable("replay.bytes_per_100_moves", "bytes", "<=4096", "no finished game was recorded");
            yield break;
        }
        double perHundred = replays.Sum(r => (double)r.Bytes) / replays.Sum(r => r.Replay.Moves.Count) * 100;
        yield return Figure.AtMost("replay.bytes_per_100_moves", Math.Round(perHundred), "bytes", 4096,
            $"{replays.Count} bot games played headless through the game screen, as the game's recorder writes them (a record per move the model took, settles included)");
        ScenePlayback.Play(replays[0].Replay);   // warm-up
        var clock = Stopwatch.StartNew();
        int ok = 0;
        foreach (var (r, _) in replays) if (ScenePlayback.Play(r).Ok) ok++;
        double perSecond = replays.Count / clock.Elapsed.TotalSeconds;
        yield return Figure.Report("replay.scene_playback_games_per_second", perSecond, "games/s",
            $"{ok} of {replays.Count} recorded games played back move by move through a headless game scene (what \"Watch replay\" shows), one thread");
        yield return SeekBack(replays[0].Replay);
        foreach (var figure in WrittenPerMove(quick)) yield return figure;
        foreach (var figure in OnTheModel(quick)) yield return figure;
    }

    private const double SEEK_BACK_GOAL = 0.25;

    // The replay viewer answering a click on its progress bar behind the point shown: from the end of a whole bot game
    // back to its 90 % point, the game run again from its start through the scene without drawing (the worst of
    // a seek back short of the start). A click is answered within a quarter of a second or the window stalls visibly.
    private static Figure SeekBack(GameReplay replay)
    {
        using var host = new global::Engine.HeadlessHost(1);
        var world = host.World;
        world.Services.DataPath = null;
        BlockPuzzleGame.Register(world);
        var viewer = ReplayViewer.Of(world);
        var times = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            viewer.Watch([new ReplayEntry(replay)], ReplayExit.CloseWindow);
            viewer.Advance(1f / 60f);
            viewer.SeekTo(replay.Frames);
            var clock = Stopwatch.StartNew();
            viewer.SeekTo((int)(replay.Frames * 0.9));
            times.Add(clock.Elapsed.TotalSeconds);
        }
        times.Sort();
        return Figure.AtMost("replay.viewer_seek_back_seconds", Math.Round(times[1], 3), "s", SEEK_BACK_GOAL,
            $"the viewer going back from the end of a bot game of {replay.Moves.Count} moves ({replay.Frames} frames) to its 90 % point, median of 3; "
            + "it runs the game again from its start through the headless game scene, so the time grows with the game's length");
    }

    private const double WRITTEN_PER_MOVE_GOAL = 64, WRITTEN_GROWTH_GOAL = 1.25;

    // The recorder's bytes written to disk move by move: through the game screen over a headless game (a careful bot's,
    // as long as the screen's bot plays one), and through the recorder's appender over a long game played on the model
    // (thousands of moves): each move appends its record, so the last tenth of a game costs what its second did.
    private static IEnumerable<Figure> WrittenPerMove(bool quick)
    {
        string folder = Path.Combine(Path.GetTempPath(), "bench-replay-writes-" + Environment.ProcessId);
        var written = new List<long>();
        try
        {
            using var session = new HeadlessSession(new HeadlessPlayOptions { Seed = 3, DataPath = folder, Bot = BotOptions.Headless with { Patience = 2_000 } });
            var recorder = ReplayRecorder.Of(session.Host.World)!;
            for (long frame = 0; frame < 1_000_000 && session.Bot.GamesFinished == 0; frame++)
            {
                session.Step();
                // Bytes on disk after each recorded move (the header's share stays with the first).
                if (recorder.Moves is { End: ReplayEnd.Unfinished } m && m.Moves.Count > written.Count && recorder.BytesWritten > 0)
                    while (written.Count < m.Moves.Count) written.Add(recorder.BytesWritten);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        if (written.Count < 20)
            yield return Figure.Unavailable("replay.bytes_written_per_move", "bytes", "<=" + WRITTEN_PER_MOVE_GOAL, $"the game had {written.Count} moves, too few to measure");
        else
            yield return Figure.AtMost("replay.bytes_written_per_move", Math.Round((written[^1] - written[0]) / (double)(written.Count - 1), 1), "bytes", WRITTEN_PER_MOVE_GOAL,
                $"the game's recorder over a headless game of {written.Count} moves through the game screen (a careful bot's): bytes written to the replay file per move, the header aside");

        // A long game on the model, each move appended to a file as the recorder appends it.
        var catalogue = GameShapes.Catalogue;
        var model = new GameModel(catalogue, new GameSeed(77));
        var game = new GameReplay { Catalogue = catalogue.Name, Seed = model.Seed };
        ModelVersus.Record(model, ModelVersus.Patient(77, patience: quick ? 1_500 : 4_000), ModelPlay.Shapes(catalogue), game);
        string file = Path.Combine(Path.GetTempPath(), $"bench-replay-long-{Environment.ProcessId}.vbpr");
        var lengths = new long[game.Moves.Count];
        try
        {
            using var appender = ReplayAppender.Create(file, new GameReplay { Catalogue = game.Catalogue, Seed = game.Seed });
            for (int i = 0; i < game.Moves.Count; i++)
            {
                appender.Append(game.Moves[i]);
                lengths[i] = appender.Length;
            }
        }
        finally
        {
            File.Delete(file);
        }
        int tenth = lengths.Length / 10;
        double second = (lengths[2 * tenth] - lengths[tenth]) / (double)tenth;
        double last = (lengths[^1] - lengths[^(tenth + 1)]) / (double)tenth;
        yield return Figure.AtMost("replay.bytes_written_per_move.growth", Math.Round(last / second, 2), "x", WRITTEN_GROWTH_GOAL,
            $"a careful bot's game of {lengths.Length} moves on the model, each move appended to its replay file as the recorder does: bytes written per move in the game's last tenth ({last:0.0}) against its second tenth ({second:0.0}); a recorder that rewrote the whole file after every move would give about 6x (0.95 / 0.15 of the game's length)");
    }

    private const double VERIFIED_GOAL = 10_000, VERSUS_GOAL_S = 0.1;

    // Replays of the seed and moves: bot games played on the model and recorded, then checked on the model alone.
    private static IEnumerable<Figure> OnTheModel(bool quick)
    {
        int games = quick ? 20 : 100;
        var catalogue = GameShapes.Catalogue;
        var shapes = ModelPlay.Shapes(catalogue);
        var replays = new List<GameReplay>();
        var recordClock = Stopwatch.StartNew();
        for (int i = 0; i < games; i++)
        {
            var game = new GameModel(catalogue, new GameSeed((ulong)(1000 + i)));
            var replay = new GameReplay { Catalogue = catalogue.Name, Seed = game.Seed };
            ModelVersus.Record(game, ModelVersus.Patient(i + 1), shapes, replay);
            replays.Add(replay);
        }
        double botSeconds = recordClock.Elapsed.TotalSeconds / games;
        var files = replays.Select(r => r.ToBytes()).ToArray();
        double perHundred = files.Sum(f => (double)f.Length) / replays.Sum(r => r.Moves.Count) * 100;
        yield return Figure.AtMost("replay.model_bytes_per_100_moves", Math.Round(perHundred), "bytes", 4096,
            $"{games} bot games (150 careful pieces, then careless, as headless play has it) recorded as their seed and moves (a record per move with the state after it, settles included), uncompressed");

        // Read and checked, as --headless --replay and the leaderboard do; one thread. A second of warm-up first, so that
        // the measured code is the optimised code a long-running verifier runs, then a timed run of a few seconds.
        int ok = 0, checkedGames = 0;
        long moves = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1)
            foreach (var f in files) GameReplayCheck.Verify(GameReplay.FromBytes(f), catalogue);
        double measure = quick ? 2 : 5;
        clock.Restart();
        while (clock.Elapsed.TotalSeconds < measure)
        {
            foreach (var f in files)
            {
                var result = GameReplayCheck.Verify(GameReplay.FromBytes(f), catalogue);
                if (result.Ok) ok++;
                moves += result.Moves;
                checkedGames++;
            }
        }
        double seconds = clock.Elapsed.TotalSeconds;
        yield return Figure.AtLeast("replay.verified_games_per_second", checkedGames / seconds, "games/s", VERIFIED_GOAL,
            $"{ok} of {checkedGames} bot games ({moves / (double)checkedGames:0} moves each) read and played move by move on the model, every move's score, cells, tiles and slider compared, one thread");

        // The bot on the same deals of a recorded game, on the model, as the game asks for it at game over.
        var player = replays[0];
        ModelVersus.Play(player, catalogue);
        var times = new double[quick ? 5 : 15];
        int score = 0;
        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            score = ModelVersus.Play(player, catalogue).FinalScore;
            times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        Array.Sort(times);
        double median = times[times.Length / 2];
        yield return Figure.AtMost("coach.versus_model_seconds", median, "s", VERSUS_GOAL_S,
            $"the bot's whole game on a recorded game's deals on the model (no scene), median of {times.Length}; score {score}; "
            + $"a bot game takes {botSeconds:0.000} s on average over {games} seeds"
            + (median > VERSUS_GOAL_S ? "; missed: the time is the heuristic bot's own search over every placement of the tray, move by move" : ""));

        // The in-game path at game over: the window's runner plays the bot on a worker thread and writes its replay.
        string botFolder = Path.Combine(Path.GetTempPath(), "bench-versus-" + Environment.ProcessId);
        Directory.CreateDirectory(botFolder);
        try
        {
            var runner = new ModelVersusRunner(static _ => { });
            string playerPath = Path.Combine(botFolder, "game.vbpr"), botPath = ReplayStore.BotPathFor(playerPath);
            int botScore = runner.Play(player, playerPath, botPath).GetAwaiter().GetResult()?.Score ?? -1;
            var inGame = new double[quick ? 5 : 15];
            for (int i = 0; i < inGame.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                botScore = runner.Play(player, playerPath, botPath).GetAwaiter().GetResult()?.Score ?? -1;
                inGame[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
            }
            Array.Sort(inGame);
            double game = inGame[inGame.Length / 2];
            yield return Figure.AtMost("coach.versus_seconds", game, "s", VERSUS_GOAL_S,
                $"from the game over to the bot's result as the window has it: the bot's whole game on the player's deals on the model on a worker thread and its replay written crash-safe, median of {inGame.Length}; score {botScore}"
                + (game > VERSUS_GOAL_S ? "; missed: limited by the heuristic bot's search and the replay's write to disk" : ""));
        }
        finally
        {
            Directory.Delete(botFolder, recursive: true);
        }
    }
}
