/*
 * Exercises the dictionary helpers and the list shuffle. The dictionary tests use plain
 * collections, while the shuffle tests compare the global Rng with a separate EngineRandom of the
 * same seed. They rely on the world field, which seeds the generator with 42 before each test,
 * because xUnit builds a new instance of the class per test and disposes it afterwards.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public sealed class GenericExtensionsTests : IDisposable
{
    private readonly TestWorld world = new(seed: 42);

    public void Dispose() => world.Dispose();

    [Fact]
    public void AddOrAssignReplacesAnExistingValueAndKeepsOneEntry()
    {
        var dict = new Dictionary<string, int> { ["a"] = 1 };
        dict.AddOrAssign("a", 2);
        dict.AddOrAssign("b", 3);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2, ["b"] = 3 }, dict);
    }

    [Fact]
    public void GetAndGetOrDefaultOnAnAbsentKeyReturnTheDefaultWithoutAddingIt()
    {
        var dict = new Dictionary<string, int> { ["a"] = 1 };
        // The default is that of the value type: 0 for int here, null for string in the last
        // assertion.
        Assert.Equal(0, dict.Get("x"));
        Assert.Equal(7, dict.GetOrDefault("x", 7));
        Assert.Equal(1, dict.GetOrDefault("a", 7));
        Assert.Single(dict);
        Assert.Null(new Dictionary<int, string>().Get(3));
    }

    [Fact]
    public void ShuffleIsFisherYatesFromTheEndOverTheEngineGenerator()
    {
        var list = new List<int> { 0, 1, 2, 3, 4, 5 };
        list.Shuffle();

        // Replay the same draws on a generator of the same seed: bounds 6, 5, 4, 3, 2.
        var replay = new EngineRandom(42);
        var expected = new List<int> { 0, 1, 2, 3, 4, 5 };
        for (int n = expected.Count; n > 1; n--)
        {
            // The bound n is exclusive, so k can equal n - 1 and the swap then leaves that element
            // where it is.
            int k = replay.Range(0, n);
            (expected[k], expected[n - 1]) = (expected[n - 1], expected[k]);
        }
        Assert.Equal(expected, list);
        // Exactly five numbers were drawn: the next draws agree.
        Assert.Equal(replay.Range(0, 1000), Rng.Range(0, 1000));
    }

    [Fact]
    public void ShufflingNoneOrOneElementDrawsNothing()
    {
        var replay = new EngineRandom(42);
        new List<int>().Shuffle();
        var one = new[] { 7 };
        one.Shuffle();
        Assert.Equal([7], one);
        // Equal first draws show that neither the empty list nor the single element moved the
        // generator.
        Assert.Equal(replay.Range(0, 1000), Rng.Range(0, 1000));
    }
}
