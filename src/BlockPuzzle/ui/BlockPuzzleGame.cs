using BlockPuzzle.Art;
using BlockPuzzle.Replays;
using Engine;

namespace BlockPuzzle;

/// <summary>The one entry point a host calls: every resource of the game and its two scenes.</summary>
public static class BlockPuzzleGame
{
    /// <summary>The scene a host loads first.</summary>
    public const string INTRO_SCENE = "Intro";

    /// <summary>The game scene, loaded by the intro and by every restart.</summary>
    public const string GAME_SCENE = GameUI.GAME_SCENE;

    /// <summary>
    /// Registers the embedded resources (shapes, settings, configuration), the generated art and sound,
    /// the popup layouts and the scenes "Intro" and "GameScene" with <paramref name="world"/>; returns the
    /// name of the scene to load first. Call once per world, after its services are set.
    /// </summary>
    public static string Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameResources.Register(world);
        RegisterPresentation(world);
        RegisterScenes(world);
        ReplayRecorder.Attach(world);
        Online.LeaderboardSubmitter.Attach(world);
        return INTRO_SCENE;
    }

    /// <summary>The generated pictures and sounds and the popup layouts.</summary>
    internal static void RegisterPresentation(World world)
    {
        GameArt.Register(world.Resources);
        FrameworkResources.Register(world.Resources);
    }

    internal static void RegisterScenes(World world)
    {
        world.Scenes.Register(INTRO_SCENE, IntroSceneLayout.Build);
        world.Scenes.Register(GAME_SCENE, GameSceneLayout.Build);
    }
}
