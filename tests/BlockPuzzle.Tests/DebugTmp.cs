/*
 * Prints the three tray slots of a game seeded with 5 after its first deal; it asserts nothing, so
 * only an exception fails it.
 */
using BlockPuzzle.Tests.Support;
using Xunit;
using Xunit.Abstractions;
namespace BlockPuzzle.Tests;
public class DebugTmp(ITestOutputHelper o)
{
    [Fact]
    public void Dbg()
    {
        using var game = new GameSceneFixture(seed: 5);
        game.StepToFirstDeal();
        for (int i = 0; i < 3; i++) o.WriteLine($"{game.UI.Model.TrayShape(i)} tile {game.UI.Model.TrayTile(i)} fits {game.UI.Model.TrayFits(i)} view {game.Preview(i).IsRemovable} sprite {game.Preview(i).CurrentSprite?.Name}");
    }
}
