using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using BlockPuzzle.Replays;
using Leaderboard.Tests.Support;

namespace Leaderboard.Tests;

/// <summary>
/// Mutated replays through the API: bytes flipped, cut, doubled or inserted, or moves changed and the file written
/// again with valid checksums (so that the reader's checks and the check on the model see them). Every answer is a 4xx, or a 201 as practice with
/// the real game's score (a mutation that changed nothing the game depends on, such as its start time, is that same
/// game again); the verifier never throws, and the day's ranking still holds the one real game.
/// </summary>
public sealed class MutationTests
{
    private const int MUTATIONS = 10_000;
    // A safety stop for a slow machine; the count above is the test.
    private static readonly TimeSpan MaxTime = TimeSpan.FromSeconds(90);

    // "recorded": a daily game as the game's own recorder wrote it; "model": one played on the model for the test.
    // Both are the seed and moves (records with a checksum each), mutated as bytes and as moves written back whole.
    [Theory]
    [InlineData("recorded")]
    [InlineData("model")]
    public async Task Mutated_replays_get_only_4xx_answers_and_count_nothing(string format)
    {
        using var host = new LeaderboardHost();
        var ada = await host.Register();
        byte[] file = format == "model" ? ModelDailyGames.File() : DailyGames.File();
        var (status, real) = await host.Submit(ada.Token, file);
        Assert.Equal(HttpStatusCode.Created, status);
        int score = real.GetProperty("score").GetInt32();
        var random = new Random(2026);
        var seen = new HashSet<string> { Convert.ToHexString(file) };
        var answers = new Dictionary<HttpStatusCode, int>();
        var clock = Stopwatch.StartNew();
        int done = 0;
        for (; done < MUTATIONS && clock.Elapsed < MaxTime; done++)
        {
            byte[] mutant = random.Next(2) == 0 ? Mutate(file, random) : MutateMoves(GameReplay.FromBytes(file), random);
            if (!seen.Add(Convert.ToHexString(mutant))) continue;
            var (code, answer) = await host.Submit(ada.Token, mutant);
            answers[code] = answers.GetValueOrDefault(code) + 1;
            if (code == HttpStatusCode.Created)
            {
                Assert.False(answer.GetProperty("counted").GetBoolean());
                Assert.Equal(score, answer.GetProperty("score").GetInt32());
            }
            else Assert.True((int)code is >= 400 and < 500, $"mutation {done}: {(int)code} {answer}");
            // A verifier that threw is answered 422 too, but it is the server's fault: the answer names the exception.
            Assert.False(answer.ToString().Contains("could not play it back", StringComparison.Ordinal), $"mutation {done}: {answer}; file {Convert.ToBase64String(mutant)}");
        }
        Assert.True(done >= 1000, $"only {done} mutations in {MaxTime}");
        Assert.True(answers.GetValueOrDefault(HttpStatusCode.UnprocessableEntity) > done / 2, string.Join(", ", answers));
        var top = await host.Top(Support.DailyGames.DAY);
        Assert.Equal(score, Assert.Single(top.Lines).Score);
        string metrics = await host.CreateClient().GetStringAsync("/metrics");
        Assert.Contains("leaderboard_verifier_faults_total 0\n", metrics);
    }

    // One to three moves changed in one field (the move itself, its frame, or the state it says it left), or moved.
    private static byte[] MutateMoves(GameReplay replay, Random random)
    {
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            int i = random.Next(replay.Moves.Count);
            var m = replay.Moves[i];
            replay.Moves[i] = random.Next(7) switch
            {
                0 => m with { Move = BlockPuzzle.Model.Move.Place(random.Next(3), random.Next(8), random.Next(8)) },
                1 => m with { Move = random.Next(4) switch
                {
                    0 => BlockPuzzle.Model.Move.UseGravity,
                    1 => BlockPuzzle.Model.Move.Discard(random.Next(3)),
                    2 => BlockPuzzle.Model.Move.Hint,
                    _ => BlockPuzzle.Model.Move.Settle,
                } },
                2 => m with { Frame = Math.Max(0, m.Frame + random.Next(-50, 50)) },
                3 => m with { Score = m.Score + random.Next(-20, 21) },
                4 => m with { Board = m.Board ^ (1UL << random.Next(64)) },
                5 => m with { Tiles = m.Tiles ^ (1u << random.Next(32)), Slider = m.Slider + random.Next(-2, 3) },
                _ => replay.Moves[random.Next(replay.Moves.Count)],
            };
        }
        if (random.Next(10) == 0) replay.FinalScore += random.Next(-5, 6);
        try
        {
            return replay.ToBytes();
        }
        catch (InvalidOperationException)
        {
            return [1, 2, 3]; // a move the writer itself refuses (a frame before the last)
        }
    }

    private static byte[] Mutate(byte[] data, Random random)
    {
        var bytes = new List<byte>(data);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits && bytes.Count > 1; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(16)));
                    break;
                case 3:
                    bytes.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256)));
                    break;
                default:
                    int length = Math.Min(bytes.Count - at, 1 + random.Next(32));
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
            }
        }
        return bytes.ToArray();
    }
}
