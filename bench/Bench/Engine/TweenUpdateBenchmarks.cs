using BenchmarkDotNet.Attributes;
using Bench.Harness;
using Engine;

namespace Bench.Engine;

/// <summary>
/// One frame of 64,000 endless float tweens (OutQuad, yoyo, durations 0.5 to 2 s) against a
/// hand-written loop over a struct array that does the same work: advance, wrap the cycle, ease,
/// interpolate and store the value.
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
        var targets = new SceneObject[Count];
        host = BenchScene.Start(() =>
        {
            for (int i = 0; i < Count; i++) targets[i] = new SceneObject("t");
        });
        for (int i = 0; i < Count; i++)
        {
            float from = i % 100, to = from + 10f;
            Tweens.Float(targets[i], from, to, DurationOf(i), new Receiver(tweenValues, i).Set)
                .SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
            hand[i] = new HandTween { From = from, To = to, Duration = DurationOf(i) };
        }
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
}
