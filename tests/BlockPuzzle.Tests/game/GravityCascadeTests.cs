using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Game;

/// <summary>
/// The gravity item in a whole game continued from a saved position: the fall completes lines, they clear (only
/// they), score, count in the statistics, show their feedback and stop glowing, and the cells left fall again.
/// The boards are worked out by hand; digits are tile colours, so the test also sees which cells survived.
/// </summary>
public sealed class GravityCascadeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gravity-cascade-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    public static TheoryData<FallingType, string[], string[], int> Cascades => new()
    {
        {
            // Every column holds a cell, columns 0 and 6 two: row 7 fills and clears, and the upper cells of those
            // two columns (tiles 1 and 5) fall into it.
            FallingType.DOWN,
            ["1.......",
             ".2......",
             "..3.....",
             "...4..5.",
             "....5...",
             ".....6.7",
             "......7.",
             "8......."],
            ["........",
             "........",
             "........",
             "........",
             "........",
             "........",
             "........",
             "1.....5."],
            1
        },
        {
            // Every row holds two or three cells: columns 6 and 7 fill and clear together, and the third cells of
            // rows 1 and 6 (tiles 3 and 6) fall on to column 7.
            FallingType.RIGHT,
            ["1.2.....",
             "3..4..5.",
             ".6.....7",
             "8.1.....",
             "..2.3...",
             "4......5",
             ".6.7.8..",
             "1......2"],
            ["........",
             ".......3",
             "........",
             "........",
             "........",
             "........",
             ".......6",
             "........"],
            2
        },
    };

    [Theory]
    [MemberData(nameof(Cascades))]
    public void AFallThatCompletesLinesClearsOnlyThemScoresCountsShowsAndFallsAgain(FallingType direction, string[] before, string[] after, int lines)
    {
        var saved = new SavedGame
        {
            Board = before,
            Tray = [(SavedGame.ONE, 1), (SavedGame.SQUARE2, 4), (SavedGame.LINE3_H, 6)],
            Score = 100,
            Slider = Const.COUNT_FOR_ITEM_UNLOCK,
            Item = direction,
        };
        using var game = saved.Continue(dir);
        game.StepSeconds(1.1f);
        Assert.True(game.UI.IsResumed);
        Assert.Equal(before, SavedGame.BoardOnScreen(game));
        int linesBefore = GameStats.Of(game.World).LinesCleared;
        var feedback = SceneObject.FindObjectOfType<ClearFeedback>()!;

        game.Host.PressKey(Key.G);
        game.Step();
        Assert.True(game.Host.RunUntil(() => game.Board.FallingBlockCount == 0 && !game.Board.IsSettling && game.Context.IsInputEnabled, 900),
            "the fall never settled");
        game.Step(2);

        Assert.Equal(after, SavedGame.BoardOnScreen(game));
        Assert.Equal(100 + Board.LineScore(lines), game.UI.Score);
        Assert.Equal(linesBefore + lines, GameStats.Of(game.World).LinesCleared);
        var shown = Assert.Single(feedback.Pops, p => p.Showing);
        Assert.Equal("+" + Board.LineScore(lines), shown.Points.Text);
        Assert.Equal(ClearFeedback.LinesName(lines), shown.Name.Text);
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                Assert.False(game.Board[r, c].GlowImage is { Enabled: true }, $"cell ({r}, {c}) still glows");
        Assert.False(game.Context.IsGameOver);
    }
}
