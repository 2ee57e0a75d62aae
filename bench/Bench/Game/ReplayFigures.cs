using System.Diagnostics;
using Bench.Harness;
using BlockPuzzle;
using BlockPuzzle.Bot;
using BlockPuzzle.Replays;

namespace Bench.Game;

/// <summary>Replays: the file size per 100 moves of recorded bot games, and how many games per second a headless playback checks.</summary>
public static class ReplayFigures
{
    public static IEnumerable<Figure> Measure(bool quick)
    {
        int games = quick ? 3 : 10;
        string folder = Path.Combine(Path.GetTempPath(), "bench-replays-" + Environment.ProcessId);
        var replays = new List<(Replay Replay, long Bytes)>();
        try
        {
            HeadlessPlay.Run(new HeadlessPlayOptions { Games = games, Seed = 41, DataPath = folder });
            foreach (var path in ReplayStore.List(folder))
            {
                var r = Replay.Load(path);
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
        double perHundred = replays.Sum(r => (double)r.Bytes) / replays.Sum(r => r.Replay.Checkpoints.Count) * 100;
        yield return Figure.AtMost("replay.bytes_per_100_moves", Math.Round(perHundred), "bytes", 4096,
            $"{replays.Count} bot games at a fixed 1/60 s step; a window game's frame times differ from frame to frame and cost about 5-9 bytes a frame more");
        ReplayPlayback.Verify(replays[0].Replay);   // warm-up
        var clock = Stopwatch.StartNew();
        int ok = 0;
        foreach (var (r, _) in replays) if (ReplayPlayback.Verify(r).Ok) ok++;
        double perSecond = replays.Count / clock.Elapsed.TotalSeconds;
        yield return Figure.Report("replay.verified_games_per_second", perSecond, "games/s",
            $"{ok} of {replays.Count} bot games played back headless and checked move by move, one thread");
    }
}
