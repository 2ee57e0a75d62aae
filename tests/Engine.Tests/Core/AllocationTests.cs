/*
 * Checks that frames with waiting routines and running tweens, and the starting of new ones,
 * allocate no managed memory once warm. Each test first runs the same kind of work unmeasured, so
 * that pools and lists have grown, and then measures a repeat with AllocatedDuring. Waiter
 * supplies the sleeping routine and the delayed call.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class AllocationTests
{
    private sealed class Waiter : Behaviour
    {
        public static readonly WaitSeconds Long = new(1000f);
        protected override void Start()
        {
            StartRoutine(Wait());
            Delay(1000f, null);
        }
        private static IEnumerator Wait() { yield return Long; }
    }

    private static long AllocatedDuring(Action a)
    {
        // The counter covers the current thread only. The delegate passed in was created before
        // this reading, so its own allocation does not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void IdleFramesWithManyWaitingRoutinesAndRunningTweensAllocateNothing()
    {
        var movers = new List<SceneObject>();
        using var host = TestScene.Start(() =>
        {
            var canvas = TestScene.Canvas();
            canvas.AddComponent<InputDispatcher>();
            for (int i = 0; i < 500; i++) new SceneObject("w" + i).AddComponent<Waiter>();
            for (int i = 0; i < 500; i++) movers.Add(new SceneObject("m" + i));
        });
        // Endless loops keep all 500 tweens alive through the measured frames.
        foreach (var m in movers) m.Transform.TweenLocalPosition(new Vector3(100, 0, 0), 100f).SetLoops(-1, LoopType.Yoyo);
        host.Step(10); // warm up
        // Each of the 500 Waiters holds one routine and one delayed call, and both are counted
        // here.
        Assert.Equal(1000, host.World.Routines.Count);
        Assert.Equal(500, host.World.Tweens.Count);
        Assert.Equal(0, AllocatedDuring(() => host.Step(100)));
    }

    [Fact]
    public void StartingTweensAndDelayedCallsAllocatesNothingOnceThePoolsAreWarm()
    {
        SceneObject o = null!;
        Waiter w = null!;
        using var host = TestScene.Start(() => { o = new SceneObject("o"); w = o.AddComponent<Waiter>(); });
        host.Step();
        // Created once outside Burst, so the measured run makes no new delegate.
        Action done = () => { };
        void Burst()
        {
            for (int i = 0; i < 50; i++)
            {
                o.Transform.TweenScale(2f, 0.05f).SetEase(Ease.InCubic).OnComplete(done);
                w.Delay(0.05f, done);
            }
            host.Step(5);
        }
        // The first burst fills the pools that the second, measured one draws on.
        Burst();
        Assert.Equal(0, AllocatedDuring(Burst));
    }

    [Fact]
    public void TweensChainedThroughCompletionsAllocateNothingOnceThePoolsAreWarm()
    {
        SceneObject o = null!;
        using var host = TestScene.Start(() => o = new SceneObject("o"));
        host.Step();
        int left = 0;
        Action next = null!;
        // Each completion starts the next tween, which takes the id the completed one just gave back.
        next = () => { if (left-- > 0) o.Transform.TweenScale(1f + left % 2, 0f).OnComplete(next); };
        // The first call starts a tween directly and each completion starts another, until left is
        // 0. Zero-length tweens get one frame each, with one to spare, so the chain has ended on
        // return.
        void Chain(int length)
        {
            left = length;
            next();
            host.Step(length + 1);
        }
        Chain(50);
        Assert.Equal(0, host.World.Tweens.Count);
        // Longer than the warm-up: a chain runs in the room of one tween, however long it is.
        Assert.Equal(0, AllocatedDuring(() => Chain(1000)));
    }
}
