using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Replays;

public sealed class ReplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "replay-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private (BotGameResult Game, GameReplay Replay) RecordBotGame(int seed)
    {
        BotGameResult? result = null;
        HeadlessPlay.Run(new HeadlessPlayOptions { Games = 1, Seed = seed, DataPath = folder }, r => result = r);
        var files = ReplayStore.List(folder);
        Assert.NotEmpty(files);
        // The first game's file (the run's next game scene may have started a second one).
        var replay = files.Select(GameReplay.Load).First(r => r.End == ReplayEnd.GameOver);
        return (result!, replay);
    }

    // Checked on the model with the state after every move collected, and played back through the game scene.
    private static void AssertReplaysExactly(GameReplay replay)
    {
        var seen = new List<ReplayMove>();
        var result = GameReplayCheck.Verify(replay, onMove: (i, m) => seen.Add(ReplayMove.After(replay.Moves[i].Frame, replay.Moves[i].Move, m)));
        Assert.True(result.Ok, result.Divergence);
        Assert.Equal(replay.FinalScore, result.Score);
        Assert.Equal(replay.Moves, seen);
        var shown = ScenePlayback.Play(replay);
        Assert.True(shown.Ok, shown.Divergence);
        Assert.Equal(replay.FinalScore, shown.Score);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(1974170432)]
    public void A_whole_bot_game_replays_to_the_same_board_and_score_after_every_move(int seed)
    {
        var (game, replay) = RecordBotGame(seed);
        Assert.Equal(game.GameScore, replay.FinalScore);
        Assert.True(GameReplayCheck.Verify(replay).GameOver);
        AssertReplaysExactly(replay);
        Assert.True(replay.Moves.Count > 10);
    }

    // A game with every kind of action: the bot plays (carelessly after a few pieces, so that discards come up), and
    // between its moves the test picks a piece up and lets it go back, pauses and resumes with the back key, and
    // watches or skips the discards' advertisements, each inside a frame as a player's would be. Only what the game
    // took is a move (placements, the item, the falls' settles, a discard watched to its end that the game accepted);
    // the rest leaves no trace, and the game replays exactly.
    [Fact]
    public void A_game_with_every_kind_of_action_replays_exactly()
    {
        // Seed 6: the bot meets a piece that fits nowhere while the game goes on, whose discard is skipped once, then watched.
        using var game = new GameSceneFixture(seed: 6, prepare: h => h.World.Services.DataPath = folder, start: false);
        var host = game.Host;
        host.Ads.RewardedReady = true;
        var bot = new PlayerBot(host.World, new HeuristicStrategy(), BotOptions.Headless with { Patience = 25, DiscardWaitFrames = 600 });
        int adsSeen = 0;
        bool endAd = false;
        host.World.InputDispatched += () =>
        {
            if (!endAd || !host.Ads.IsShowingRewarded) return;
            endAd = false;
            if (adsSeen++ % 2 == 0) host.Ads.SkipRewarded(); else host.Ads.CompleteRewarded();
        };
        game.Start(BlockPuzzleGame.GAME_SCENE);
        int script = 0, quiet = 0;
        for (int frame = 0; frame < 200_000 && !game.Context.IsGameOver; frame++)
        {
            bool idle = bot.State.StartsWith("Ready", StringComparison.Ordinal) && game.Context.IsInputEnabled
                && PopupManager.Instance.IsEmpty && game.UI.Previews.All(p => !p.IsDragging) && game.Board.FallingBlockCount == 0;
            if (host.Ads.IsShowingRewarded) endAd = true;
            if (quiet > 0) quiet--;
            else if (idle && script == 0 && game.UI.Previews[0].IsRemovable)
            {
                game.PickUp(0);
                game.Release();
                script++;
                continue;
            }
            else if (idle && script == 1 && frame > 400)
            {
                host.PressKey(Key.Back);
                quiet = 40;
                script++;
            }
            else if (script == 2 && quiet == 0)
            {
                host.PressKey(Key.Back);
                quiet = 40;
                script++;
            }
            else if (idle && script >= 3 && game.Context.RewardedCount < Const.MAX_REWARDED_COUNT
                && game.UI.Previews.FirstOrDefault(p => p.AdsInfo.Button is { Interactable: true } && p.AdsInfo.Root is { ActiveInHierarchy: true }) is { } greyed)
            {
                game.Tap(greyed.AdsInfo.Button!.Transform);
                continue;
            }
            if (quiet == 0 && !host.Ads.IsShowingRewarded) bot.BeforeFrame();
            host.Step();
        }
        Assert.True(game.Context.IsGameOver);
        game.Step(2);
        Assert.True(script >= 3, $"the script stopped at step {script}");
        Assert.True(adsSeen >= 2, $"{adsSeen} discard advertisements");
        var replay = ReplayStore.List(folder).Select(GameReplay.Load).Single();
        var kinds = replay.Moves.Select(m => m.Move.Kind).ToHashSet();
        foreach (var kind in new[] { MoveKind.Place, MoveKind.UseGravity, MoveKind.Settle, MoveKind.Discard })
            Assert.True(kinds.Contains(kind), $"no {kind} in {string.Join(",", kinds)}; bot {bot.State}, frames {replay.Frames}, discards {game.Context.RewardedCount}, ads {adsSeen}");
        Assert.Equal(game.Context.RewardedCount, replay.Moves.Count(m => m.Move.Kind == MoveKind.Discard));
        Assert.Equal(game.UI.Score, replay.FinalScore);
        AssertReplaysExactly(replay);
    }

    // A daily game's deals come from its date.
    private static GameReplay Small() => new()
    {
        Catalogue = "19-abc", Seed = GameSeed.ForDay(20261223), DailyDate = 20261223, End = ReplayEnd.GameOver, FinalScore = 42, Frames = 100,
        Moves = { new ReplayMove(75, Move.Place(2, 7, 3), 42, 0x8000_0000_0000_0001UL, 0xDEADBEEF, 5) },
    };

    [Theory]
    [InlineData("empty", "not a replay")]
    [InlineData("foreign", "not a replay")]
    [InlineData("newer", "newer version")]
    [InlineData("flipped", "damaged")]
    [InlineData("cut in its header", "damaged")]
    public void A_damaged_foreign_or_newer_replay_is_refused_with_one_clear_line(string damage, string expected)
    {
        byte[] bytes = Small().ToBytes();
        byte[] bad = damage switch
        {
            "empty" => [],
            "foreign" => "{\"format\":\"something else\"}"u8.ToArray(),
            "newer" => WithVersion(bytes, GameReplay.VERSION + 1),
            "flipped" => Flip(bytes, 8),
            _ => bytes[..9],
        };
        string path = Path.Combine(folder, "bad.vbpr");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, bad);
        var e = Assert.Throws<ReplayFormatException>(() => GameReplay.Load(path));
        Assert.Contains(expected, e.Message);
        Assert.Contains(path, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_folder_or_a_missing_file_is_named_as_such()
    {
        Directory.CreateDirectory(folder);
        Assert.Contains("is a folder, not a replay file", Assert.Throws<ReplayFormatException>(() => GameReplay.Load(folder)).Message);
        Assert.Contains("no such file", Assert.Throws<ReplayFormatException>(() => GameReplay.Load(Path.Combine(folder, "none.vbpr"))).Message);
    }

    private static byte[] WithVersion(byte[] bytes, int version)
    {
        var copy = (byte[])bytes.Clone();
        copy[4] = (byte)version;
        return copy;
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    [Fact]
    public void A_playback_never_writes_the_best_score_and_a_changed_recording_is_caught()
    {
        var (_, replay) = RecordBotGame(3);
        int best = 0;
        var result = ScenePlayback.Play(replay, (_, _) => best = Math.Max(best, global::Core.Vars.Get(GameUI.BEST_RECORD, 0)));
        Assert.True(result.Ok, result.Divergence);
        Assert.True(result.Score > 0);
        Assert.Equal(0, best);

        // One drop moved to another cell: the playback notices at that move, or when the piece cannot go there.
        int i = replay.Moves.FindIndex(m => m.Move.Kind == MoveKind.Place);
        var drop = replay.Moves[i];
        replay.Moves[i] = drop with { Move = Move.Place(drop.Move.Slot, (drop.Move.Row + 3) % Const.MAX_VCOUNT, (drop.Move.Column + 1) % Const.MAX_HCOUNT) };
        var changed = ScenePlayback.Play(replay);
        Assert.False(changed.Ok);
    }

    // A game is played for a few moves and left (its save stays), then continued by the next host on the same data
    // folder and played by the bot to game over: that game is recorded with the save it started from, keeps being a
    // daily game if it was one, and plays back exactly.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_continued_from_its_save_is_recorded_and_replays_exactly(bool daily)
    {
        var clock = new DateTime(2026, 12, 23, 9, 0, 0, DateTimeKind.Utc);
        Func<DateTime> ticking = () => clock = clock.AddSeconds(1);
        using (var first = new GameSceneFixture(seed: 5, prepare: h =>
               {
                   h.World.Services.DataPath = folder;
                   Daily.Of(h.World).UtcNow = ticking;
                   if (daily) Daily.Of(h.World).Request();
               }))
        {
            var bot = new PlayerBot(first.Host.World, new HeuristicStrategy(), BotOptions.Headless);
            for (int frame = 0; frame < 20_000 && first.UI.Score < 60; frame++)
            {
                bot.BeforeFrame();
                first.Host.Step();
            }
            Assert.True(first.UI.Score >= 60);
            first.StepSeconds(1);
        }
        Assert.True(File.Exists(GameSaveStore.PathIn(folder)));
        var before = ReplayStore.List(folder);
        Assert.NotEmpty(before);

        using var second = new GameSceneFixture(seed: 99, prepare: h =>
        {
            h.World.Services.DataPath = folder;
            Daily.Of(h.World).UtcNow = ticking;
        });
        second.Step(2);
        Assert.True(second.UI.IsResumed);
        var player = new PlayerBot(second.Host.World, new HeuristicStrategy(), BotOptions.Headless);
        for (int frame = 0; frame < 200_000 && !second.Context.IsGameOver; frame++)
        {
            player.BeforeFrame();
            second.Host.Step();
        }
        Assert.True(second.Context.IsGameOver);
        second.Step(2);

        var replay = ReplayStore.List(folder).Except(before).Select(GameReplay.Load).Single(r => r.End == ReplayEnd.GameOver);
        Assert.NotNull(replay.Start);
        Assert.True(replay.Start!.Score >= 60);
        Assert.Equal(daily ? 20261223 : 0, replay.DailyDate);
        Assert.Equal(second.UI.Score, replay.FinalScore);
        if (daily) Assert.Equal(second.UI.Score, global::Core.Vars.Get("daily_score_20261223", -1));
        AssertReplaysExactly(replay);

        // The state it started from damaged inside an intact file: the check says so instead of failing.
        replay.Start.TrayShapes[0] = 99;
        var refused = GameReplayCheck.Verify(GameReplay.FromBytes(replay.ToBytes()));
        Assert.False(refused.Ok);
        Assert.Contains("the state it continued from cannot be played", refused.Divergence);
        var shown = ScenePlayback.Play(GameReplay.FromBytes(replay.ToBytes()));
        Assert.False(shown.Ok);
    }

    // The replays folder cannot be made (a file has its name): the game goes on and is saved, and the replay's failure
    // is one warning for the game, not one for every settled move.
    [Fact]
    public void A_replays_folder_that_cannot_be_written_is_reported_once_a_game()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(ReplayStore.FolderIn(folder), "not a folder");
        var warnings = new StringWriter();
        using (var game = new GameSceneFixture(seed: 5, prepare: h =>
               {
                   h.World.Services.DataPath = folder;
                   h.World.Services.Log = new WarningLog(warnings);
               }))
        {
            var bot = new PlayerBot(game.World, new HeuristicStrategy(), BotOptions.Headless);
            for (int frame = 0; frame < 20_000 && game.UI.Score < 100; frame++)
            {
                bot.BeforeFrame();
                game.Host.Step();
            }
            Assert.True(game.UI.Score >= 100);
            Assert.True(File.Exists(GameSaveStore.PathIn(folder)));
            Assert.Null(ReplayRecorder.Of(game.World)!.LastPath);
        }
        var lines = warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("could not be written", StringComparison.Ordinal));
    }
}
