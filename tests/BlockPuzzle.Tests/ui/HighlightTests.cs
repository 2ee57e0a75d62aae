/*
 * Checks that an image carrying a Highlight has faded to alpha 0.35 after 120 world steps and is
 * back at 1 after 120 more.
 */
using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class HighlightTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void HighlightPulsesToALowOpacityAndBack()
    {
        Canvas canvas = Ui.Canvas("Canvas");
        Image image = Ui.Image(canvas.Transform, "Glow", Vector2.Zero, new Vector2(10f, 10f));
        image.SceneObject.AddComponent<Highlight>();
        world.Step(120); // 2 s
        // Rounded to two decimals, so the pulse need not hit its extreme exactly.
        Assert.Equal(0.35f, image.Color.A, 2);
        world.Step(120);
        Assert.Equal(1f, image.Color.A, 2);
    }
}
