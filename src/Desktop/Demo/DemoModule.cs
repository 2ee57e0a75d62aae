using System.Reflection;
using Engine;

namespace Desktop.Demo;

/// <summary>Stands in for the game until it registers its own module: a small scene of the engine.</summary>
public sealed class DemoModule : IGameModule
{
    public string Title => "Vellomar Block Puzzle";
    public string Company => "VellomarGames";
    public string Product => "BlockPuzzle";

    public string Version =>
        typeof(DemoModule).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(DemoModule).Assembly.GetName().Version?.ToString() ?? "0";

    public string Setup(World world)
    {
        world.Scenes.Register(DemoScene.Name, DemoScene.Build);
        return DemoScene.Name;
    }
}
