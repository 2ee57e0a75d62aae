/*
 * Starts a host, stores one value under the benchmark key, then measures reads and writes in
 * batches of 100 calls, so that the batch delegate's own cost is spread over its calls.
 */
using Bench.Harness;
using Core;

namespace Bench.Data;

/// <summary>Bytes allocated per call of <c>Vars.Get&lt;int&gt;</c> and <c>Vars.Set&lt;int&gt;</c> (reported; no goal).</summary>
public static class VarsAllocations
{
    private const string Note = "a key name's cipher text is worked out once per key and process; later calls only look it up";

    public static IEnumerable<Figure> Measure(bool quick)
    {
        // Divided by 100 below to give the number of batches: 10 when quick, otherwise 200.
        int calls = quick ? 1_000 : 20_000;
        using var host = BenchScene.Start(() => { });
        Vars.Set<int>(VarsBenchmarks.Key, 1200);
        int sum = 0, v = 0;
        double get = Allocations.PerUnit(() => { for (int i = 0; i < 100; i++) sum += Vars.Get<int>(VarsBenchmarks.Key, 0); }, 100, calls / 100);
        // The increment makes each write store a new value.
        double set = Allocations.PerUnit(() => { for (int i = 0; i < 100; i++) Vars.Set<int>(VarsBenchmarks.Key, ++v); }, 100, calls / 100);
        GC.KeepAlive(sum);
        yield return Figure.Report("vars.get_int_bytes", get, "bytes/call", Note);
        yield return Figure.Report("vars.set_int_bytes", set, "bytes/call", Note);
    }
}
