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
        world.World.Scenes.Register(GameUI.GAME_SCENE, static () => { });
        world.Step();
        Assert.Equal(60, Time.TargetFrameRate);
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
        Assert.Equal(Const.TITLE.ToUpperInvariant(), string.Join(" ", labels.Where(l => l.Name is "Title" or "Subtitle").Select(l => l.Text)));
    }
}
