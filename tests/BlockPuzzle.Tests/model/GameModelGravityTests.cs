/*
 * Checks the gravity item of GameModel, whose fall runs in steps. Apply(UseGravity) moves the
 * cells in the model at once and marks the game as falling; each Apply(Settle) then clears the
 * lines still complete and either starts the next fall or ends the falling. Until then the board
 * may hold complete lines, and other moves can still be made on it. Unlocked arranges a game with
 * a full slider and a chosen direction, and one test holds the whole cascade against
 * BoardMask.Fall.
 */
using BlockPuzzle.Model;
using Xunit;
using static BlockPuzzle.Tests.Model.ModelFixtures;

namespace BlockPuzzle.Tests.Model;

public sealed class GameModelGravityTests
{
    private static readonly ShapeCatalogue Small = Catalogue("X", "XX", "XXXXX");

    /// <summary>
    /// Tray numbers index Small: 0 is one cell, 1 two, 2 five, and -1 an empty slot. Without the
    /// full slider UseGravity would be refused as locked.
    /// </summary>
    private static GameModel Unlocked(string[] board, FallDirection direction, int[]? tray = null) =>
        Arranged(Small, board, tray ?? [0, 0, 0], adjust: s =>
        {
            s.Slider = Rules.UNLOCK_COUNT;
            s.Direction = direction;
        });

    [Fact]
    public void TheItemCompactsEveryLineAndTheCellsCarryTheirTiles()
    {
        var g = Unlocked([".X.X...X"], FallDirection.Right);
        var r = g.Apply(Move.UseGravity);
        Assert.True(r.Accepted);
        Assert.True(g.IsFalling);
        Assert.Equal(0, g.Slider);
        Assert.Equal(FallDirection.Right, r.Fall!.Direction);
        // Column 7 stays; the cell of column 3 starts first, then the one of column 1.
        Assert.Equal([new CellFall(0, 3, 0, 6, 0, 0), new CellFall(0, 1, 0, 5, 0, 1)], r.Fall.Cells);
        // The board is already the fallen one while IsFalling is true; the Settle below completes
        // no line and only ends the fall.
        Assert.Equal(BoardMask.FromPicture(".....XXX"), g.Board);
        Assert.Equal((1, 1, 0), (g.TileAt(0, 5), g.TileAt(0, 6), g.TileAt(0, 1)));
        Assert.Equal(r.NextDirection, g.Direction);

        var settled = g.Apply(Move.Settle);
        Assert.True(settled.FallEnded);
        Assert.True(settled.TrayChecked);
        Assert.False(g.IsFalling);
    }

    [Fact]
    public void AFallThatCompletesARowClearsItOnSettlingAndFallsAgain()
    {
        // Down: every column holds a cell, so row 7 fills; column 0 holds two, so it refills row 7 after the clear.
        var g = Unlocked(["X.......", "", "XXXXXXX.", ".......X"], FallDirection.Down);
        g.Apply(Move.UseGravity);
        Assert.Equal(BoardMask.FromPicture("", "", "", "", "", "", "X.......", "XXXXXXXX"), g.Board);
        var first = g.Apply(Move.Settle);
        Assert.Equal(new LineClear(Rows: 1 << 7, Columns: 0), first.Lines);
        Assert.Equal(10, first.Points);
        Assert.NotNull(first.Fall);
        Assert.Equal([new CellFall(6, 0, 7, 0, 0, 0)], first.Fall!.Cells);
        Assert.True(g.IsFalling);
        var last = g.Apply(Move.Settle);
        Assert.True(last.FallEnded);
        Assert.Equal(BoardMask.Bit(7, 0), g.Board);
        Assert.Equal(10, g.Score);
    }

    [Fact]
    public void SettlingToTheEndGivesTheRulesOwnFall()
    {
        // On many boards the model's cascade ends where the bot's one-step rule does, with the same points.
        var random = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            // A cell is filled when either ANDed pair has its bit, a chance of 1/4 + 1/4 - 1/16,
            // which fills about 7/16 of the board.
            ulong board = (ulong)random.NextInt64() & (ulong)random.NextInt64() | (ulong)random.NextInt64() & (ulong)random.NextInt64();
            // Complete lines are taken out because play leaves none standing before the item is
            // used; removing cells cannot complete another line, so one pass is enough.
            board &= ~LineClear.Of(board).Cells;
            var direction = (FallDirection)(i % 4);
            var g = Arranged(Small, BoardMask.Picture(board).Split('\n'), [0, 0, 0], adjust: s =>
            {
                s.Slider = Rules.UNLOCK_COUNT;
                s.Direction = direction;
            });
            var results = g.ApplyAndSettle(Move.UseGravity);
            ulong expected = BoardMask.Fall(board, direction, out int points, out int lines);
            Assert.Equal(BoardMask.Picture(expected), BoardMask.Picture(g.Board));
            Assert.Equal(points, g.Score);
            // The model reports lines step by step, the rule as one total.
            Assert.Equal(lines, results.Sum(r => r.Lines.Count));
            Assert.False(g.IsFalling);
        }
    }

    [Fact]
    public void APiecePlacedDuringAFallSeesTheFallenBoardAndClearsTheLinesTheFallCompleted()
    {
        var g = Unlocked(["X.......", ".XXXXXXX"], FallDirection.Down, tray: [0, 2, 0]);
        g.Apply(Move.UseGravity);
        // Row 7 is complete but not cleared yet; a piece placed now clears it together with its own lines.
        var r = g.Apply(Move.Place(0, 0, 0));
        Assert.Equal(new LineClear(Rows: 1 << 7, Columns: 0), r.Lines);
        Assert.Equal(1 + 10, r.Points);
        // No complete line is left, so this settle ends the fall, though the placed cell at (0, 0)
        // has nothing beneath it.
        var settle = g.Apply(Move.Settle);
        Assert.True(settle.FallEnded);
        Assert.Equal(0, settle.Lines.Count);
    }

    [Fact]
    public void NothingFitsDuringAFallIsNoGameOverUntilTheFallHasSettled()
    {
        // Even columns full, one cell in each odd column: falling down completes row 7 and the even columns,
        // and until they clear no two free cells lie side by side, so the two-cell piece fits nowhere.
        var g = Unlocked(["XXX.X.X.", "X.XXX.X.", "X.X.XXX.", "X.X.X.XX", "X.X.X.X.", "X.X.X.X.", "X.X.X.X.", "X.X.X.X."],
            FallDirection.Down, tray: [2, 1, -1]);
        g.Apply(Move.UseGravity);
        // Slot 0 holds the five-cell piece, which is greyed and may therefore be discarded.
        var discard = g.Apply(Move.Discard(0));
        Assert.True(discard.Accepted);
        Assert.True(discard.TrayChecked);
        Assert.Equal(0, discard.FitSlots);
        Assert.False(discard.GameOver);
        Assert.False(g.IsOver);

        var results = new List<MoveResult>();
        while (g.IsFalling) results.Add(g.Apply(Move.Settle));
        // Row 7 and columns 0, 2, 4 and 6 clear together. The odd columns held cells only in row
        // 7, so the board is then empty and the two-cell piece fits.
        Assert.Equal(5, results[0].Lines.Count);
        Assert.True(results[^1].FallEnded);
        Assert.True(g.TrayFits(1));
        Assert.False(g.IsOver);
    }

    [Fact]
    public void UsingTheItemAgainWhileCellsFallSpendsItAndMovesNothing()
    {
        var g = Unlocked(["X......X"], FallDirection.Left);
        g.Apply(Move.UseGravity);
        ulong fallen = g.Board;
        // Using the item empties the slider, so the snapshot's slider is filled again to allow a
        // second use during the same fall.
        var s = g.Snapshot();
        s.Slider = Rules.UNLOCK_COUNT;
        Assert.True(GameModel.TryRestore(Small, s, out var again, out _));
        var r = again!.Apply(Move.UseGravity);
        Assert.True(r.Accepted);
        Assert.Null(r.Fall);
        Assert.Equal(fallen, again.Board);
        Assert.Equal(0, again.Slider);
    }
}
