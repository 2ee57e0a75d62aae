using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Xunit;

namespace BlockPuzzle.Tests.Replays;

public sealed class ReplayFuzzTests(ShortRecordedGame game) : IClassFixture<ShortRecordedGame>
{
    // A game continued from its state after 40 moves, and a game the bot made moves in: the header's state and the
    // bot's mark get mutated too.
    private static GameReplay ContinuedGame()
    {
        var catalogue = GameShapes.Catalogue;
        var model = new BlockPuzzle.Model.GameModel(catalogue, new BlockPuzzle.Model.GameSeed(11));
        BlockPuzzle.Bot.ModelVersus.Record(model, new BlockPuzzle.Bot.HeuristicStrategy(), BlockPuzzle.Bot.ModelPlay.Shapes(catalogue), new GameReplay(), maxMoves: 40);
        var replay = new GameReplay { Catalogue = catalogue.Name, Seed = model.Seed, Start = model.Snapshot(), ByBot = true };
        BlockPuzzle.Bot.ModelVersus.Record(model, BlockPuzzle.Bot.ModelVersus.Patient(4, patience: 30), BlockPuzzle.Bot.ModelPlay.Shapes(catalogue), replay);
        return replay;
    }

    // Replays of the seed and moves, mutated at random (fixed seed): the file's bytes as they are, or one record's
    // payload with its checksum made to match again. The sources: bot games on the model (an ordinary, a careless and a
    // daily one), a continued game marked as the bot's, and a game as the game's own recorder wrote it to disk. Only the documented outcomes: a refusal of one line, or a
    // replay checked on the model to a result; a result that says "verified" holds a prefix of the game's own moves
    // (the reader cuts a torn tail back) and, for a finished game, its ending and score; only the frames the moves
    // were made at, which no model can check, may differ.
    [Fact]
    public void Mutated_replays_of_moves_are_refused_in_one_line_or_checked_to_a_result()
    {
        var sources = new[] { ModelGames.Bot(7), ModelGames.Bot(5, new BlockPuzzle.Bot.RandomStrategy(3)), ModelGames.Bot(0, daily: 20261231),
            ContinuedGame(), game.Copy() };
        var files = sources.Select(r => r.ToBytes()).ToArray();
        var random = new Random(20261231);
        var failures = new List<string>();
        int refused = 0;
        const int rounds = 5000;
        for (int round = 0; round < rounds && failures.Count < 5; round++)
        {
            int which = random.Next(files.Length);
            byte[] file = random.Next(3) == 0 ? Mutate(files[which], random) : MutateRecord(files[which], random);
            // Every eighth file also goes through the file reader, which reads a record at a time: it must come to the same.
            string? loaded = round % 8 == 0 ? Outcome(() => GameReplay.Load(Written(file)), strip: true) : null;
            GameReplay replay;
            try
            {
                replay = GameReplay.FromBytes(file);
            }
            catch (ReplayFormatException e)
            {
                refused++;
                if (e.Message.Contains('\n')) failures.Add($"round {round}: a refusal of more than one line: {e.Message}");
                if (loaded is not null && loaded != "refused: " + e.Message) failures.Add($"round {round}: read from memory: refused: {e.Message}; from the file: {loaded}");
                continue;
            }
            catch (Exception e)
            {
                failures.Add($"round {round}: reading: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                continue;
            }
            if (loaded is not null && loaded != Outcome(() => replay, strip: false))
                failures.Add($"round {round}: read from memory: {Outcome(() => replay, strip: false)}; from the file: {loaded}");
            try
            {
                var result = GameReplayCheck.Verify(replay);
                var original = sources[which];
                // The frames are when each move was made: the model has no clock to check them against.
                bool prefix = replay.Moves.Count <= original.Moves.Count
                    && replay.Moves.Select(m => m with { Frame = 0 }).SequenceEqual(original.Moves.Take(replay.Moves.Count).Select(m => m with { Frame = 0 }));
                if (result.Ok && (!prefix || (replay.Moves.Count > 0 && replay.ByBot != original.ByBot)
                        || (replay.End != ReplayEnd.Unfinished && (replay.End != original.End || replay.FinalScore != original.FinalScore))))
                    failures.Add($"round {round}: verified a recording whose claims differ from the game's ({replay.End}, score {replay.FinalScore}, {replay.Moves.Count} moves)");
            }
            catch (Exception e)
            {
                failures.Add($"round {round}: checking: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        File.Delete(path);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.InRange(refused, rounds / 4, rounds - rounds / 20);
    }

    private readonly string path = Path.Combine(Path.GetTempPath(), "replay-fuzz-" + Guid.NewGuid().ToString("N") + GameReplay.FILE_EXTENSION);

    private string Written(byte[] file)
    {
        File.WriteAllBytes(path, file);
        return path;
    }

    // What a read gave, in one line: the refusal (without the file's name), or what the replay holds.
    private string Outcome(Func<GameReplay> read, bool strip)
    {
        try
        {
            var r = read();
            return $"{r.Catalogue} {r.Seed} {r.DailyDate} {r.StartedUtcTicks} {r.Start is not null} {r.ByBot} {r.End} {r.FinalScore} {r.Frames} {r.Torn} "
                + string.Join(",", r.Moves);
        }
        catch (ReplayFormatException e)
        {
            string prefix = $"replay '{path}': ";
            return "refused: " + (strip && e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message);
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }

    // One record's payload changed and its checksum computed again, so the damage reaches the record's reader.
    private static byte[] MutateRecord(byte[] file, Random random)
    {
        var records = ReplayFiles.Records(file);
        var (start, payload, size) = records[random.Next(records.Count)];
        byte[] copy = (byte[])file.Clone();
        if (size == 0) return copy;
        int edits = 1 + random.Next(3);
        for (int k = 0; k < edits; k++)
        {
            int i = payload + random.Next(size);
            copy[i] = random.Next(3) switch
            {
                0 => (byte)(copy[i] ^ (1 << random.Next(8))),
                1 => (byte)random.Next(256),
                _ => random.Next(2) == 0 ? (byte)0 : (byte)0xFF,
            };
        }
        uint crc = ExcelToObject.Crc32.Compute(copy.AsSpan(start, payload + size - start));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(payload + size), crc);
        return copy;
    }

    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        int edits = 1 + random.Next(3);
        for (int k = 0; k < edits && bytes.Count > 0; k++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(8))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(16))); break;
                case 3: bytes.InsertRange(at, Enumerable.Range(0, 1 + random.Next(16)).Select(_ => (byte)random.Next(256))); break;
                case 4:
                    // A run of zeros: a generator state, a count, a checkpoint.
                    for (int i = at; i < Math.Min(bytes.Count, at + 1 + random.Next(24)); i++) bytes[i] = 0;
                    break;
                case 5:
                    // The largest count a 7-bit encoded integer holds.
                    bytes.InsertRange(at, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 });
                    break;
                case 6: bytes.RemoveRange(at, bytes.Count - at); break;
                default: bytes[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0; break;
            }
        }
        return bytes.ToArray();
    }
}
