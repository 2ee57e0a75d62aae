using System.Collections;
using System.Numerics;
using Bench.Harness;
using Engine;

namespace Bench.Engine;

/// <summary>
/// Bytes the engine allocates per frame while idle (waiting routines, running tweens) and per tween
/// start and delayed call once its pools are warm. Counted with the thread's allocation counter.
/// </summary>
public static class EngineAllocations
{
    public static IEnumerable<Figure> Measure(bool quick)
    {
        int frames = quick ? 600 : 6000;
        int rounds = quick ? 20 : 200;
        yield return Figure.AtMost("engine.idle_frame_bytes.routines_1000", IdleWithRoutines(frames), "bytes/frame", 0);
        yield return Figure.AtMost("engine.idle_frame_bytes.tweens_500", IdleWithTweens(frames), "bytes/frame", 0);
        yield return Figure.AtMost("engine.tween_start_bytes", PerTweenStart(rounds), "bytes/tween", 0);
        yield return Figure.AtMost("engine.delayed_call_bytes", PerDelayedCall(rounds), "bytes/call", 0);
    }

    // 1,000 routines, a quarter each waiting on game time, a condition that never holds, a condition
    // that always holds, and the next frame (those resume every frame and yield again).
    private static double IdleWithRoutines(int frames)
    {
        using var host = BenchScene.Start(() =>
        {
            for (int i = 0; i < 1000; i++)
                new SceneObject("waiter" + i).AddComponent<Waiter>().Kind = i % 4;
        });
        host.Step(120);
        Check(host.World.Routines.Count == 1000, "1,000 routines should be waiting, found " + host.World.Routines.Count);
        return (double)Allocations.During(() => host.Step(frames)) / frames;
    }

    // 500 endless tweens of five kinds: local position and scale (yoyo), rotation (restart), the
    // opacity of an image, and a plain float reported to a callback.
    private static double IdleWithTweens(int frames)
    {
        var movers = new List<SceneObject>();
        var images = new List<Image>();
        using var host = BenchScene.Start(() =>
        {
            var canvas = BenchScene.Canvas();
            for (int i = 0; i < 400; i++) movers.Add(new SceneObject("mover" + i));
            for (int i = 0; i < 100; i++) images.Add(Ui.Image(canvas.Transform, "image" + i, Vector2.Zero, new Vector2(10, 10)));
        });
        Action<float> sink = static v => Sink.Value = v;
        for (int i = 0; i < movers.Count; i++)
        {
            var t = movers[i].Transform;
            float d = 0.5f + (i % 7) * 0.25f;
            switch (i % 4)
            {
                case 0: t.TweenLocalPosition(new Vector3(100, 50, 0), d).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenScale(1.5f, d).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo); break;
                case 2: t.TweenRotation(360f, d).SetEase(Ease.Linear).SetLoops(-1); break;
                default: Tweens.Float(movers[i], 0f, 1f, d, sink).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo); break;
            }
        }
        foreach (var img in images) img.TweenAlpha(0f, 0.75f).SetLoops(-1, LoopType.Yoyo);
        host.Step(120);
        Check(host.World.Tweens.Count == 500, "500 tweens should be running, found " + host.World.Tweens.Count);
        return (double)Allocations.During(() => host.Step(frames)) / frames;
    }

    // Each round starts 100 tweens of the kinds the game uses (with eases, delays and completions)
    // and steps until all have completed; the bytes are divided by the tweens started.
    private static double PerTweenStart(int rounds)
    {
        SceneObject o = null!;
        Image img = null!;
        using var host = BenchScene.Start(() =>
        {
            o = new SceneObject("target");
            img = Ui.Image(BenchScene.Canvas().Transform, "image", Vector2.Zero, new Vector2(10, 10));
        });
        host.Step();
        Action done = static () => Sink.Count++;
        Action<float> sink = static v => Sink.Value = v;
        void Round()
        {
            for (int i = 0; i < 20; i++)
            {
                o.Transform.TweenScale(2f, 0.05f).SetEase(Ease.InCubic).OnComplete(done);
                o.Transform.TweenLocalPosition(new Vector3(i, 0, 0), 0.05f).SetDelay(0.02f);
                o.Transform.TweenPositionY(3f, 0.05f).OnUpdate(done);
                img.TweenAlpha(0.5f, 0.05f).SetEase(Ease.OutQuad);
                Tweens.Float(o, 0f, 1f, 0.05f, sink).OnComplete(done);
            }
            host.Step(8);
            Check(host.World.Tweens.Count == 0, "the tweens of a round should have completed");
        }
        return Allocations.PerUnit(Round, 100, rounds);
    }

    // Each round asks for 100 delayed calls and steps until all have fired.
    private static double PerDelayedCall(int rounds)
    {
        Waiter w = null!;
        using var host = BenchScene.Start(() => w = new SceneObject("delayer").AddComponent<Waiter>());
        host.Step();
        w.StopAllRoutines();
        Action done = static () => Sink.Count++;
        void Round()
        {
            for (int i = 0; i < 100; i++) w.Delay(0.01f * (i % 5), done);
            host.Step(5);
            Check(host.World.Routines.Count == 0, "the delayed calls of a round should have fired");
        }
        return Allocations.PerUnit(Round, 100, rounds);
    }

    private static void Check(bool condition, string message)
    {
        if (!condition) throw new InvalidOperationException("engine allocation bench: " + message);
    }

    private sealed class Waiter : Behaviour
    {
        private static readonly WaitSeconds longWait = new(1_000_000f);
        private static readonly WaitUntil never = new(static () => false);
        private static readonly WaitWhile always = new(static () => true);

        public int Kind = -1;

        protected override void Start()
        {
            if (Kind >= 0) StartRoutine(Wait(Kind));
        }

        private static IEnumerator Wait(int kind)
        {
            switch (kind)
            {
                case 0: yield return longWait; break;
                case 1: yield return never; break;
                case 2: yield return always; break;
                default:
                    while (true) yield return null;
            }
        }
    }

    private static class Sink
    {
        public static float Value;
        public static int Count;
    }
}
