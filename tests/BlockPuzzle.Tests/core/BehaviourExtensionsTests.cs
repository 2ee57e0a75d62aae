/*
 * Checks the timing, cancellation and allocation of delayed callbacks started from a Behaviour.
 * Each test gets its own TestWorld, because xUnit builds a new class instance per test, and
 * disposes it afterwards. Time moves only through world.Step, at 60 frames per game second, so
 * every expectation is an exact frame count.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public sealed class Holder : Behaviour
{
}

public sealed class BehaviourExtensionsTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void ZeroWaitCallsOnALaterFrameNeverInsideTheCall()
    {
        var holder = TestWorld.Add<Holder>();
        int calls = 0;
        holder.Wait(0f, () => calls++);
        Assert.Equal(0, calls);
        world.Step();
        Assert.Equal(1, calls);
        world.Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WaitFiresOnTheFirstFrameAfterItsTime()
    {
        var holder = TestWorld.Add<Holder>();
        bool fired = false;
        holder.Wait(0.1f, () => fired = true);
        // 0.1 s is 6 frames at 60 per second: five steps must not fire the callback, the sixth
        // must.
        world.Step(5);
        Assert.False(fired);
        world.Step();
        Assert.True(fired);
        // A missing callback ends quietly.
        holder.Wait(0f, null);
        // Nothing is asserted: the test fails only if this step throws on the null callback.
        world.Step();
    }

    [Fact]
    public void WaitIsDroppedWhenItsObjectIsDeactivatedOrDestroyed()
    {
        var deactivated = TestWorld.Add<Holder>();
        var destroyed = TestWorld.Add<Holder>();
        int calls = 0;
        deactivated.Wait(0.1f, () => calls++);
        destroyed.Wait(0.1f, () => calls++);
        deactivated.SceneObject.SetActive(false);
        SceneObject.Destroy(destroyed.SceneObject);
        world.Step(20);
        // Reactivation must not revive the wait; the 20 steps on each side are well past its 6
        // frames.
        deactivated.SceneObject.SetActive(true);
        world.Step(20);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void CoWaitIsARoutineThatWaitsThenCalls()
    {
        var holder = TestWorld.Add<Holder>();
        bool fired = false;
        holder.StartRoutine(BehaviourExtensions.CoWait(0.1f, () => fired = true));
        world.Step(5);
        Assert.False(fired);
        world.Step();
        Assert.True(fired);
    }

    [Fact]
    public void WarmWaitAllocatesNothing()
    {
        var holder = TestWorld.Add<Holder>();
        int calls = 0;
        Action callback = () => calls++;
        // Warm-up with the same eight waits as the measured loop, stepped until they finish. The
        // callback is held in a variable so that creating the delegate is not counted.
        for (int i = 0; i < 8; i++) holder.Wait(0f, callback);
        world.Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 8; i++) holder.Wait(0f, callback);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
