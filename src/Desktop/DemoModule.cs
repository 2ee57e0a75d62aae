using System.Reflection;

namespace Desktop;

/// <summary>Stands in for the game until it registers its own module: a small demo of the engine.</summary>
public sealed class DemoModule : IGameModule
{
    public string Title => "Vellomar Block Puzzle";
    public string Company => "VellomarGames";
    public string Product => "BlockPuzzle";

    public string Version =>
        typeof(DemoModule).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(DemoModule).Assembly.GetName().Version?.ToString() ?? "0";
}
