/*
 * Plays seeded bot games without a display and reduces them to figures for speed, allocation and
 * score. Measure calls Play twice, once with the bot's normal patience and once with none, and
 * takes only the mean score from the second run. Play pins the process to one core, steps a
 * session through its warm-up games, then times and classifies each later frame by comparing the
 * scene before and after the step. TrayChanged and CountersChanged support that comparison through
 * two arrays owned by Play, which they both read and overwrite, so calling them also moves the
 * reference point for the next frame.
 */
using System.Diagnostics;
using Bench.Harness;
using BlockPuzzle;
using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using Engine;

namespace Bench.Game;

/// <summary>
/// Headless bot play (what --headless --autoplay runs): frames per second on one core, bytes per
/// steady-state frame, and the scores of the bot and of random legal play on the same seeds.
/// </summary>
public static class HeadlessPlayFigures
{
    /// <summary>
    /// An iterator, so no game is played until the result is enumerated; both runs then finish
    /// before the first figure comes out.
    /// </summary>
    public static IEnumerable<Figure> Measure(bool quick)
    {
        int games = quick ? 20 : 100;
        var (fps, steadyBytes, allBytes, steadyShare, rebuildBytes, botMean, frames) = Play(games, static () => new HeuristicStrategy(), patience: BotOptions.Headless.Patience);
        // Play fixes the seed, so the two means differ through patience and not through the seed.
        var (_, _, _, _, _, randomMean, _) = Play(games, static () => new HeuristicStrategy(), patience: 0);
        yield return Figure.AtLeast("game.headless_fps", Math.Round(fps), "frames/s", 20000,
            $"{games} games of the heuristic bot after 3 warm-up games, one thread pinned to one core, wall clock");
        yield return Figure.AtMost("game.frame_bytes", steadyBytes, "bytes/frame", 0,
            $"steady-state frames ({steadyShare:P0} of all): no notification on the bus, no change of the tray or of a discard counter's text, no routine started or ended (the gravity item's falls and settles), no scene load, no advertisement, not game over");
        // rebuildBytes is an average over all frames, so the text multiplies by frames and divides
        // by games to get a cost per game: 50 bytes/frame at 2,000 frames a game is 100,000 bytes,
        // shown as 98 KB.
        yield return Figure.AtMost("game.frame_bytes_all_frames", allBytes, "bytes/frame", 100,
            $"every frame, drops, scores, deals, grey-outs, popups and restarts included; {rebuildBytes:0.0} of it is the game scene "
            + $"rebuilt on every restart (its cells, tray, labels and backdrop objects, {rebuildBytes * frames / games / 1024.0:0} KB a game over the "
            + $"restart's two frames (the one the old scene goes in and the one the new one starts in), in games of {(double)frames / games:0} frames: the restart reloads the scene "
            + "and the object pool's copies live in that scene and go with it, so none can be carried over to the next game), "
            + $"{allBytes - rebuildBytes:0.0} the rest (the clearing's particles made as the bursts first need them, the replay's list of moves as it grows, "
            + "grey-out and fall objects, popups, first tweens of new objects; the model's result of each move is reused)");
        yield return Figure.Report("game.bot_mean_score", botMean, "points",
            $"heuristic bot, patience {BotOptions.Headless.Patience} pieces per game then random legal moves");
        yield return Figure.Report("game.random_mean_score", randomMean, "points", "random legal play for the whole game, same seeds");
    }

    private static (double fps, double steadyBytes, double allBytes, double steadyShare, double rebuildBytes, double mean, long frames) Play(int games, Func<IBotStrategy> strategy, int patience)
    {
        var process = Process.GetCurrentProcess();
        var affinity = OperatingSystem.IsLinux() || OperatingSystem.IsWindows() ? process.ProcessorAffinity : 0;
        // The value is a bit mask, so 1 selects the first core only. The setting applies to the
        // whole process, hence the finally block that puts the old mask back even if a game
        // throws.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) process.ProcessorAffinity = 1;
        try
        {
            using var session = new HeadlessSession(new HeadlessPlayOptions
            {
                Seed = 7,
                Strategy = strategy,
                Bot = BotOptions.Headless with { Patience = patience },
            });
            long score = 0;
            int counted = 0;
            bool measuring = false;
            session.Bot.GameFinished += r =>
            {
                // The handler is attached before the warm-up, so this flag keeps the warm-up games
                // out of the mean.
                if (!measuring) return;
                score += r.Score;
                counted++;
            };
            const int warmup = 3;
            while (session.Bot.GamesFinished < warmup) session.Step();
            measuring = true;

            var ads = (StandInAdvertising)session.Host.World.Services.Advertising;
            // What each slot showed at the last look. Both arrays start out null, so a first look
            // at a dealt tray counts as a change.
            var tray = new BlockSet.BlockSetData?[3];
            var counters = new string?[3];
            long steadyFrames = 0, steadyBytes = 0, allBytes = 0, rebuildBytes = 0, frames = 0;
            long start = Stopwatch.GetTimestamp();
            // GamesFinished still includes the warm-up: with 20 games the loop ends when it
            // reaches 23.
            while (session.Bot.GamesFinished < warmup + games)
            {
                var context = session.Bot.Context;
                long notifications = session.Bot.Notifications;
                int routines = session.Host.World.Routines.Count;
                // Only Step lies between the two counter readings, so the bookkeeping below adds
                // no bytes, though its time does count towards the frame rate. The counter covers
                // this thread alone.
                long before = GC.GetAllocatedBytesForCurrentThread();
                session.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                allBytes += bytes;
                // The frames in which the bot's view of the scene changes: the old game scene goes, the new one is built and started.
                if (session.Bot.Context != context) rebuildBytes += bytes;
                // The last two checks are joined by a single & so that both run and both arrays
                // are refreshed; with &&, a tray change would leave the counters stale and could
                // disqualify a later frame as well.
                if (routines == session.Host.World.Routines.Count && context is not null && session.Bot.Context == context && !context.IsGameOver && !ads.IsShowing
                    && session.Bot.Notifications == notifications && !TrayChanged(context, tray) & !CountersChanged(context, counters))
                {
                    steadyFrames++;
                    steadyBytes += bytes;
                }
                else if (session.Bot.Context is { } now)
                {
                    // An earlier condition may have failed before the arrays were refreshed, so
                    // they are brought up to date here and the results dropped. Otherwise this
                    // frame's change would be charged to the next one. Repeating the calls is
                    // harmless.
                    TrayChanged(now, tray);
                    CountersChanged(now, counters);
                }
            }
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            // With no steady frame the average is NaN, since 0 would read as meeting the zero-byte
            // goal.
            return (frames / seconds, steadyFrames == 0 ? double.NaN : (double)steadyBytes / steadyFrames,
                (double)allBytes / frames, (double)steadyFrames / frames, (double)rebuildBytes / frames, (double)score / counted, frames);
        }
        finally
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) process.ProcessorAffinity = affinity;
        }
    }

    // Whether a discard counter shows a new text (it is rewritten half a second after a discard).
    private static bool CountersChanged(GameContext context, string?[] counters)
    {
        var previews = context.GameUI?.Previews;
        // Without previews nothing can be compared, so the frame counts as changed and the array
        // keeps its earlier contents.
        if (previews is null) return true;
        bool changed = false;
        for (int i = 0; i < counters.Length && i < previews.Length; i++)
        {
            var now = previews[i].AdsInfo.Count?.Text;
            // Compares references, so a newly built string counts as a change even when its
            // characters are the same.
            if (!ReferenceEquals(now, counters[i])) changed = true;
            counters[i] = now;
        }
        return changed;
    }

    // Whether a slot's piece changed since the last look (a deal or a placement); remembers the tray.
    private static bool TrayChanged(GameContext context, BlockSet.BlockSetData?[] tray)
    {
        var previews = context.GameUI?.Previews;
        if (previews is null) return true;
        bool changed = false;
        for (int i = 0; i < tray.Length && i < previews.Length; i++)
        {
            var now = previews[i].BlockSetData;
            if (!ReferenceEquals(now, tray[i])) changed = true;
            // Stored for every slot, with no early exit at the first difference, so that one deal
            // of several pieces is reported once and not again on the next look.
            tray[i] = now;
        }
        return changed;
    }
}
