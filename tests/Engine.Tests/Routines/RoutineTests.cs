/*
 * Checks when routines and delayed calls resume, and what stops them. Setup builds a scene with
 * one Runner and steps one frame; each test then starts routines on it and steps the host by exact
 * frame counts. At 60 frames per second a wait turns into a known number of steps, so the tests
 * can look at the frame just before and the frame on which something happens. Handles are tested
 * for staleness too, because a finished routine's slot can be taken by a later one.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Runner : Behaviour { }

    /// <summary>
    /// Returns the host undisposed, so each test takes it over with a using declaration. The step
    /// taken here puts the runner past its first frame before a test starts counting.
    /// </summary>
    private static (HeadlessHost host, Runner runner) Setup()
    {
        Runner r = null!;
        var host = TestScene.Start(() => r = new SceneObject("runner").AddComponent<Runner>());
        host.Step();
        return (host, r);
    }

    [Theory]
    [InlineData(0f, 1)]      // a wait of 0 still fires on a later frame
    [InlineData(0.1f, 6)]    // 0.1 s at 60 frames per second
    [InlineData(1f, 60)]
    public void DelayedCallFiresOnTheFirstFrameAfterItsTime(float seconds, int frames)
    {
        var (host, runner) = Setup();
        using var _ = host;
        int fired = 0;
        runner.Delay(seconds, () => fired++);
        Assert.Equal(0, fired);
        // Stops one frame short of the expected one: for 0.1 s that is 5 steps without a call,
        // then the sixth fires it.
        host.Step(frames - 1);
        Assert.Equal(0, fired);
        host.Step();
        Assert.Equal(1, fired);
        // 70 further frames outlast even the longest wait of 60, so a call that repeated itself
        // would be counted again.
        host.Step(70);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void RoutineRunsItsFirstStretchAtOnceAndWaitsFramesTimeAndConditions()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var log = new List<string>();
        bool gate = false;
        IEnumerator Nested() { log.Add("nested"); yield return null; log.Add("nested done"); }
        IEnumerator Body()
        {
            log.Add("start");
            yield return null;
            log.Add("frame");
            yield return new WaitSeconds(0.5f);
            log.Add("time");
            yield return new WaitUntil(() => gate);
            log.Add("until");
            yield return Nested();
            log.Add("end");
        }
        var h = runner.StartRoutine(Body());
        Assert.Equal(["start"], log);
        host.Step();
        Assert.Equal(["start", "frame"], log);
        // 0.5 s is 30 frames: 29 leave the routine waiting and the next one resumes it.
        host.Step(29);
        Assert.Equal(2, log.Count);
        host.Step();
        Assert.Equal("time", log[^1]);
        // The gate is still closed, so passing frames alone must not resume the routine.
        host.Step(3);
        Assert.Equal("time", log[^1]);
        gate = true;
        host.Step();
        // One step carries the routine past the condition and into the first stretch of the nested
        // routine; the outer handle still counts as running.
        Assert.Equal(["start", "frame", "time", "until", "nested"], log);
        Assert.True(h.IsRunning);
        host.Step();
        // The outer routine resumes in the same frame in which its nested one ends.
        Assert.Equal(["start", "frame", "time", "until", "nested", "nested done", "end"], log);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void YieldingAHandleWaitsForThatRoutine()
    {
        var (host, runner) = Setup();
        using var _ = host;
        int done = 0;
        IEnumerator Child() { yield return new WaitSeconds(0.1f); }
        IEnumerator Parent() { yield return runner.StartRoutine(Child()); done++; }
        runner.StartRoutine(Parent());
        // The child's 0.1 s wait takes 6 frames, and the parent resumes on the seventh. Waiting on
        // a handle thus costs a frame that a directly yielded enumerator does not.
        host.Step(6);
        Assert.Equal(0, done);
        host.Step();
        Assert.Equal(1, done);
    }

    [Fact]
    public void DeactivatingOrDestroyingTheOwnerStopsItsRoutines()
    {
        var (host, runner) = Setup();
        using var _ = host;
        int fired = 0;
        runner.Delay(0.1f, () => fired++);
        var h = runner.Delay(0.1f, () => fired++);
        runner.SceneObject.SetActive(false);
        Assert.False(h.IsRunning);
        // Activating the object again must not revive the stopped calls: 10 frames are more than
        // the 6 they needed.
        runner.SceneObject.SetActive(true);
        host.Step(10);
        Assert.Equal(0, fired);
        runner.Delay(0.1f, () => fired++);
        SceneObject.Destroy(runner.SceneObject);
        host.Step(10);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void StaleHandleDoesNotStopALaterRoutineInTheSameSlot()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var old = runner.Delay(0f, null);
        host.Step();
        int fired = 0;
        // This call may reuse the slot of the finished one. Its 0.05 s is 3 frames, so it fires
        // within the 5 steps unless the old handle wrongly stops it.
        runner.Delay(0.05f, () => fired++);
        runner.StopRoutine(old);
        host.Step(5);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObjectNamesTheObject()
    {
        var (host, runner) = Setup();
        using var _ = host;
        runner.SceneObject.SetActive(false);
        // The exception must come from StartRoutine itself, as no frame is stepped here.
        var e = Assert.Throws<InvalidOperationException>(() => runner.StartRoutine(Empty()));
        Assert.Contains("'runner'", e.Message);
        Assert.Contains("inactive", e.Message);
        static IEnumerator Empty() { yield break; }
    }

    [Fact]
    public void YieldingAStaleHandleResumesOnTheNextFrame()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var old = runner.Delay(0f, null);
        host.Step();
        var reuser = runner.Delay(1f, null); // takes the finished call's slot
        Assert.True(reuser.IsRunning);
        Assert.False(old.IsRunning);
        int resumed = 0;
        IEnumerator Body() { yield return old; resumed++; }
        runner.StartRoutine(Body());
        // If the old handle were taken for the slot's new user, the body would wait for about 60
        // frames instead of one.
        host.Step();
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void StoppingOneRoutineLeavesTheOthersOfItsOwnerRunning()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var fired = new List<int>();
        var first = runner.Delay(0.1f, () => fired.Add(1));
        var second = runner.Delay(0.1f, () => fired.Add(2));
        var third = runner.Delay(0.1f, () => fired.Add(3));
        runner.StopRoutine(second);
        runner.StopRoutine(second); // twice: still only that one
        Assert.True(first.IsRunning && third.IsRunning);
        // The sixth frame is the one on which 0.1 s is over, and the remaining calls fire in the
        // order they were started.
        host.Step(6);
        Assert.Equal([1, 3], fired);
    }

    [Fact]
    public void StoppingARoutineAlsoStopsTheRoutineItRunsNested()
    {
        var (host, runner) = Setup();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Nested(string name) { yield return null; log.Add(name); }
        IEnumerator Parent(string name) { yield return Nested(name); log.Add(name + " done"); }
        var stopped = runner.StartRoutine(Parent("stopped"));
        runner.StartRoutine(Parent("kept"));
        // Only the outer handle is stopped. A nested routine left alive would log "stopped" within
        // the next three frames, while the second parent shows that others go on.
        runner.StopRoutine(stopped);
        host.Step(3);
        Assert.Equal(["kept", "kept done"], log);
    }
}
