/*
 * Compares the small scene built by GameFixture with the shipped one, so that positions tested in
 * the first also hold in the second. Geometry turns a running scene into lines of text, and
 * comparing the two lists points to the element that differs.
 */
using System.Numerics;
using BlockPuzzle.Tests.Support;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class GameSceneLayoutTests
{
    // Where the board's cells and the tray's previews and discard buttons are, and how the covers look.
    private static List<string> Geometry(Board board, IReadOnlyList<Preview> previews)
    {
        var result = new List<string>();
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                result.Add($"cell {r},{c} {Round(board.SlotPosition(r, c))} cover {board[r, c].CoverImage!.Color}");
        result.Add($"board background {Round(board.BoardBG!.Position)}");
        foreach (var p in previews)
            result.Add($"{p.Name} {Round(p.ThisRT.Position)} home {Round(p.AncheredPosition)} discard {Round(p.AdsInfo.Button!.Transform.Position)}");
        return result;
    }

    /// <summary>
    /// Two decimals hide float noise, and Z is left out, so a difference in depth goes unnoticed.
    /// </summary>
    private static string Round(Vector3 v) => $"({v.X:0.##}, {v.Y:0.##})";

    [Fact]
    public void TestPlaySceneHasTheBoardAndTrayOfTheShippedGameScene()
    {
        List<string> shipped;
        // The lines are plain text and outlive the fixture, so the first game is closed before the
        // second starts.
        using (var game = new GameSceneFixture())
            shipped = Geometry(game.Board, game.UI.Previews);
        List<string> test;
        using (var play = new GameFixture())
            test = Geometry(play.Board, play.Scene.Previews);
        Assert.Equal(shipped, test);
    }
}
