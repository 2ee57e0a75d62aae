using Engine;

namespace BlockPuzzle;

/// <summary>Registers the game's resources with a world: the embedded text files (shapes, settings), the data assets built from them and the popup layouts.</summary>
public static class GameResources
{
    /// <summary>Adds every resource of the game to <paramref name="world"/>; call once, before the first scene loads.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var resources = world.Resources;
        resources.AddEmbeddedResources(typeof(GameResources).Assembly);
        resources.Register(Config.RESOURCE_PATH, () =>
            Config.Parse(resources.LoadRequired<TextAsset>(Config.RESOURCE_PATH).Text, "resource '" + Config.RESOURCE_PATH + "'"));
        FrameworkResources.Register(resources);
    }
}
