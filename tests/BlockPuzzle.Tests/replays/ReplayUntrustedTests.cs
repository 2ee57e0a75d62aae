using BlockPuzzle.Autoplay;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Xunit;

namespace BlockPuzzle.Tests.Replays;

/// <summary>One short recorded game (a careless bot's), kept for the tests of one class.</summary>
public sealed class ShortRecordedGame : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "replay-untrusted-" + Guid.NewGuid().ToString("N"));

    public ShortRecordedGame()
    {
        HeadlessPlay.Run(new HeadlessPlayOptions { Games = 1, Seed = 23, DataPath = folder, Bot = BotOptions.Headless with { Patience = 20 } });
        string path = ReplayStore.List(folder).First(p => Replay.Load(p).End == ReplayEnd.GameOver);
        Bytes = File.ReadAllBytes(path);
        Replay = Replay.FromBytes(Bytes);
    }

    public byte[] Bytes { get; }
    public Replay Replay { get; }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}

/// <summary>Replay files are read back from disk and handed around: whatever they claim is checked before it is believed.</summary>
public sealed class ReplayUntrustedTests(ShortRecordedGame game) : IClassFixture<ShortRecordedGame>
{
    private const float Step = 1f / 60f;

    // Read and played back as --headless --replay does; a refusal while reading counts as not verified.
    private static ReplayResult Check(byte[] file)
    {
        Replay replay;
        try
        {
            replay = Replay.FromBytes(file);
        }
        catch (ReplayFormatException e)
        {
            return new ReplayResult { Divergence = "refused: " + e.Message };
        }
        return ReplayPlayback.Verify(replay);
    }

    [Fact]
    public void The_recorded_game_itself_is_verified()
    {
        var result = Check(game.Bytes);
        Assert.True(result.Ok, result.Divergence);
        Assert.Equal(game.Replay.Frames, result.Frames);
    }

    [Fact]
    public void A_generator_state_of_all_zero_is_refused_in_one_line_and_never_reaches_the_generator()
    {
        var file = ReplayFiles.Wrap(ReplayFiles.Raw(frames: 10, runs: [(10, Step)], random: (0, 0, 0, 0)));
        var e = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(file));
        Assert.Contains("all zero", e.Message);
        Assert.DoesNotContain('\n', e.Message);

        // A replay made in memory with that state is a playback that cannot start, not an exception.
        var made = new Replay { Catalogue = game.Replay.Catalogue, Random = (0, 0, 0, 0), End = ReplayEnd.GameOver };
        var result = ReplayPlayback.Verify(made);
        Assert.False(result.Ok);
        Assert.Contains("all zero", result.Divergence);
    }

    // A few bytes that claim more frames than they hold: refused as read, so nothing plays for them.
    [Theory]
    [InlineData(int.MaxValue, 100)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(200_000, 3_081)]
    [InlineData(3_081, 200_000)]
    public void A_frame_count_its_frame_times_do_not_back_is_refused_as_read(int frames, int inRuns)
    {
        var file = ReplayFiles.Wrap(ReplayFiles.Raw(frames, [(inRuns, Step)]));
        Assert.True(file.Length < 2048);
        var e = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(file));
        Assert.Contains("frame", e.Message);
    }

    // The recorded game with its length changed and the frame times made to match: the playback has to see that the
    // game did not end where the recording says it did.
    [Theory]
    [InlineData(200_000)]
    [InlineData(600)]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_game_over_the_playback_reaches_at_another_frame_than_recorded_is_not_verified(int extraFrames)
    {
        var runs = game.Replay.DeltaRuns.ToList();
        int frames = game.Replay.Frames + extraFrames;
        runs[^1] = (runs[^1].Count + extraFrames, runs[^1].Delta);
        var result = Check(ReplayFiles.WithFrames(game.Replay, frames, runs));
        Assert.False(result.Ok);
        Assert.True(result.Frames <= frames + 1, $"played {result.Frames} frames of a {frames}-frame recording");
    }

    // Counts and lengths that claim far more than the file holds are refused before anything of that size is made.
    [Theory]
    [InlineData("catalogue name")]
    [InlineData("frame-time runs")]
    [InlineData("actions")]
    [InlineData("checkpoints")]
    [InlineData("saved game")]
    [InlineData("inflated body")]
    public void A_claimed_size_is_refused_before_it_is_allocated(string claim)
    {
        byte[] file = claim switch
        {
            "catalogue name" => ReplayFiles.Wrap(ReplayFiles.Raw(10, [(10, Step)], catalogueLength: 400_000_000)),
            "frame-time runs" => ReplayFiles.Wrap(ReplayFiles.Raw(3_000_000, Enumerable.Repeat((1, Step), 3_000_000).ToArray())),
            "actions" => ReplayFiles.Wrap(ReplayFiles.Raw(10, [(10, Step)], actionCount: 3_000_000,
                actions: Enumerable.Repeat(new byte[] { 0, (byte)ReplayActionKind.Pause }, 3_000_000).SelectMany(b => b).ToArray())),
            "checkpoints" => ReplayFiles.Wrap(ReplayFiles.Raw(10, [(10, Step)], checkpointCount: 1_000_000,
                checkpoints: Enumerable.Repeat(new byte[14], 1_000_000).SelectMany(b => b).ToArray())),
            "saved game" => ReplayFiles.Wrap([.. ReplayFiles.Raw(10, [(10, Step)]), 0xFF, 0xFF, 0xFF, 0xFF, 0x03, (byte)'{'], version: 2),
            _ => ReplayFiles.Wrap([.. ReplayFiles.Raw(10, [(10, Step)]), .. new byte[200_000_000]]),
        };
        Assert.True(file.Length < 1 << 20, $"{file.Length} bytes");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(file));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(allocated < 16 << 20, $"{allocated / 1e6:0.0} MB allocated before '{e.Message}'");
    }

    // A daily game's deals come from its date: a replay that claims a date whose deals it does not have is refused.
    [Fact]
    public void A_daily_date_the_generator_state_does_not_come_from_is_refused()
    {
        var honest = new Engine.EngineRandom(Daily.SeedOf(20261223)).State;
        var daily = ReplayFiles.Wrap(ReplayFiles.Raw(10, [(10, Step)], random: honest, daily: 20261223));
        Assert.Equal(20261223, Replay.FromBytes(daily).DailyDate);
        var claimed = ReplayFiles.Wrap(ReplayFiles.Raw(10, [(10, Step)], random: (1, 2, 3, 4), daily: 20261223));
        Assert.Contains("daily", Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(claimed)).Message);
    }

    // The recorder stops adding to a recording once it is full: whatever it holds by then must read back, frame times
    // that all differ included, and one run more than the cap is refused.
    [Fact]
    public void A_recording_filled_to_every_cap_reads_back_and_one_run_more_is_refused()
    {
        var full = new Replay { Catalogue = new string('x', Replay.MAX_CATALOGUE_BYTES), Random = (1, 2, 3, 4) };
        var random = new Random(3);
        for (int i = 0; i < Replay.MAX_FRAME_RUNS; i++) full.AddFrame(0.016f + (float)random.NextDouble() * 0.001f);
        for (int i = 0; i < Replay.MAX_ACTIONS; i++) full.Actions.Add(new ReplayAction(1 + i * 5, ReplayActionKind.Drop, Row: 7, Column: 7));
        for (int i = 0; i < Replay.MAX_CHECKPOINTS; i++) full.Checkpoints.Add(new ReplayCheckpoint(1 + i * 10, int.MaxValue - i, ulong.MaxValue, uint.MaxValue));
        Assert.True(full.IsFull);
        var back = Replay.FromBytes(full.ToBytes());
        Assert.Equal(full.Frames, back.Frames);
        Assert.Equal(full.Checkpoints, back.Checkpoints);

        full.AddFrame(0.5f);
        Assert.Contains("frame time runs", Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(full.ToBytes())).Message);
    }
}
