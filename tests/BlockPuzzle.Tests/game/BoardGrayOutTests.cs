/*
 * Checks the timing of the board's grey-out by counting frames from the GrayScale call to each
 * greyed cell and to the callback, at 60 frames per second.
 */
using BlockPuzzle.Tests.Support;
using Xunit;

namespace BlockPuzzle.Tests.Game;

public sealed class BoardGrayOutTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private List<Block> Greying() => game.Cells(b => b.GrayScaleShader!.Enabled).Select(rc => game.Board[rc.Item1, rc.Item2]).ToList();

    [Fact]
    public void EmptyBoardReportsAfterHalfASecondAndGreysNothing()
    {
        // -1 stands for "not called yet"; the callback stores the frames elapsed since the call.
        int doneAt = -1;
        int start = game.Host.Frame;
        game.Board.GrayScale(() => doneAt = game.Host.Frame - start);
        // Stepping past frame 30 also catches a repeated callback, since a second one would
        // overwrite doneAt.
        game.Step(40);
        Assert.Equal(30, doneAt);
        Assert.Empty(Greying());
    }

    [Fact]
    public void TenCellsGreyFiftyMillisecondsApartAndTheCallbackFollowsAtOneSecond()
    {
        game.FillBoard("XXXXX", "", "", "", "", "", "", "XXXXX");
        int doneAt = -1;
        int start = game.Host.Frame;
        game.Board.GrayScale(() => doneAt = game.Host.Frame - start);
        game.Fill(4, 4); // filled after the call: not greyed

        game.Step(12); // 0.2 s: the shuffle and the cell tweens are set up; a tween starts counting next frame
        Assert.Empty(Greying());
        game.Step(1);
        Assert.Single(Greying());
        // Cell k, counted from 0, starts at 0.2 + 0.05k s. The ninth is due at frame 36 and the
        // tenth at frame 39, so frame 38 still shows nine.
        game.Step(25);
        Assert.Equal(9, Greying().Count);
        game.Step(1); // 0.65 s
        Assert.Equal(10, Greying().Count);
        Assert.True(Greying().Count(b => b.GrayScaleShader!.Strength < 1f) >= 1);
        game.Step(9); // 0.8 s
        Assert.All(Greying(), b => Assert.Equal(1f, b.GrayScaleShader!.Strength));
        Assert.DoesNotContain(game.Board[4, 4], Greying());
        Assert.Equal(-1, doneAt);
        game.Step(12);
        Assert.Equal(60, doneAt);
    }
}
