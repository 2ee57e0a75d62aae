using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Game;

public sealed class BoardGravityTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private void Settle()
    {
        Assert.True(game.Host.RunUntil(() => game.Board.FallingBlockCount == 0 && game.Context.IsInputEnabled, 600));
        game.Step(2);
    }

    [Theory]
    [InlineData(FallingType.LEFT, "X.XX.X..", "XXXX....")]
    [InlineData(FallingType.RIGHT, ".X.X...X", ".....XXX")]
    [InlineData(FallingType.LEFT, "XXXXXXX.", "XXXXXXX.")]
    [InlineData(FallingType.RIGHT, "X......X", "......XX")]
    public void HorizontalFallCompactsEachRowKeepingItsOrder(FallingType direction, string row, string expected)
    {
        game.FillBoard(row);
        game.Board.Fall(direction);
        Settle();
        Assert.Equal(expected, game.BoardPicture()[0]);
        Assert.DoesNotContain("AddScore", string.Join(",", game.Events));
    }

    [Fact]
    public void FitTestSeesTheCellsAFallMoved()
    {
        // Rows 0 to 6 X.X.X.X.: no 2 x 2 square fits. Falling LEFT changes no filled flag (cells change
        // slots) and completes no line, yet leaves the right half free; a fit test that kept its earlier
        // reading of the board would leave the square grey and could end the game.
        var square = BlockSet.Parse("XX\nXX", "square");
        var rows = Enumerable.Repeat("X.X.X.X.", Const.MAX_VCOUNT - 1).ToArray();
        game.FillBoard(rows);
        Assert.False(game.Board.IsRemovable(square));
        int changes = game.Board.FilledChanges;

        game.Board.Fall(FallingType.LEFT);
        Assert.NotEqual(changes, game.Board.FilledChanges);
        Assert.True(game.Board.IsRemovable(square));
        Settle();
        Assert.True(game.Board.IsRemovable(square));
        Assert.All(game.BoardPicture()[..7], row => Assert.Equal("XXXX....", row));
    }

    [Fact]
    public void EachBoardCountsOnlyItsOwnCellChanges()
    {
        int changes = game.Board.FilledChanges;
        using var other = new GameFixture();
        other.Fill(0, 0);
        Assert.Equal(changes, game.Board.FilledChanges);
        game.Fill(0, 0);
        Assert.Equal(changes + 1, game.Board.FilledChanges);
        Assert.True(game.Board.IsRemovable(BlockSet.Parse("X", "one")));
    }

    [Fact]
    public void CellMovesToTheHoleAndTheEmptyCellTakesItsOldSlotAtOnce()
    {
        var board = game.Board;
        var moving = board[0, 3];
        var empty = board[7, 3];
        moving.IsFilled = true;
        board.Fall(FallingType.DOWN);
        Assert.Same(moving, board[7, 3]);
        Assert.Same(empty, board[0, 3]);
        Assert.Equal(board.SlotPosition(0, 3), empty.Transform.Position);
        Assert.Equal(1, board.FallingBlockCount);
        // The picture still starts from the top.
        Assert.Equal(board.SlotPosition(0, 3), moving.Transform.Position);

        // It falls, overshoots and is mirrored back at its first six overshoots, and settles exactly on its slot at the seventh.
        int settleFrame = SettleFrame(board.SlotPosition(0, 3).Y, board.SlotPosition(7, 3).Y, rebounds: Const.MAX_BOUNCE + 1);
        game.Step(settleFrame - 1);
        Assert.Equal(1, board.FallingBlockCount);
        Assert.True(moving.Transform.Position.Y > board.SlotPosition(7, 3).Y);
        game.Step();
        Assert.Equal(0, board.FallingBlockCount);
        Assert.Equal(board.SlotPosition(7, 3).Y, moving.Transform.Position.Y, 3);
        Assert.Equal(board.SlotPosition(7, 3).X, moving.Transform.Position.X, 3);
    }

    // The frame (counted from the call) at which a cell falling down from y0 settles on end after the given
    // number of rebounds, with the gravity motion's rules at 60 frames per second: the acceleration grows by
    // 1 + dt every frame, each overshoot is mirrored with a tenth of the speed, the first motion step runs
    // in the frame after the call (the line's start delay is under one frame).
    private static int SettleFrame(float y0, float end, int rebounds)
    {
        float dt = 1f / 60f, p = y0, v = 0f, a = -Const.GRAVITY;
        int overshoots = 0;
        for (int frame = 1; frame < 10_000; frame++)
        {
            a += a * dt;
            v += a * dt;
            p += v * dt;
            if (p >= end) continue;
            if (overshoots++ == rebounds) return frame;
            p = end - (p - end);
            v = -v * Const.BOUNCY;
        }
        throw new InvalidOperationException("the model never settles");
    }

    [Fact]
    public void NearestCellOfALineStartsFirstAndACellWithoutAGapStays()
    {
        var board = game.Board;
        game.FillBoard(".X.X...X");
        Block one = board[0, 1], three = board[0, 3], seven = board[0, 7];
        var sevenAt = seven.Transform.Position;
        board.Fall(FallingType.RIGHT);
        Assert.Equal([seven, three, one], new[] { board[0, 7], board[0, 6], board[0, 5] });
        Assert.Equal(2, board.FallingBlockCount);
        int threeStarts = -1, oneStarts = -1;
        var threeAt = three.Transform.Position;
        var oneAt = one.Transform.Position;
        for (int frame = 1; frame <= 6; frame++)
        {
            game.Step();
            if (threeStarts < 0 && three.Transform.Position != threeAt) threeStarts = frame;
            if (oneStarts < 0 && one.Transform.Position != oneAt) oneStarts = frame;
        }
        Assert.Equal(1, threeStarts);
        Assert.InRange(oneStarts, threeStarts, 3);
        Assert.Equal(sevenAt, seven.Transform.Position);
    }

    [Fact]
    public void NothingMovesInLinesWithoutGapsAndTheSettleStillRuns()
    {
        game.FillBoard("XXXXXXXX".Remove(7), "X", "XX");
        game.Board.Fall(FallingType.LEFT);
        Assert.Equal(0, game.Board.FallingBlockCount);
        game.Step(2);
        Assert.Equal(["CheckPreviewBlocks"], game.Events);
        Assert.True(game.Context.IsInputEnabled);
    }

    [Fact]
    public void DirectionOutsideTheFourMovesNothingButSettles()
    {
        game.FillBoard("X.X", ".", "..X");
        game.Board.Fall((FallingType)4);
        Assert.Equal(0, game.Board.FallingBlockCount);
        game.Step(2);
        Assert.Equal(["X.X.....", "........", "..X....."], game.BoardPicture()[..3]);
        Assert.Equal(["CheckPreviewBlocks"], game.Events);
    }

    [Fact]
    public void AnotherFallWhileCellsAreFallingIsIgnored()
    {
        game.FillBoard("X");
        game.Board.Fall(FallingType.DOWN);
        game.Step(3);
        game.Board.Fall(FallingType.RIGHT);
        Assert.Equal(1, game.Board.FallingBlockCount);
        Settle();
        Assert.Equal("X.......", game.BoardPicture()[7]);
        Assert.Equal(["CheckPreviewBlocks"], game.Events);
    }

    [Fact]
    public void FallThatCompletesARowClearsItAndCascadesUntilNoLineIsComplete()
    {
        // Every column holds a cell, columns 0 and 5 hold two: DOWN fills row 7, which clears, and
        // the second cells of those columns fall into the bottom row.
        game.FillBoard("X....X..", "XXXXXXXX".Replace('X', '.'), ".XXXX.XX", "X....X..");
        int children = game.Board.Transform.ChildCount;
        game.Board.Fall(FallingType.DOWN);
        game.Step(5);
        Assert.True(game.Board.FallingBlockCount > 0);
        Assert.True(game.Context.IsInputEnabled); // falling leaves input on
        // The settle sees the last cell arrive in the same frame, finds the complete row and lights it up.
        Assert.True(game.Host.RunUntil(() => game.Board.FallingBlockCount == 0, 600));
        Assert.False(game.Context.IsInputEnabled);
        Assert.Equal(8, game.Cells(b => b.GlowImage!.Enabled).Count);
        Assert.Equal("XXXXXXXX", game.BoardPicture()[7]);
        game.Step(5);
        Assert.Empty(game.Events);
        game.Step(1); // 0.1 s after lighting up
        Assert.Equal(["AddScore 10"], game.Events);
        Assert.Equal(1, game.Sounds("Remove"));
        Assert.Equal(0, game.Host.Vibration.Count);
        Assert.False(Tweens.IsTweening(game.Scene.BoardBG));
        // The cells fall again at once: the grid already holds where they will land.
        Assert.Equal(["........", "X....X.."], game.BoardPicture()[6..]);
        Assert.Equal(2, game.Board.FallingBlockCount);

        Settle();
        Assert.Equal(["AddScore 10", "CheckPreviewBlocks"], game.Events);
        Assert.Equal(["........", "........", "........", "........", "........", "........", "........", "X....X.."], game.BoardPicture());
        Assert.True(game.Context.IsInputEnabled);
        Assert.Equal(children, game.Board.Transform.ChildCount);
        for (int c = 0; c < 8; c++) Assert.Equal(game.Board.SlotPosition(7, c), game.Board[7, c].Transform.Position);
    }

    [Fact]
    public void SettleThatCompletesTwoLinesScoresThirtyAndShakesOnlyTheBackground()
    {
        // RIGHT moves every row's two cells into columns 6 and 7, completing both columns.
        game.FillBoard("X.....X.", "X......X", ".X.X....", "X...X...", "XX......", "..X..X..", "....X.X.", "X.X.....");
        var boardPosition = game.Board.Transform.LocalPosition;
        game.Board.Fall(FallingType.RIGHT);
        Assert.True(game.Host.RunUntil(() => game.Events.Count > 0, 600));
        Assert.Equal(["AddScore 30"], game.Events);
        Assert.True(Tweens.IsTweening(game.Scene.BoardBG));
        Assert.False(Tweens.IsTweening(game.Board.Transform));
        Assert.Equal(boardPosition, game.Board.Transform.LocalPosition);
        Assert.Equal(0, game.Host.Vibration.Count);
        Settle();
        Assert.Equal(["AddScore 30", "CheckPreviewBlocks"], game.Events);
        Assert.Empty(game.Cells(b => b.IsFilled));
    }

    [Fact]
    public void ScriptedGameDropsPiecesThenUsesGravityWhichCompactsInOrderAndCascades()
    {
        // Column 3 and 4 each get a vertical line of five (rows 0-4); a horizontal three in row 7 at columns 0-2.
        game.Give(0, "X\nX\nX\nX\nX");
        game.Drop(0, 2, 3);
        game.Step(12);
        game.Give(1, "X\nX\nX\nX\nX");
        game.Drop(1, 2, 4);
        game.Step(12);
        game.Give(2, "XXX");
        game.Drop(2, 7, 1);
        game.Step(12);
        game.Give(0, "XXX");
        game.Drop(0, 7, 6);  // row 7: columns 0-2 and 5-7
        game.Step(12);
        Assert.Equal(["AddScore 5", "FilledBlockCount 5", "CheckPreviewBlocks", "AddScore 5", "FilledBlockCount 5", "CheckPreviewBlocks",
            "AddScore 3", "FilledBlockCount 3", "CheckPreviewBlocks", "AddScore 3", "FilledBlockCount 3", "CheckPreviewBlocks"],
            game.Events.Where(e => !e.StartsWith("Preview")));
        game.Events.Clear();

        // DOWN: columns 3 and 4 pour into rows 3-7, so row 7 completes and clears; the rest falls one row again.
        var topOfColumn3 = game.Board[0, 3];
        game.Board.Fall(FallingType.DOWN);
        Assert.Same(topOfColumn3, game.Board[3, 3]); // order kept: the top cell lands highest
        Settle();
        Assert.Equal(["AddScore 10", "CheckPreviewBlocks"], game.Events);
        Assert.Equal(["........", "........", "........", "........", "...XX...", "...XX...", "...XX...", "...XX..."], game.BoardPicture());
        Assert.Equal(1, game.Sounds("Remove"));
    }

    [Fact]
    public void PieceHeldDuringAFallDoesNotCompleteLinesForTheSettle()
    {
        game.FillBoard("X", "", "", "", "", "", "", "XXXXXXX.");
        game.Board.Fall(FallingType.DOWN);
        game.Give(0, "X");
        game.PickUp(0);
        game.MovePivotTo(0, 7, 7); // its focus would complete row 7
        Assert.Equal(8, game.CoveredCells().Count);
        Assert.True(game.Host.RunUntil(() => game.Board.FallingBlockCount == 0, 600));
        game.Step(8);
        Assert.DoesNotContain(game.Events, e => e.StartsWith("AddScore"));
        Assert.Contains("CheckPreviewBlocks", game.Events);
        Assert.Equal("XXXXXXX.", game.BoardPicture()[7]);
        Assert.True(game.Context.IsInputEnabled);

        game.Release(); // now the piece is placed and the row clears as a drop
        game.Step(12);
        Assert.Equal(["AddScore 1", "AddScore 10"], game.Events.Where(e => e.StartsWith("AddScore")));
        Assert.Equal("X.......", game.BoardPicture()[6]);
    }
}
