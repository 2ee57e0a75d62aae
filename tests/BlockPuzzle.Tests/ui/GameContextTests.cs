/*
 * Checks how a scene's context starts out, what it collects from the scene and how its input
 * switch reaches the dispatcher. Two tests use the prepared fixture, while the last builds a bare
 * scene to leave the dispatcher out. A handler meant to see a game's events has to be added after
 * that game has started.
 */
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class GameContextTests
{
    [Fact]
    public void ContextResetsTheBusBeforeTheSceneRegistersAndGathersTheSceneObjects()
    {
        bool calledOld = false;
        // Added before the scene starts, so the handler belongs to the old bus. If it ran on the
        // later PickUp, handlers would be leaking from one game into the next.
        Events.Game.OnPreviewSelected.Add(_ => calledOld = true);
        using var game = new GameFixture();
        var context = game.Context;
        Assert.Same(game.Scene.BlockSet, context.BlockSet);
        Assert.Same(game.Scene.Dispatcher, context.InputDispatcher);
        Assert.Null(context.GameUI);
        Assert.Equal(0, context.RewardedCount);
        Assert.False(context.IsGameOver);
        Assert.True(context.IsInputEnabled);

        game.Give(0, "X");
        game.PickUp(0);
        Assert.False(calledOld);
        Assert.Contains("PreviewSelected Preview1", game.Events); // the board and the recorder registered on the new bus
        Assert.Same(game.Preview(0), game.Board.CurrentPreview);
    }

    [Fact]
    public void WithInputOffAPressOnAPieceDoesNothing()
    {
        using var game = new GameFixture();
        game.Give(0, "X");
        game.Context.IsInputEnabled = false;
        Assert.False(game.Scene.Dispatcher.Enabled);
        game.PickUp(0);
        game.Release();
        Assert.Empty(game.Events);
        Assert.Equal(0, game.Sounds("Pick"));
    }

    [Fact]
    public void InputSwitchWithoutADispatcherNamesTheMember()
    {
        using var host = new HeadlessHost();
        GameContext context = null!;
        host.World.Scenes.Register("S", () =>
        {
            new SceneObject("BlockSet").AddComponent<BlockSet>();
            context = new SceneObject("GameContext").AddComponent<GameContext>();
        });
        host.Start("S");
        // The scene starts without a dispatcher; only using the switch fails.
        var e = Assert.Throws<InvalidOperationException>(() => context.IsInputEnabled = false);
        Assert.Contains("GameContext.IsInputEnabled", e.Message);
    }
}
