using Engine;

namespace BlockPuzzle;

/// <summary>Registers the game's data with a world: the embedded text files (shapes, settings) and the data assets built from them.</summary>
public static class GameResources
{
    /// <summary>Adds the game's data to <paramref name="world"/>; call once, before the first scene loads. The art, sound and layouts are <see cref="BlockPuzzleGame.Register"/>'s.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var resources = world.Resources;
        resources.AddEmbeddedResources(typeof(GameResources).Assembly);
        resources.Register(Config.RESOURCE_PATH, () =>
            Config.Parse(resources.LoadRequired<TextAsset>(Config.RESOURCE_PATH).Text, "resource '" + Config.RESOURCE_PATH + "'"));
    }
}
