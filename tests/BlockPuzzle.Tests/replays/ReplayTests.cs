using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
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

    private (BotGameResult Game, Replay Replay) RecordBotGame(int seed)
    {
        BotGameResult? result = null;
        HeadlessPlay.Run(new HeadlessPlayOptions { Games = 1, Seed = seed, DataPath = folder }, r => result = r);
        var files = ReplayStore.List(folder);
        Assert.NotEmpty(files);
        // The first game's file (the run's next game scene may have started a second one).
        var replay = files.Select(Replay.Load).First(r => r.End == ReplayEnd.GameOver);
        return (result!, replay);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(1974170432)]
    public void A_whole_bot_game_replays_to_the_same_board_and_score_after_every_move(int seed)
    {
        var (game, replay) = RecordBotGame(seed);
        Assert.Equal(game.GameScore, replay.FinalScore);
        var seen = new List<ReplayCheckpoint>();
        var result = ReplayPlayback.Verify(replay, (_, c) => seen.Add(c));
        Assert.True(result.Ok, result.Divergence);
        Assert.Equal(replay.FinalScore, result.Score);
        Assert.True(result.GameOver);
        Assert.Equal(replay.Checkpoints, seen);
        Assert.True(replay.Checkpoints.Count > 10);
    }

    // A game with every kind of action: the bot plays (carelessly after a few pieces, so that discards come up), and
    // between its moves the test picks a piece up and lets it go back, pauses and resumes with the back key, and
    // watches or skips the discards' advertisements, each inside a frame as a player's would be.
    [Fact]
    public void A_game_with_every_kind_of_action_replays_exactly()
    {
        using var game = new GameSceneFixture(seed: 17, prepare: h => h.World.Services.DataPath = folder, start: false);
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
        var replay = ReplayStore.List(folder).Select(Replay.Load).Single();
        var kinds = replay.Actions.Select(a => a.Kind).ToHashSet();
        foreach (var kind in new[] { ReplayActionKind.Pick, ReplayActionKind.Drop, ReplayActionKind.Return, ReplayActionKind.Item,
                     ReplayActionKind.DiscardAsk, ReplayActionKind.DiscardWatched, ReplayActionKind.DiscardSkipped,
                     ReplayActionKind.Pause, ReplayActionKind.Resume })
            Assert.True(kinds.Contains(kind), $"no {kind} in {string.Join(",", kinds)}; bot {bot.State}, frames {replay.Frames}");
        Assert.Equal(game.UI.Score, replay.FinalScore);

        var seen = new List<ReplayCheckpoint>();
        var result = ReplayPlayback.Verify(replay, (_, c) => seen.Add(c));
        Assert.True(result.Ok, result.Divergence);
        Assert.Equal(replay.Checkpoints, seen);
        Assert.Equal(replay.FinalScore, result.Score);
    }

    private static Replay Small()
    {
        // A daily game's deals come from its date.
        var r = new Replay { Catalogue = "19-abc", Random = new EngineRandom(Daily.SeedOf(20261223)).State, DailyDate = 20261223, End = ReplayEnd.GameOver, FinalScore = 42 };
        for (int i = 0; i < 100; i++) r.AddFrame(1f / 60f);
        r.Actions.Add(new ReplayAction(70, ReplayActionKind.Pick, Slot: 2));
        r.Actions.Add(new ReplayAction(75, ReplayActionKind.Drop, Row: 7, Column: 3));
        r.Actions.Add(new ReplayAction(80, ReplayActionKind.DiscardAsk, Slot: 1, Shown: true));
        r.Checkpoints.Add(new ReplayCheckpoint(90, 42, 0x8000_0000_0000_0001UL, 0xDEADBEEF));
        return r;
    }

    [Fact]
    public void A_replay_file_round_trips()
    {
        var r = Small();
        var back = Replay.FromBytes(r.ToBytes());
        Assert.Equal(r.Catalogue, back.Catalogue);
        Assert.Equal(r.Random, back.Random);
        Assert.Equal(r.DailyDate, back.DailyDate);
        Assert.Equal(r.Actions, back.Actions);
        Assert.Equal(r.Checkpoints, back.Checkpoints);
        Assert.Equal(r.DeltaRuns, back.DeltaRuns);
        Assert.Equal(100, back.Frames);
        Assert.Equal((ReplayEnd.GameOver, 42), (back.End, back.FinalScore));
    }

    [Theory]
    [InlineData("empty", "not a replay")]
    [InlineData("foreign", "not a replay")]
    [InlineData("newer", "newer version")]
    [InlineData("flipped", "damaged")]
    [InlineData("truncated", "damaged")]
    public void A_damaged_foreign_or_newer_replay_is_refused_with_one_clear_line(string damage, string expected)
    {
        byte[] bytes = Small().ToBytes();
        byte[] bad = damage switch
        {
            "empty" => [],
            "foreign" => "{\"format\":\"something else\"}"u8.ToArray(),
            "newer" => WithVersion(bytes, Replay.VERSION + 1),
            "flipped" => Flip(bytes, bytes.Length / 2),
            _ => bytes[..(bytes.Length - 7)],
        };
        string path = Path.Combine(folder, "bad.vbpr");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, bad);
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Load(path));
        Assert.Contains(expected, e.Message);
        Assert.Contains(path, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_folder_or_a_missing_file_is_named_as_such()
    {
        Directory.CreateDirectory(folder);
        Assert.Contains("is a folder, not a replay file", Assert.Throws<ReplayFormatException>(() => Replay.Load(folder)).Message);
        Assert.Contains("no such file", Assert.Throws<ReplayFormatException>(() => Replay.Load(Path.Combine(folder, "none.vbpr"))).Message);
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
        var result = ReplayPlayback.Verify(replay, (_, _) => best = Math.Max(best, global::Core.Vars.Get(GameUI.BEST_RECORD, 0)));
        Assert.True(result.Ok, result.Divergence);
        Assert.True(result.Score > 0);
        Assert.Equal(0, best);

        // One drop moved to another cell: the playback notices at that move, or when the piece cannot go there.
        int i = replay.Actions.FindIndex(a => a.Kind == ReplayActionKind.Drop);
        var drop = replay.Actions[i];
        replay.Actions[i] = drop with { Column = (drop.Column + 1) % Const.MAX_HCOUNT, Row = (drop.Row + 3) % Const.MAX_VCOUNT };
        var changed = ReplayPlayback.Verify(replay);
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

        var replay = ReplayStore.List(folder).Except(before).Select(Replay.Load).Single(r => r.End == ReplayEnd.GameOver);
        Assert.NotNull(replay.StartPosition);
        Assert.Equal(daily ? 20261223 : 0, replay.DailyDate);
        Assert.Equal(second.UI.Score, replay.FinalScore);
        if (daily) Assert.Equal(second.UI.Score, global::Core.Vars.Get("daily_score_20261223", -1));
        var back = Replay.FromBytes(replay.ToBytes());
        Assert.Equal(replay.StartPosition, back.StartPosition);

        var seen = new List<ReplayCheckpoint>();
        var result = ReplayPlayback.Verify(back, (_, c) => seen.Add(c));
        Assert.True(result.Ok, result.Divergence);
        Assert.Equal(replay.Checkpoints, seen);
        Assert.Equal(replay.FinalScore, result.Score);

        // The save it started from damaged inside an intact file: the playback says so instead of failing.
        back.StartPosition = "{}"u8.ToArray();
        var refused = ReplayPlayback.Verify(Replay.FromBytes(back.ToBytes()));
        Assert.False(refused.Ok);
        Assert.Contains("saved game it continued from", refused.Divergence);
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
