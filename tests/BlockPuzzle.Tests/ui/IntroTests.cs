/*
 * Checks the intro scene and the change from it to the game scene. The timing test builds a small
 * world around a single Intro, while the other two run the real scenes through GameSceneFixture.
 * Drawn lists the visible images, and the last test compares the list from the first frame with
 * one taken two steps later.
 */
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class IntroTests
{
    [Fact]
    public void IntroAsksForSixtyFramesAndLoadsTheGameSceneAfterOneSecond()
    {
        using var world = new TestWorld(() => TestWorld.Add<Intro>());
        // An empty scene is enough, because the test only asks for the name of the active one.
        world.World.Scenes.Register(GameUI.GAME_SCENE, static () => { });
        world.Step();
        Assert.Equal(60, Time.TargetFrameRate);
        // The two waits lie on either side of the one-second mark: at 0.95 s the start scene must
        // still be active, at 1.05 s the game scene.
        world.Host.StepSeconds(0.95f);
        Assert.Equal(TestWorld.SCENE, world.World.Scenes.ActiveScene);
        world.Host.StepSeconds(0.1f);
        Assert.Equal(GameUI.GAME_SCENE, world.World.Scenes.ActiveScene);
    }

    [Fact]
    public void IntroSceneShowsTheTitle()
    {
        using var game = new GameSceneFixture(startScene: BlockPuzzleGame.INTRO_SCENE);
        var labels = new List<Label>();
        foreach (var canvas in new[] { SceneObject.Find("Canvas")! }) canvas.GetComponentsInChildren(labels);
        // The texts are joined in the order the search finds them, so the title has to come before
        // the subtitle in the canvas.
        Assert.Equal(Const.TITLE.ToUpperInvariant(), string.Join(" ", labels.Where(l => l.Name is "Title" or "Subtitle").Select(l => l.Text)));
    }

    // What a host would draw now: every image of an enabled canvas that is shown and not fully transparent.
    private static List<(Image image, Sprite? sprite)> Drawn(World world)
    {
        var shown = new List<(Image, Sprite?)>();
        var images = new List<Image>();
        for (int i = 0; i < world.Canvases.Count; i++)
        {
            var canvas = world.Canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            images.Clear();
            canvas.SceneObject.GetComponentsInChildren(images);
            foreach (var image in images)
                if (image.Enabled && (image.Color * image.StateTint).A > 0f) shown.Add((image, image.Sprite));
        }
        return shown;
    }

    [Fact]
    public void TheFirstPictureOfTheGameSceneShowsOnlyWhatItsNextFramesShow()
    {
        using var game = new GameSceneFixture(startScene: BlockPuzzleGame.INTRO_SCENE);
        Assert.True(game.Host.RunUntil(() => game.World.Scenes.ActiveScene == GameUI.GAME_SCENE, 120));
        // Nothing of the new scene has started yet, and this is the picture a host draws after this frame.
        var first = Drawn(game.World);
        game.Step(2);
        var settled = Drawn(game.World);
        foreach (var (image, sprite) in first)
        {
            // An image without a sprite passes only if it is dark, judged by red below 0.5, or
            // more than half transparent.
            Assert.True(sprite is not null || image.Color.R < 0.5f || image.Color.A < 0.5f,
                $"'{image.Name}' is drawn as a plain light rectangle before the scene has started");
            // Image and sprite are looked up as a pair, so an image that stays visible but changes
            // its sprite fails too.
            Assert.True(settled.Contains((image, sprite)), $"'{image.Name}' ({sprite?.Name ?? "no sprite"}) shows in the first picture only");
        }
    }
}
