/*
 * Covers the list shuffle and the removal of a transform's children, which share a seeded world.
 * The shuffle is checked by replaying its draws on a second generator, and the removal by counting
 * children before and after a step, since deferred destruction takes effect only when the frame
 * ends.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public sealed class ShuffleAndTransformTests : IDisposable
{
    /// <summary>
    /// The seed must equal the one given to EngineRandom in the tests, or the replayed draws would
    /// differ.
    /// </summary>
    private readonly TestWorld world = new(seed: 42);

    public void Dispose() => world.Dispose();

    [Fact]
    public void ShuffleIsFisherYatesFromTheEndOverTheEngineGenerator()
    {
        var list = new List<int> { 0, 1, 2, 3, 4, 5 };
        list.Shuffle();

        // Replay the same draws on a generator of the same seed: bounds 6, 5, 4, 3, 2.
        var replay = new EngineRandom(42);
        var expected = new List<int> { 0, 1, 2, 3, 4, 5 };
        // Each pass settles the element at n - 1, and later passes with a smaller n never touch it
        // again.
        for (int n = expected.Count; n > 1; n--)
        {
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
        Assert.Equal(replay.Range(0, 1000), Rng.Range(0, 1000));
    }

    [Fact]
    public void ClearDestroysTheChildrenAtTheEndOfTheFrameAndClearImmediateAtOnce()
    {
        var parent = new SceneObject("Parent");
        for (int i = 0; i < 3; i++) new SceneObject("Child").Transform.SetParent(parent.Transform);
        Assert.Same(parent.Transform, parent.Transform.Clear());
        // Clear has only scheduled the destruction, so code that counts children later in the same
        // frame still sees all three.
        Assert.Equal(3, parent.Transform.ChildCount);
        world.Step();
        Assert.Equal(0, parent.Transform.ChildCount);

        // The parent is filled again so that ClearImmediate has children to remove, this time
        // without a step.
        for (int i = 0; i < 3; i++) new SceneObject("Child").Transform.SetParent(parent.Transform);
        parent.Transform.ClearImmediate();
        Assert.Equal(0, parent.Transform.ChildCount);
        // Clearing a parent without children is harmless and still returns the transform for
        // chaining.
        Assert.Same(parent.Transform, parent.Transform.Clear());
    }
}
