using System.Reflection;
using BlockPuzzle;
using Engine;

namespace Desktop.Game;

/// <summary>The block puzzle itself, as the host runs it.</summary>
public sealed class BlockPuzzleModule : IGameModule
{
    public string Title => Const.TITLE;
    public string Company => Const.COMPANY;
    public string Product => "BlockPuzzle";

    public string Version =>
        typeof(BlockPuzzleModule).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BlockPuzzleModule).Assembly.GetName().Version?.ToString() ?? "0";

    // The generated art and sound build on a worker while the window opens and the intro shows.
    public void Prepare() => _ = GameArt.BuildInBackground();

    public string Setup(World world)
    {
        _ = GameArt.BuildInBackground();
        return BlockPuzzleGame.Register(world);
    }
}
