using BenchmarkDotNet.Attributes;
using Bench.Harness;
using Core;
using Engine;

namespace Bench.Data;

/// <summary>
/// One call of the typed preference store on the engine's in-memory preferences: every call
/// encrypts its key name (AES-128-CBC, Base64) before the store is read or written.
/// </summary>
[MemoryDiagnoser]
public class VarsBenchmarks
{
    public const string Key = "best_record";
    private HeadlessHost host = null!;
    private int value;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScene.Start(() => { });
        Vars.Set<int>(Key, 1200);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int GetInt() => Vars.Get<int>(Key, 0);

    [Benchmark]
    public void SetInt() => Vars.Set<int>(Key, ++value);
}
