using BenchmarkDotNet.Attributes;
using Bench.Harness;
using Engine;

namespace Bench.Engine;

/// <summary>
/// One frame of 64,000 endless float tweens (OutQuad, yoyo, durations 0.5 to 2 s) against a
/// hand-written loop over a struct array that does the same work: advance, wrap the cycle, ease,
/// interpolate and store the value. Each tween reports to its own callback object, as a game's
/// closures would.
/// </summary>
[MemoryDiagnoser]
public class TweenUpdateBenchmarks
{
    public const int Count = 64_000;
    private const float Dt = 1f / 60f;

    private HeadlessHost host = null!;
    private HandTween[] hand = null!;
    private float[] handValues = null!;
    private float[] tweenValues = null!;
    private HandTween[] handCalls = null!;
    private Action<float>[] callbacks = null!;
    private float[] callbackValues = null!;

    private struct HandTween
    {
        public float From, To, Duration, Elapsed;
        public int Completed;
    }

    private sealed class Receiver
    {
        private readonly float[] values;
        private readonly int index;
        public Receiver(float[] values, int index) { this.values = values; this.index = index; }
        public void Set(float v) => values[index] = v;
    }

    private static float DurationOf(int i) => 0.5f + (i % 61) * 0.025f;

    [GlobalSetup]
    public void Setup()
    {
        tweenValues = new float[Count];
        handValues = new float[Count];
        hand = new HandTween[Count];
        handCalls = new HandTween[Count];
        callbackValues = new float[Count];
        callbacks = new Action<float>[Count];
        var targets = new SceneObject[Count];
        host = BenchScene.Start(() =>
        {
            for (int i = 0; i < Count; i++) targets[i] = new SceneObject("t");
        });
        // Steady state: the engine's pool and the targets' tween lists are filled by a first
        // generation of tweens, as in a game that has been running; the measured generation then
        // allocates only its own callbacks, one after another.
        Action<float> ignore = static _ => { };
        for (int i = 0; i < Count; i++) Tweens.Float(targets[i], 0f, 1f, 1f, ignore);
        host.Step();
        host.World.Tweens.KillAll();
        for (int i = 0; i < Count; i++)
        {
            float from = i % 100, to = from + 10f;
            Tweens.Float(targets[i], from, to, DurationOf(i), new Receiver(tweenValues, i).Set)
                .SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
            hand[i] = new HandTween { From = from, To = to, Duration = DurationOf(i) };
            handCalls[i] = hand[i];
        }
        // Made after the tweens' callbacks, so neither set of callback objects is spread by the other.
        for (int i = 0; i < Count; i++) callbacks[i] = new Receiver(callbackValues, i).Set;
        host.Step(2); // every tween has started
        if (host.World.Tweens.Count != Count)
            throw new InvalidOperationException($"tween update bench: {Count} tweens should run, found {host.World.Tweens.Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One engine frame: every tween advances and reports its value.</summary>
    [Benchmark]
    public void EngineTweens()
    {
        host.World.Step(Dt);
    }

    /// <summary>The same per-tween work written by hand over a struct array.</summary>
    [Benchmark(Baseline = true)]
    public void HandLoop()
    {
        var a = hand;
        var values = handValues;
        for (int i = 0; i < a.Length; i++)
        {
            ref var h = ref a[i];
            h.Elapsed += Dt;
            while (h.Elapsed >= h.Duration)
            {
                h.Elapsed -= h.Duration;
                h.Completed++;
            }
            float t = h.Elapsed / h.Duration;
            float e = 1f - (1f - t) * (1f - t);
            values[i] = (h.Completed & 1) == 0 ? h.From + (h.To - h.From) * e : h.To + (h.From - h.To) * e;
        }
    }

    /// <summary>
    /// The hand-written loop delivering each value through its own callback, as the tweens do: the
    /// part of the ratio that any callback-per-tween design pays.
    /// </summary>
    [Benchmark]
    public void HandLoopWithCallbacks()
    {
        var a = handCalls;
        var cb = callbacks;
        for (int i = 0; i < a.Length; i++)
        {
            ref var h = ref a[i];
            h.Elapsed += Dt;
            while (h.Elapsed >= h.Duration)
            {
                h.Elapsed -= h.Duration;
                h.Completed++;
            }
            float t = h.Elapsed / h.Duration;
            float e = 1f - (1f - t) * (1f - t);
            cb[i]((h.Completed & 1) == 0 ? h.From + (h.To - h.From) * e : h.To + (h.From - h.To) * e);
        }
    }
}
