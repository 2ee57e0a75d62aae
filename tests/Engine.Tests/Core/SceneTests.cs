/*
 * Checks scene changes through the static Scenes class: a load asked for during a frame takes
 * effect at that frame's end, and an unregistered name is refused at once. The scenes are
 * registered on the host's world before they are loaded.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void LoadingReplacesTheSceneAtTheEndOfTheFrameAndKeepsPersistentObjects()
    {
        SceneObject kept = null!, dropped = null!;
        using var host = TestScene.Start(() =>
        {
            kept = new SceneObject("kept");
            SceneObject.DontDestroyOnLoad(kept);
            dropped = new SceneObject("dropped");
        });
        int builds = 0;
        host.World.Scenes.Register("B", () => { builds++; new SceneObject("fresh"); });
        host.World.Scenes.Register("C", () => { });
        var runner = kept.AddComponent<LogBehaviour>();
        host.Step();
        // A wait of 0 still needs a later frame, so the load is asked for inside the next Step and
        // not here.
        runner.Delay(0f, () => Scenes.Load("B"));
        host.Step(); // the delayed call asks for the load during the frame...
        Assert.Equal("B", host.World.Scenes.ActiveScene); // ...and it happens at its end
        Assert.Equal(1, builds);
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(SceneObject.Find("fresh"));
    }

    [Fact]
    public void UnknownSceneIsAnErrorThatNamesIt()
    {
        using var host = TestScene.Start(() => { });
        var e = Assert.Throws<ArgumentException>(() => Scenes.Load("Nowhere"));
        Assert.Contains("'Nowhere'", e.Message);
        // Test is the scene that TestScene.Start registered; the message must mention it beside
        // the unknown name.
        Assert.Contains("Test", e.Message);
    }
}
