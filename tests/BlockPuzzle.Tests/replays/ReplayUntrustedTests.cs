using BlockPuzzle.Autoplay;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using Xunit;

namespace BlockPuzzle.Tests.Replays;

/// <summary>One short recorded game (a careless bot's), as the game's recorder wrote it, kept for the tests of one class.</summary>
public sealed class ShortRecordedGame : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "replay-untrusted-" + Guid.NewGuid().ToString("N"));

    public ShortRecordedGame()
    {
        HeadlessPlay.Run(new HeadlessPlayOptions { Games = 1, Seed = 23, DataPath = folder, Bot = BotOptions.Headless with { Patience = 20 } });
        string path = ReplayStore.List(folder).First(p => GameReplay.Load(p).End == ReplayEnd.GameOver);
        Bytes = File.ReadAllBytes(path);
        Replay = GameReplay.FromBytes(Bytes);
    }

    public byte[] Bytes { get; }
    public GameReplay Replay { get; }

    /// <summary>A copy of the recorded game, read back from its bytes.</summary>
    public GameReplay Copy() => GameReplay.FromBytes(Bytes);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}

/// <summary>Replay files are read back from disk and handed around: whatever they claim is checked before it is believed.</summary>
public sealed class ReplayUntrustedTests(ShortRecordedGame game) : IClassFixture<ShortRecordedGame>
{
    // Read and checked as --headless --replay does; a refusal while reading counts as not verified.
    private static ReplayResult Check(byte[] file)
    {
        GameReplay replay;
        try
        {
            replay = GameReplay.FromBytes(file);
        }
        catch (ReplayFormatException e)
        {
            return new ReplayResult { Divergence = "refused: " + e.Message };
        }
        return GameReplayCheck.Verify(replay);
    }

    [Fact]
    public void The_recorded_game_itself_is_verified_on_the_model_and_through_the_scene()
    {
        var result = Check(game.Bytes);
        Assert.True(result.Ok, result.Divergence);
        Assert.True(result.GameOver);
        Assert.Equal(game.Replay.Moves.Count, result.Moves);
        var shown = ScenePlayback.Play(game.Copy());
        Assert.True(shown.Ok, shown.Divergence);
        Assert.Equal(game.Replay.FinalScore, shown.Score);
    }

    // A few bytes whose frames claim more than a frame number holds, or an ending before the last move: refused as
    // read, so nothing plays for them.
    [Theory]
    [InlineData(int.MaxValue, 1)]
    [InlineData(1L << 32, 0)]
    [InlineData(100, -1)]
    public void Frames_the_moves_do_not_back_are_refused_as_read(long firstMove, int endBefore)
    {
        byte[] file = [.. ReplayFiles.Start(), .. ReplayFiles.Record(ReplayFiles.HEADER, ReplayFiles.Header(GameShapes.Catalogue.Name)),
            .. ReplayFiles.Record(ReplayFiles.MOVE, ReplayFiles.HintMove(firstMove)),
            .. endBefore > 0 ? ReplayFiles.Record(ReplayFiles.MOVE, ReplayFiles.HintMove(endBefore)) : [],
            .. endBefore < 0 ? ReplayFiles.Record(ReplayFiles.END, ReplayFiles.GameOver(0, (int)firstMove + endBefore)) : []];
        Assert.True(file.Length < 2048);
        var e = Assert.Throws<ReplayFormatException>(() => GameReplay.FromBytes(file));
        Assert.Contains("frame", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    // The recorded game with its length claimed longer: the check on the model has no clock, but the playback
    // through the scene sees the game over far before the recording's end, and stops there instead of waiting for it.
    [Theory]
    [InlineData(200_000)]
    [InlineData(MovePlayback.MAX_WAIT_FRAMES + 10)]
    [InlineData(-1)]
    public void A_game_over_the_playback_reaches_far_from_the_recorded_end_is_not_verified_and_not_waited_for(int extraFrames)
    {
        var replay = game.Copy();
        if (extraFrames < 0) replay.Frames = int.MaxValue;
        else replay.Frames += extraFrames;
        var result = ScenePlayback.Play(GameReplay.FromBytes(replay.ToBytes()));
        Assert.False(result.Ok);
        Assert.Contains("its game was over at frame", result.Divergence);
        Assert.True(result.Frames <= game.Replay.Frames + 2 * MovePlayback.MAX_WAIT_FRAMES, $"played {result.Frames} frames of a {game.Replay.Frames}-frame game");
    }

    // Counts and lengths that claim far more than the file holds are refused before anything of that size is made.
    [Theory]
    [InlineData("record length")]
    [InlineData("catalogue name")]
    [InlineData("bag")]
    [InlineData("moves")]
    [InlineData("file size")]
    public void A_claimed_size_is_refused_before_it_is_allocated(string claim)
    {
        string name = GameShapes.Catalogue.Name;
        var header = ReplayFiles.Record(ReplayFiles.HEADER, ReplayFiles.Header(name));
        // A continued game's state up to its bag: 64 tiles, three slots, then a bag of a million.
        byte[] state = [.. new byte[64 + 9], 0xC0, 0x84, 0x3D, .. new byte[16]];
        var hint = ReplayFiles.Record(ReplayFiles.MOVE, ReplayFiles.HintMove(1));
        byte[] file = claim switch
        {
            "record length" => [.. ReplayFiles.Start(), .. ReplayFiles.Record(ReplayFiles.HEADER, ReplayFiles.Header(name), claimedLength: int.MaxValue), .. new byte[64]],
            "catalogue name" => [.. ReplayFiles.Start(), .. ReplayFiles.Record(ReplayFiles.HEADER, ReplayFiles.Header(name, nameLength: 400_000_000))],
            "bag" => [.. ReplayFiles.Start(), .. ReplayFiles.Record(ReplayFiles.HEADER, ReplayFiles.Header(name, state: state))],
            "moves" => [.. ReplayFiles.Start(), .. header, .. Enumerable.Repeat(hint, GameReplay.MAX_MOVES + 1).SelectMany(m => m)],
            _ => [.. ReplayFiles.Start(), .. header, .. new byte[GameReplay.MAX_FILE_BYTES]],
        };
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayFormatException>(() => GameReplay.FromBytes(file));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(allocated < 16 << 20, $"{allocated / 1e6:0.0} MB allocated before '{e.Message}'");
    }

    // A recording holds at most MAX_MOVES moves (the recorder stops there): as many read back, with the longest name,
    // and one more is refused.
    [Fact]
    public void A_recording_filled_to_every_cap_reads_back_and_one_move_more_is_refused()
    {
        var full = new GameReplay { Catalogue = new string('x', GameReplay.MAX_CATALOGUE_BYTES), Seed = new GameSeed(3) };
        var random = new Random(3);
        for (int i = 0; i < GameReplay.MAX_MOVES; i++)
            full.Moves.Add(new ReplayMove(1 + i * 5, Move.Place(i % 3, random.Next(8), random.Next(8)), int.MaxValue - i, ulong.MaxValue, uint.MaxValue, 30));
        byte[] bytes = full.ToBytes();
        Assert.True(bytes.Length <= GameReplay.MAX_FILE_BYTES);
        var back = GameReplay.FromBytes(bytes);
        Assert.Equal(full.Moves, back.Moves);

        full.Moves.Add(new ReplayMove(full.Moves[^1].Frame + 1, Move.Hint, 0, 0, 0, 0));
        Assert.Contains($"more than {GameReplay.MAX_MOVES} moves", Assert.Throws<ReplayFormatException>(() => GameReplay.FromBytes(full.ToBytes())).Message);
    }
}
