/*
 * Checks on which frame each step of a Coroutine.Starter chain runs. A chain is built step by
 * step, started with Run, and driven by world.Step at 60 frames per game second. Callbacks and
 * helper routines write "name@frame" entries to a shared log, which the tests compare with the
 * frame noted at the start. Each test has its own world and log.
 */
using System.Collections;
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public sealed class CoroutineTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<string> log = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The frame number is read when the callback runs, not when the chain is built.
    /// </summary>
    private Action Note(string what) => () => log.Add($"{what}@{Time.FrameCount}");

    /// <summary>
    /// Logs on the frame that is the given number of frames after its start; with 0 it ends inside
    /// its first advance, without yielding.
    /// </summary>
    private IEnumerator Frames(string name, int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
        log.Add($"{name}@{Time.FrameCount}");
    }

    /// <summary>
    /// Finds runners by name among the root objects of the current world, so a runner placed under
    /// a parent would not be counted.
    /// </summary>
    private static int RunnerCount()
    {
        int count = 0;
        for (int i = 0; i < World.Current.RootCount; i++)
            if (World.Current.GetRoot(i).Name == "Core.Coroutine") count++;
        return count;
    }

    [Fact]
    public void CallsBeforeAWaitRunInsideRunAndTheNextAfterTheGameTimeHasPassed()
    {
        int start = Time.FrameCount;
        Coroutine.Starter.Call(Note("a")).Call(Note("b")).Wait(1f).Call(Note("c")).Run();
        Assert.Equal([$"a@{start}", $"b@{start}"], log);
        // One second is 60 frames, so after 59 steps the log still holds only the two entries
        // written inside Run.
        world.Step(59);
        Assert.Equal(2, log.Count);
        world.Step();
        Assert.Equal($"c@{start + 60}", log[2]);
    }

    [Fact]
    public void WaitsOfZeroOrLessAndConditionsAlreadyMetDoNotPause()
    {
        Coroutine.Starter.Wait(0f).Wait(-1f).WaitUntil(() => true).WaitWhile(() => false).Call(Note("after")).Run();
        Assert.Equal([$"after@{Time.FrameCount}"], log);
        Assert.False(Coroutine.Starter.Run().IsRunning);
    }

    [Fact]
    public void WaitUntilTestsOncePerFrame()
    {
        bool open = false;
        int checks = 0;
        Coroutine.Starter.WaitUntil(() => { checks++; return open; }).Call(Note("through")).Run();
        world.Step(3);
        Assert.Empty(log);
        // One check inside Run plus one for each of the three steps.
        Assert.Equal(4, checks);
        open = true;
        world.Step();
        Assert.Single(log);
    }

    [Fact]
    public void PlayAsyncGoesOnAtOnceWhilePlayWaitsForTheRoutine()
    {
        int start = Time.FrameCount;
        Coroutine.Starter.PlayAsync(Frames("async", 2)).Call(Note("a")).Play(Frames("played", 3)).Call(Note("b")).Run();
        Assert.Equal([$"a@{start}"], log);
        world.Step(10);
        // The async routine starts first but holds nothing up, so "a" logs at once. "played" ends
        // on frame start + 3, and the chain takes its next step one frame later.
        Assert.Equal([$"a@{start}", $"async@{start + 2}", $"played@{start + 3}", $"b@{start + 4}"], log);
    }

    [Theory]
    [InlineData(0.5f, new[] { 30, 60, 90 })]
    [InlineData(0f, new[] { 1, 2, 3 })]
    public void RepeatCallsAfterEachIntervalWhileThePredicateHolds(float rate, int[] frames)
    {
        int start = Time.FrameCount;
        var calls = new List<int>();
        Coroutine.Starter.Repeat(() => calls.Add(Time.FrameCount - start), rate, n => n < 3).Call(Note("after")).Run();
        world.Step(200);
        Assert.Equal(frames, calls);
        Assert.Single(log);
        Assert.True(int.Parse(log[0].Split('@')[1]) - start >= frames[^1]);
    }

    [Fact]
    public void ParallelEndsOnlyAfterTheSlowestRoutineAndAnEmptyOneDoesNotWait()
    {
        int start = Time.FrameCount;
        Coroutine.Starter.Parallel(Frames("one", 1), Frames("five", 5), Frames("three", 3)).Call(Note("after")).Run();
        world.Step(20);
        Assert.Equal([$"one@{start + 1}", $"three@{start + 3}", $"five@{start + 5}"], log.Take(3));
        // The slowest child ends on frame start + 5; the step's first check after that is on the
        // next frame, and the run, waiting on the step, takes the next step on the frame after.
        Assert.Equal($"after@{start + 7}", log[3]);

        log.Clear();
        Coroutine.Starter.Parallel().Call(Note("empty")).Run();
        Assert.Equal([$"empty@{Time.FrameCount}"], log);
    }

    [Fact]
    public void ParallelOfRoutinesThatEndInsideTheirStartDoesNotWait()
    {
        int start = Time.FrameCount;
        // Zero-frame routines finish while being started, so the whole chain completes within Run
        // and no world step is needed.
        Coroutine.Starter.Parallel(Frames("a", 0), Frames("b", 0)).Call(Note("after")).Run();
        Assert.Equal([$"a@{start}", $"b@{start}", $"after@{start}"], log);
    }

    [Fact]
    public void SequencialRunsRoutinesOneAfterAnother()
    {
        int start = Time.FrameCount;
        Coroutine.Starter.Sequencial(Frames("x", 2), Frames("y", 2)).Call(Note("after")).Run();
        // x ends on start + 2, y starts on start + 3 and needs two more frames, hence start + 5.
        world.Step(10);
        // y starts on the first check after x has finished: the frame after x's last one.
        Assert.Equal([$"x@{start + 2}", $"y@{start + 5}"], log.Take(2));
    }

    [Fact]
    public void ExitIfEndsTheRunAndKeepsTheRemainingStepsForTheNextRun()
    {
        bool exit = true;
        Coroutine.Routine routine = Coroutine.Starter.Call(Note("a")).ExitIf(() => exit).Call(Note("b"));
        routine.Run();
        Assert.Single(log);
        exit = false;
        // The second run logs only "b": steps already taken are not repeated, and the rest of the
        // chain was kept.
        routine.Run();
        Assert.Equal(2, log.Count);
        Assert.StartsWith("b@", log[1]);
    }

    [Fact]
    public void StepsAppendedDuringARunAreTakenByIt()
    {
        Coroutine.Routine routine = Coroutine.Starter.Wait(0.1f);
        routine.Run();
        // Run has already returned with the chain paused in its wait, so this step joins a run in
        // progress; no second Run is called.
        routine.Call(Note("late"));
        world.Step(10);
        Assert.Single(log);
    }

    [Fact]
    public void OneRunnerServesEveryRunAndARunGoesOnAcrossASceneLoad()
    {
        Coroutine.Starter.Wait(0.5f).Call(Note("survived")).Run();
        Coroutine.Starter.Wait(0.1f).Run();
        Assert.Equal(1, RunnerCount());
        // The reload comes while both waits are pending. The 40 steps after it cover the 30 frames
        // of the longer one, so its callback must still arrive, exactly once.
        world.ReloadScene();
        world.Step(40);
        Assert.Single(log);
        Assert.Equal(1, RunnerCount());
    }
}
