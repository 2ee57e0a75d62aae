/*
 * Checks the two ways to remove a transform's children: Clear waits for the end of the frame,
 * which world.Step brings about, and ClearImmediate acts within the call.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public sealed class TransformExtensionsTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void ClearDestroysTheChildrenAtTheEndOfTheFrameAndClearImmediateAtOnce()
    {
        var parent = new SceneObject("Parent");
        for (int i = 0; i < 3; i++) new SceneObject("Child").Transform.SetParent(parent.Transform);
        Assert.Same(parent.Transform, parent.Transform.Clear());
        // The children still count until the step, although Clear has returned.
        Assert.Equal(3, parent.Transform.ChildCount);
        world.Step();
        Assert.Equal(0, parent.Transform.ChildCount);

        for (int i = 0; i < 3; i++) new SceneObject("Child").Transform.SetParent(parent.Transform);
        parent.Transform.ClearImmediate();
        // No step comes before this check, so the removal must already be complete.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Same(parent.Transform, parent.Transform.Clear());
    }
}
