/*
 * Tests the BG component, which shows a picture on two images, drifts one and pulses the other's
 * alpha. Each test sets the component up on an inactive object, activates it and steps a test
 * world at 60 steps a second.
 */
using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class BGTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private static Sprite Picture(string name) => new(name, new Texture(name, 4, 4));

    [Fact]
    public void BackgroundWithOnePictureShowsItTwiceDriftsAndPulses()
    {
        Canvas canvas = Ui.Canvas("Canvas");
        Image bg = Ui.Image(canvas.Transform, "Bg", new Vector2(10f, 20f), new Vector2(100f, 100f));
        Image add = Ui.Image(canvas.Transform, "Add", Vector2.Zero, new Vector2(100f, 100f));
        Sprite only = Picture("only");
        var holder = new SceneObject("BG");
        // The object stays inactive until the fields are set, so the component does not start
        // without them.
        holder.SetActive(false);
        BG decoration = holder.AddComponent<BG>();
        decoration.Bg = bg;
        decoration.Add = add;
        decoration.Sprites = [only];
        Vector3 start = bg.Transform.Position;
        holder.SetActive(true);

        world.Step(180); // 3 s: the pulse reaches its low point
        Assert.Same(only, bg.Sprite);
        Assert.Same(only, add.Sprite);
        Assert.Equal(0.3f, add.Color.A, 2);
        // Together with the 180 steps above this makes 1200, or 20 s. The drift covers 80 units on
        // each axis in that time and needs another 1200 steps to return.
        world.Step(1020); // 20 s: the drift reaches its far point
        Assert.Equal(start.X - 80f, bg.Transform.LocalPosition.X, 0);
        Assert.Equal(start.Y - 80f, bg.Transform.LocalPosition.Y, 0);
        world.Step(1200); // and back
        Assert.Equal(start.X, bg.Transform.LocalPosition.X, 0);
    }

    [Fact]
    public void BackgroundWithoutPicturesFailsNamingTheField()
    {
        var holder = new SceneObject("BG");
        holder.SetActive(false);
        BG decoration = holder.AddComponent<BG>();
        Canvas canvas = Ui.Canvas("Canvas");
        decoration.Bg = Ui.Image(canvas.Transform, "Bg", Vector2.Zero, Vector2.One);
        decoration.Add = Ui.Image(canvas.Transform, "Add", Vector2.Zero, Vector2.One);
        holder.SetActive(true);
        // The missing pictures are reported on the first step, not on activation, so the step is
        // what must throw.
        var error = Assert.Throws<InvalidOperationException>(() => world.Step());
        Assert.Contains("Sprites", error.Message);
    }
}
