/*
 * Checks the slow vertical bob that Planet gives its scene object, from the start height down and
 * up again, without sideways movement.
 */
using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class PlanetTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void PlanetBobsTwoUnitsDownAndBack()
    {
        var planet = new SceneObject("Planet");
        planet.Transform.Position = new Vector3(5f, 30f, 0f);
        planet.AddComponent<Planet>();
        world.Step(1500); // 25 s
        // Height is compared to one decimal, 30 - 2 = 28, while X must stay exactly equal.
        Assert.Equal(28f, planet.Transform.Position.Y, 1);
        Assert.Equal(5f, planet.Transform.Position.X);
        world.Step(1500);
        Assert.Equal(30f, planet.Transform.Position.Y, 1);
    }
}
