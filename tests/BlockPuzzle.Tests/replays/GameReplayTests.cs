using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using BlockPuzzle.Replays;
using Xunit;

namespace BlockPuzzle.Tests.Replays;

/// <summary>Games played on the model by the bot and recorded as replays, for the tests of the replay format.</summary>
internal static class ModelGames
{
    /// <summary>The heuristic bot's whole game of <paramref name="seed"/>, recorded.</summary>
    public static GameReplay Bot(ulong seed, IBotStrategy? strategy = null, int daily = 0)
    {
        var catalogue = GameShapes.Catalogue;
        var game = daily != 0 ? GameModel.Daily(catalogue, daily) : new GameModel(catalogue, new GameSeed(seed));
        var replay = new GameReplay { Catalogue = catalogue.Name, Seed = game.Seed, DailyDate = daily, StartedUtcTicks = 638_712_345_678_901_234 };
        ModelVersus.Record(game, strategy ?? new HeuristicStrategy(), ModelPlay.Shapes(catalogue), replay);
        return replay;
    }

    /// <summary>A copy read back from its file.</summary>
    public static GameReplay Copy(GameReplay replay) => GameReplay.FromBytes(replay.ToBytes());
}

public sealed class GameReplayTests
{
    private static readonly GameReplay Seven = ModelGames.Bot(7);

    [Fact]
    public void The_game_shapes_are_the_ones_the_game_scene_plays_with()
    {
        using var game = new Support.GameSceneFixture();
        Assert.Equal(BlockSet.CatalogueName(game.Context.BlockSet.BlockSetInfos), GameShapes.Catalogue.Name);
    }

    [Fact]
    public void A_recorded_game_reads_back_as_it_was_written()
    {
        var replay = ModelGames.Copy(Seven);
        // Frames far apart and two moves in one frame: the frame gaps take one, two and three bytes.
        replay.Moves[1] = replay.Moves[1] with { Frame = replay.Moves[0].Frame };
        for (int i = 2; i < replay.Moves.Count; i++) replay.Moves[i] = replay.Moves[i] with { Frame = replay.Moves[i].Frame + 20_000 + i * 150 };
        replay.Frames = replay.Moves[^1].Frame + 7;
        var back = GameReplay.FromBytes(replay.ToBytes());
        Assert.Equal((replay.Catalogue, replay.Seed, replay.DailyDate, replay.StartedUtcTicks), (back.Catalogue, back.Seed, back.DailyDate, back.StartedUtcTicks));
        Assert.Equal(replay.Moves, back.Moves);
        Assert.Equal((ReplayEnd.GameOver, replay.FinalScore, replay.Frames, false), (back.End, back.FinalScore, back.Frames, back.Torn));
        Assert.Null(back.Start);
        Assert.Contains(back.Moves, m => m.Move.Kind == MoveKind.Settle);
        Assert.True(back.Moves.Count > 50);
    }

    [Fact]
    public void A_continued_games_state_reads_back_and_plays_on_exactly()
    {
        var catalogue = GameShapes.Catalogue;
        var game = new GameModel(catalogue, new GameSeed(11));
        ModelVersus.Record(game, new HeuristicStrategy(), ModelPlay.Shapes(catalogue), new GameReplay(), maxMoves: 40);
        var state = game.Snapshot();
        var replay = new GameReplay { Catalogue = catalogue.Name, Seed = game.Seed, Start = state };
        ModelVersus.Record(game, new HeuristicStrategy(), ModelPlay.Shapes(catalogue), replay);
        var back = GameReplay.FromBytes(replay.ToBytes());
        var s = back.Start!;
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(state), System.Text.Json.JsonSerializer.Serialize(s));
        var result = GameReplayCheck.Verify(back);
        Assert.True(result.Ok, result.Divergence);
        Assert.Equal(replay.FinalScore, result.Score);
    }

    [Theory]
    [InlineData(7UL)]
    [InlineData(1974170432UL)]
    [InlineData(0xFFFF_FFFF_FFFF_FFFFUL)]
    public void A_whole_bot_game_is_verified_on_the_model(ulong seed)
    {
        var replay = ModelGames.Copy(ModelGames.Bot(seed));
        var result = GameReplayCheck.Verify(replay);
        Assert.True(result.Ok, result.Divergence);
        Assert.True(result.GameOver);
        Assert.Equal(replay.FinalScore, result.Score);
        Assert.Equal(replay.Moves.Count, result.CheckpointsMatched);
    }

    // Every field a move's record holds is compared: one of them changed on one move is caught at that move.
    [Theory]
    [InlineData("score")]
    [InlineData("cells")]
    [InlineData("tiles")]
    [InlineData("slider")]
    [InlineData("move")]
    public void A_recorded_move_or_any_field_after_it_changed_is_caught_at_that_move(string field)
    {
        var replay = ModelGames.Copy(Seven);
        int at = replay.Moves.FindIndex(10, m => m.Move.Kind == MoveKind.Place);
        var m = replay.Moves[at];
        replay.Moves[at] = field switch
        {
            "score" => m with { Score = m.Score + 1 },
            "cells" => m with { Board = m.Board ^ (1UL << 63) },
            "tiles" => m with { Tiles = m.Tiles + 1 },
            "slider" => m with { Slider = (m.Slider + 1) % (Rules.UNLOCK_COUNT + 1) },
            _ => m with { Move = Move.Place(m.Move.Slot, m.Move.Row, (m.Move.Column + 1) % Rules.BOARD_SIZE) },
        };
        var result = GameReplayCheck.Verify(GameReplay.FromBytes(replay.ToBytes()));
        Assert.False(result.Ok);
        Assert.StartsWith($"move {at + 1} ", result.Divergence);
        Assert.Equal(at, result.CheckpointsMatched);
        if (field != "move") Assert.Contains(field, result.Divergence);
    }

    [Theory]
    [InlineData("final score")]
    [InlineData("game over too early")]
    [InlineData("given up after game over")]
    [InlineData("other shapes")]
    public void An_ending_the_moves_do_not_back_is_not_verified(string claim)
    {
        var replay = ModelGames.Copy(Seven);
        switch (claim)
        {
            case "final score": replay.FinalScore++; break;
            case "game over too early": replay.Moves.RemoveRange(replay.Moves.Count - 5, 5); break;
            case "given up after game over": replay.End = ReplayEnd.Restart; break;
            default: replay.Catalogue = "19-0000000000000000"; break;
        }
        Assert.False(GameReplayCheck.Verify(GameReplay.FromBytes(replay.ToBytes())).Ok);
    }

    // A crash while a record is written leaves a torn tail: wherever the file is cut after its header, it reads as
    // the game up to its last whole record (and that game is verified as far as it goes); a cut inside the header
    // leaves nothing to read.
    [Fact]
    public void A_file_cut_anywhere_reads_back_to_its_last_whole_record()
    {
        var replay = ModelGames.Copy(ModelGames.Bot(5, new RandomStrategy(3)));
        byte[] file = replay.ToBytes();
        var ends = RecordEnds(replay);
        int headerEnd = ends[0];
        for (int cut = 5; cut < file.Length; cut++)
        {
            if (cut < headerEnd)
            {
                Assert.Contains("before its header", Assert.Throws<ReplayFormatException>(() => GameReplay.FromBytes(file.AsSpan(0, cut))).Message);
                continue;
            }
            var back = GameReplay.FromBytes(file.AsSpan(0, cut));
            int whole = ends.Count(e => e <= cut) - 1;
            Assert.Equal(Math.Min(whole, replay.Moves.Count), back.Moves.Count);
            Assert.Equal(!ends.Contains(cut), back.Torn);
            Assert.Equal(ReplayEnd.Unfinished, back.End);
            if (cut % 97 == 0) Assert.True(GameReplayCheck.Verify(back).Ok);
        }
        Assert.Equal(ReplayEnd.GameOver, GameReplay.FromBytes(file).End);

        // A record whose place in the file was taken but not all written (zeros where its end should be) is torn too.
        int k = ends.Length / 2;
        byte[] zeroed = file[..ends[k]];
        zeroed.AsSpan(zeroed.Length - 3).Clear();
        var partly = GameReplay.FromBytes(zeroed);
        Assert.Equal((k - 1, true), (partly.Moves.Count, partly.Torn));
    }

    // The byte offsets where the header and each move end (the ending's record follows the last).
    private static int[] RecordEnds(GameReplay replay)
    {
        var ends = new List<int>();
        int at = GameReplay.FileStart().Length + replay.HeaderRecord().Length;
        ends.Add(at);
        int last = 0;
        foreach (var m in replay.Moves)
        {
            at += GameReplay.MoveRecord(m, last).Length;
            last = m.Frame;
            ends.Add(at);
        }
        return [.. ends];
    }

    [Fact]
    public void A_damaged_record_with_more_after_it_is_refused()
    {
        byte[] file = Seven.ToBytes();
        file[file.Length / 2] ^= 0x10;
        Assert.Contains("fails its checksum", Assert.Throws<ReplayFormatException>(() => GameReplay.FromBytes(file)).Message);
    }

    [Fact]
    public void A_daily_game_whose_seed_is_not_its_dates_is_refused()
    {
        var daily = ModelGames.Bot(0, daily: 20261231);
        Assert.True(GameReplayCheck.Verify(ModelGames.Copy(daily)).Ok);
        daily.Seed = new GameSeed(daily.Seed.Value + 1);
        Assert.Contains("not that day's", Assert.Throws<ReplayFormatException>(() => GameReplay.FromBytes(daily.ToBytes())).Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_replay_of_an_older_format_is_refused_in_one_line(int version)
    {
        // The older formats' start: the magic, the version, then a deflated body and its checksum.
        byte[] old = [.. "VBPR"u8, (byte)version, 0x63, 0x60, 0x00, 0x00, 0x12, 0x34, 0x56, 0x78];
        var e = Assert.Throws<ReplayFormatException>(() => GameReplay.FromBytes(old));
        Assert.Contains($"replay format {version} is no longer played", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    // The appender writes each record once, at the file's end: a game's cost per move does not grow with it, and what
    // it has written at any moment is a whole readable prefix of the game.
    [Fact]
    public void The_appender_writes_each_move_once_at_the_end_and_every_prefix_reads_back()
    {
        var replay = ModelGames.Copy(Seven);
        var stream = new WriteLog();
        var header = new GameReplay { Catalogue = replay.Catalogue, Seed = replay.Seed, StartedUtcTicks = replay.StartedUtcTicks };
        using (var appender = new ReplayAppender(stream, header))
        {
            for (int i = 0; i < replay.Moves.Count; i++)
            {
                appender.Append(replay.Moves[i]);
                Assert.Equal(i + 1, GameReplay.FromBytes(stream.ToArray()).Moves.Count);
            }
            appender.End(replay.End, replay.FinalScore, replay.Frames);
            Assert.Equal(stream.Length, appender.Length);
        }
        Assert.Equal(replay.ToBytes(), stream.ToArray());
        Assert.Equal(replay.Moves.Count + 2, stream.Writes.Count);
        long expected = 0;
        foreach (var (position, count) in stream.Writes)
        {
            Assert.Equal(expected, position);
            expected += count;
        }
    }

    // The recorder appends a move in every frame a move is made: the append itself allocates nothing, whatever the move.
    [Fact]
    public void Appending_a_move_allocates_nothing()
    {
        var replay = ModelGames.Copy(Seven);
        var stream = new MemoryStream(1 << 20);
        using var appender = new ReplayAppender(stream, new GameReplay { Catalogue = replay.Catalogue, Seed = replay.Seed });
        appender.Append(replay.Moves[0]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < replay.Moves.Count; i++) appender.Append(replay.Moves[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(replay.Moves, GameReplay.FromBytes(stream.ToArray()).Moves);
    }

    // The bot on the same deals gets the player's trays in the player's order, though it plays other moves.
    [Theory]
    [InlineData(3UL)]
    [InlineData(20261231UL)]
    public void The_bot_on_the_same_deals_gets_the_players_trays_in_order(ulong seed)
    {
        var player = ModelGames.Bot(seed, new RandomStrategy(9));
        var bot = ModelVersus.Play(ModelGames.Copy(player));
        Assert.NotEqual(player.Moves.Select(m => m.Move), bot.Moves.Select(m => m.Move));
        var playerTrays = Trays(player);
        var botTrays = Trays(bot);
        int both = Math.Min(playerTrays.Count, botTrays.Count);
        Assert.True(both >= 3, $"{both} trays in both games");
        Assert.Equal(playerTrays.Take(both), botTrays.Take(both));
        Assert.True(GameReplayCheck.Verify(ModelGames.Copy(bot)).Ok);
        Assert.Equal(bot.ToBytes(), ModelVersus.Play(ModelGames.Copy(player)).ToBytes());
    }

    // The fresh trays a recorded game was dealt, the first one included, as the model deals them again.
    private static List<TrayDeal> Trays(GameReplay replay)
    {
        var game = new GameModel(GameShapes.Catalogue, replay.Seed);
        var trays = new List<TrayDeal> { new(game.TrayShape(0), game.TrayTile(0), game.TrayShape(1), game.TrayTile(1), game.TrayShape(2), game.TrayTile(2)) };
        game.HintLimit = int.MaxValue;
        foreach (var m in replay.Moves)
            if (game.Apply(m.Move).Deal is { } deal) trays.Add(deal);
        return trays;
    }

    private sealed class WriteLog : MemoryStream
    {
        public List<(long Position, int Count)> Writes { get; } = new();

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes.Add((Position, count));
            base.Write(buffer, offset, count);
        }
    }
}
