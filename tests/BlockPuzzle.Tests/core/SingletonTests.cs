/*
 * Tests how a Singleton's instance is found, created and replaced. Instance uses a component
 * already in the scene, and otherwise creates one on a persistent object. How long it lives
 * follows from that: a scene instance goes with its scene, a created one survives reloads, and
 * another world gets its own. The tests count Initialize calls to tell reuse from creation.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public sealed class CountingService : Singleton<CountingService>
{
    /// <summary>
    /// Static, so it runs on across worlds and tests; the exact counts hold only because the test
    /// constructor resets it.
    /// </summary>
    public static int Initialized;
    protected override void Initialize() => Initialized++;
}

public sealed class SingletonTests : IDisposable
{
    private readonly TestWorld world = new();

    public SingletonTests() => CountingService.Initialized = 0;

    public void Dispose() => world.Dispose();

    [Fact]
    public void InstanceIsCreatedOnceOnAPersistentObjectNamedAfterTheClass()
    {
        CountingService first = CountingService.Instance;
        Assert.Equal("(Singleton) CountingService", first.SceneObject.Name);
        Assert.True(first.SceneObject.IsPersistent);
        Assert.Equal(1, CountingService.Initialized);
        Assert.Same(first, CountingService.Instance);

        // A reload destroys scene objects but not persistent ones, so the same instance remains
        // and is not initialised again.
        world.ReloadScene();
        world.Step();
        Assert.Same(first, CountingService.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, CountingService.Initialized);
    }

    [Fact]
    public void InstanceInTheSceneIsFoundAndGoesWithItsScene()
    {
        // The callback fills the scene and runs again on reload, so each load brings its own
        // CountingService.
        using var scenic = new TestWorld(static () => TestWorld.Add<CountingService>("Scenic"));
        CountingService found = CountingService.Instance;
        Assert.Equal("Scenic", found.SceneObject.Name);
        Assert.False(found.SceneObject.IsPersistent);

        scenic.ReloadScene();
        // The reloaded scene brings its own instance.
        CountingService again = CountingService.Instance;
        Assert.NotSame(found, again);
        Assert.True(found.IsDestroyed);
        Assert.Equal(2, CountingService.Initialized);
    }

    [Fact]
    public void NewWorldGetsItsOwnInstanceEvenWhenTheOldOneLivesOn()
    {
        CountingService inFirst = CountingService.Instance;
        using (var second = new TestWorld())
        {
            CountingService inSecond = CountingService.Instance;
            Assert.NotSame(inFirst, inSecond);
            Assert.False(inFirst.IsDestroyed);
        }
        world.World.MakeCurrent();
        // One initialisation for each world; making the first one current again adds none.
        Assert.Equal(2, CountingService.Initialized);
    }
}
