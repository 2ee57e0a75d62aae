using BlockPuzzle.Model;
using BlockPuzzle.Tests.Game;
using Xunit;

namespace BlockPuzzle.Tests.Model;

/// <summary>
/// The gravity fall on the bot's board mask, pinned against boards worked out by hand: every row moves in the
/// sideways falls and every column in the vertical ones, with up to seven cells each, and the cascades of the
/// whole-game test give the same boards and points.
/// </summary>
public sealed class BoardMaskFallTests
{
    public static TheoryData<FallDirection, string[], string[]> Compactions => new()
    {
        {
            // Rows hold 3, 1, 0, 5, 7, 2, 6 and 4 cells.
            FallDirection.Left,
            [".X..X.X.",
             ".......X",
             "........",
             "X.XX..XX",
             "XXX.XXXX",
             "...X...X",
             ".XXXXXX.",
             "X..X.X.X"],
            ["XXX.....",
             "X.......",
             "........",
             "XXXXX...",
             "XXXXXXX.",
             "XX......",
             "XXXXXX..",
             "XXXX...."]
        },
        {
            // Rows hold 2, 6, 4, 7, 1, 5, 0 and 3 cells.
            FallDirection.Right,
            ["X..X....",
             "XXX.XX.X",
             ".X.X.X.X",
             "XXXXXXX.",
             "X.......",
             "X.X.X.XX",
             "........",
             ".X..X.X."],
            ["......XX",
             "..XXXXXX",
             "....XXXX",
             ".XXXXXXX",
             ".......X",
             "...XXXXX",
             "........",
             ".....XXX"]
        },
        {
            // Columns hold 4, 0, 2, 7, 1, 6, 3 and 5 cells.
            FallDirection.Up,
            ["...X.X.X",
             "X..X...X",
             ".....XX.",
             "X..X.X.X",
             "...XXX..",
             "X..X..X.",
             "..XX.X.X",
             "X.XX.XXX"],
            ["X.XXXXXX",
             "X.XX.XXX",
             "X..X.XXX",
             "X..X.X.X",
             "...X.X.X",
             "...X.X..",
             "...X....",
             "........"]
        },
        {
            // Columns hold 0, 5, 3, 7, 2, 6, 1 and 4 cells.
            FallDirection.Down,
            [".XXXX.XX",
             "..XX.X..",
             ".X.X.X.X",
             ".X.XXX..",
             "..XX.X.X",
             ".X.X.X.X",
             ".X.X....",
             ".....X.."],
            ["........",
             "...X....",
             "...X.X..",
             ".X.X.X..",
             ".X.X.X.X",
             ".XXX.X.X",
             ".XXXXX.X",
             ".XXXXXXX"]
        },
    };

    [Theory]
    [MemberData(nameof(Compactions))]
    public void EveryLineFallsTowardsTheArrowKeepingItsCount(FallDirection direction, string[] before, string[] after)
    {
        ulong fallen = BoardMask.Fall(BoardMask.FromPicture(before), direction, out int points, out int lines);
        Assert.Equal(string.Join("\n", after), BoardMask.Picture(fallen));
        Assert.Equal((0, 0), (points, lines));
    }

    [Theory]
    [MemberData(nameof(GravityCascadeTests.Cascades), MemberType = typeof(GravityCascadeTests))]
    public void ACascadeEndsOnTheBoardAndPointsOfTheWholeGame(FallingType direction, string[] before, string[] after, int lines)
    {
        ulong fallen = BoardMask.Fall(BoardMask.FromPicture(Occupancy(before)), (FallDirection)direction, out int points, out int cleared);
        Assert.Equal(string.Join("\n", Occupancy(after)), BoardMask.Picture(fallen));
        Assert.Equal((Board.LineScore(lines), lines), (points, cleared));
    }

    // Tile digits as filled cells.
    private static string[] Occupancy(string[] tiles) =>
        tiles.Select(row => new string(row.Select(ch => ch == '.' ? '.' : 'X').ToArray())).ToArray();
}
