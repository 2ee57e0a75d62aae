using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using Xunit;

namespace BlockPuzzle.Tests.Replays;

public sealed class ReplayFuzzTests(ShortRecordedGame game) : IClassFixture<ShortRecordedGame>
{
    // A game continued from a save (format 2): a few seconds of play from a made-up position, nothing done.
    private byte[] ContinuedGame()
    {
        var cells = new int[Const.MAX_VCOUNT * Const.MAX_HCOUNT];
        for (int i = 0; i < 8; i++) cells[56 + i] = 1 + i % 8;
        var save = new GameSave
        {
            Cells = cells, TrayShapes = [1, 2, -1], TrayTiles = [3, 4, 0], Score = 37, Bag = [5, 6, 7, 8],
            Random = (5, 6, 7, 8), Catalogue = game.Replay.Catalogue, HintsUsed = 1,
        };
        var replay = new Replay { Catalogue = game.Replay.Catalogue, Random = (9, 10, 11, 12), StartPosition = save.ToJson() };
        for (int i = 0; i < 150; i++) replay.AddFrame(1f / 60f);
        replay.Actions.Add(new ReplayAction(100, ReplayActionKind.Pause));
        replay.Actions.Add(new ReplayAction(130, ReplayActionKind.Resume));
        return replay.ToBytes();
    }

    // Real replay files with their bodies mutated at random (fixed seed) and put back behind a valid checksum, plus
    // some with the file's own bytes mutated. Only the documented outcomes may come out: the reader refuses with a
    // ReplayFormatException of one line, or the replay is played back, within its own length, to a result; a
    // result that says "verified" holds the recording's own moves, ending, score and length.
    [Fact]
    public void Mutated_replays_are_refused_in_one_line_or_played_back_within_their_length()
    {
        byte[][] sources = [game.Bytes, ContinuedGame()];
        var originals = sources.Select(b => Replay.FromBytes(b)).ToArray();
        var bodies = sources.Select(ReplayFiles.Body).ToArray();
        var random = new Random(20261231);
        var failures = new List<string>();
        int refused = 0, played = 0;
        const int rounds = 20000;
        // Each playback takes a few milliseconds; a few hundred of them show that what the reader lets through plays safely.
        const int playbacks = 500;
        var worker = new Thread(() =>
        {
            for (int round = 0; round < rounds && failures.Count < 5; round++)
            {
                int which = random.Next(sources.Length);
                byte[] file = random.Next(5) == 0
                    ? Mutate(sources[which], random)
                    : ReplayFiles.Wrap(Mutate(bodies[which], random), sources[which][4]);
                Replay replay;
                try
                {
                    replay = Replay.FromBytes(file);
                }
                catch (ReplayFormatException e)
                {
                    refused++;
                    if (e.Message.Contains('\n')) failures.Add($"round {round}: a refusal of more than one line: {e.Message}");
                    continue;
                }
                catch (Exception e)
                {
                    failures.Add($"round {round}: reading: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    continue;
                }
                if (played >= playbacks) continue;
                played++;
                try
                {
                    var result = ReplayPlayback.Verify(replay);
                    if (result.Frames > replay.Frames + 1)
                        failures.Add($"round {round}: played {result.Frames} frames of a {replay.Frames}-frame recording");
                    var original = originals[which];
                    if (result.Ok && (replay.End != original.End || replay.FinalScore != original.FinalScore || replay.Frames != original.Frames
                                      || !replay.Checkpoints.SequenceEqual(original.Checkpoints)))
                        failures.Add($"round {round}: verified a recording whose claims differ from the game's " +
                                     $"({replay.End}, score {replay.FinalScore}, {replay.Frames} frames, {replay.Checkpoints.Count} moves)");
                }
                catch (Exception e)
                {
                    failures.Add($"round {round}: playing back: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        });
        worker.Start();
        // A playback that never ends is the fault this would show; it is reported instead of hanging the run.
        if (!worker.Join(TimeSpan.FromMinutes(2))) failures.Add($"a playback did not end (after {played} playbacks)");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.InRange(refused, rounds / 4, rounds - playbacks);
    }

    // Replays of the seed and moves, mutated at random (fixed seed): the file's bytes as they are, or one record's
    // payload with its checksum made to match again. Only the documented outcomes: a refusal of one line, or a
    // replay checked on the model to a result; a result that says "verified" holds a prefix of the game's own moves
    // (the reader cuts a torn tail back) and, for a finished game, its ending and score; only the frames the moves
    // were made at, which no model can check, may differ.
    [Fact]
    public void Mutated_replays_of_moves_are_refused_in_one_line_or_checked_to_a_result()
    {
        var sources = new[] { ModelGames.Bot(7), ModelGames.Bot(5, new BlockPuzzle.Bot.RandomStrategy(3)), ModelGames.Bot(0, daily: 20261231) };
        var files = sources.Select(r => r.ToBytes()).ToArray();
        var random = new Random(20261231);
        var failures = new List<string>();
        int refused = 0;
        const int rounds = 3000;
        for (int round = 0; round < rounds && failures.Count < 5; round++)
        {
            int which = random.Next(files.Length);
            byte[] file = random.Next(3) == 0 ? Mutate(files[which], random) : MutateRecord(files[which], random);
            GameReplay replay;
            try
            {
                replay = GameReplay.FromBytes(file);
            }
            catch (ReplayFormatException e)
            {
                refused++;
                if (e.Message.Contains('\n')) failures.Add($"round {round}: a refusal of more than one line: {e.Message}");
                continue;
            }
            catch (Exception e)
            {
                failures.Add($"round {round}: reading: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                continue;
            }
            try
            {
                var result = GameReplayCheck.Verify(replay);
                var original = sources[which];
                // The frames are when each move was made: the model has no clock to check them against.
                bool prefix = replay.Moves.Count <= original.Moves.Count
                    && replay.Moves.Select(m => m with { Frame = 0 }).SequenceEqual(original.Moves.Take(replay.Moves.Count).Select(m => m with { Frame = 0 }));
                if (result.Ok && (!prefix || (replay.End != ReplayEnd.Unfinished && (replay.End != original.End || replay.FinalScore != original.FinalScore))))
                    failures.Add($"round {round}: verified a recording whose claims differ from the game's ({replay.End}, score {replay.FinalScore}, {replay.Moves.Count} moves)");
            }
            catch (Exception e)
            {
                failures.Add($"round {round}: checking: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.InRange(refused, rounds / 4, rounds - rounds / 20);
    }

    // One record's payload changed and its checksum computed again, so the damage reaches the record's reader.
    private static byte[] MutateRecord(byte[] file, Random random)
    {
        var records = new List<(int Start, int Payload, int Length)>();
        int at = 5;
        while (at < file.Length)
        {
            int p = at + 1, length = 0, shift = 0;
            byte b;
            do
            {
                b = file[p++];
                length |= (b & 0x7F) << shift;
                shift += 7;
            } while ((b & 0x80) != 0);
            records.Add((at, p, length));
            at = p + length + 4;
        }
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
