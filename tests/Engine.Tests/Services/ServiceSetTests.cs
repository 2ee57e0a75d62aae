/*
 * Checks the services a world carries: one instance per type, held apart from other worlds and
 * replaced or removed by reference. Each test makes its own World, disposed when the test ends,
 * and looks services up by private nested types, so nothing the engine registers can answer for
 * them.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Services;

public class ServiceSetTests
{
    private sealed class Recorder { }
    private sealed class Viewer { }

    [Fact]
    public void EachWorldKeepsItsOwnServices()
    {
        using var first = new World();
        using var second = new World();
        var one = new Recorder();
        first.Services.Set(one);
        Assert.Same(one, first.Services.Find<Recorder>());
        Assert.Null(second.Services.Find<Recorder>());
        Assert.Null(first.Services.Find<Viewer>());
    }

    [Fact]
    public void GetOrAddMakesTheServiceOnceAndSetReplacesIt()
    {
        using var world = new World();
        int made = 0;
        var a = world.Services.GetOrAdd(() => { made++; return new Recorder(); });
        var b = world.Services.GetOrAdd(() => { made++; return new Recorder(); });
        Assert.Same(a, b);
        Assert.Equal(1, made);
        var c = new Recorder();
        world.Services.Set(c);
        Assert.Same(c, world.Services.Find<Recorder>());
    }

    [Fact]
    public void GetOrAddFromAnArgumentMakesTheServiceOnce()
    {
        using var world = new World();
        var a = world.Services.GetOrAdd(world, static w => new Owned(w));
        // This factory would give an Owned without a world, so reading world back from the result
        // shows that the first instance was kept.
        var b = world.Services.GetOrAdd(world, static _ => new Owned(null!));
        Assert.Same(a, b);
        Assert.Same(world, a.World);
    }

    private sealed record Owned(World World);

    [Fact]
    public void RemoveTakesOutOnlyTheServiceItWasGiven()
    {
        using var world = new World();
        var old = new Recorder();
        var current = new Recorder();
        world.Services.Set(old);
        world.Services.Set(current);
        // Removal goes by the instance, not the type: old has been replaced, so it is refused and
        // current stays.
        Assert.False(world.Services.Remove(old));
        Assert.Same(current, world.Services.Find<Recorder>());
        Assert.True(world.Services.Remove(current));
        Assert.Null(world.Services.Find<Recorder>());
    }
}
