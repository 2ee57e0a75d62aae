using BlockPuzzle.Tests.Support;
using Xunit;

namespace BlockPuzzle.Tests.Game;

public sealed class BoardLinesTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void FourCellDropFillsAtPointOneScoresAndReportsAtPointTwo()
    {
        game.Give(0, "XX\nXX");
        game.Drop(0, 4, 4);
        // The drop frame: input off, "Fill", slot emptied, cells only focused.
        Assert.False(game.Context.IsInputEnabled);
        Assert.Equal(1, game.Sounds("Fill"));
        Assert.Null(game.Preview(0).BlockSetData);
        Assert.Equal(0, game.Sounds("Return"));
        Assert.Equal([(3, 3), (3, 4), (4, 3), (4, 4)], game.FocusedCells());
        Assert.Empty(game.Cells(b => b.IsFilled));

        game.Step(5);
        Assert.Empty(game.Cells(b => b.IsFilled));
        Assert.DoesNotContain("AddScore 4", game.Events);
        game.Step(1); // 0.1 s
        Assert.Equal([(3, 3), (3, 4), (4, 3), (4, 4)], game.Cells(b => b.IsFilled));
        Assert.Equal("AddScore 4", game.Events[^1]);

        game.Step(5);
        Assert.False(game.Context.IsInputEnabled);
        game.Step(1); // 0.2 s
        Assert.True(game.Context.IsInputEnabled);
        Assert.Equal(["AddScore 4", "FilledBlockCount 4", "CheckPreviewBlocks"], game.Events[^3..]);
        Assert.Empty(game.FocusedCells());
        Assert.Equal(0, game.Sounds("Remove"));
        Assert.Equal(0, game.Host.Vibration.Count);
        Assert.Null(game.Board.CurrentPreview);
    }
}
