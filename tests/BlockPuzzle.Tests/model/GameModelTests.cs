/*
 * Checks GameModel's rules for deals, placements, discards, hints and the end of the game. A test
 * either starts a seeded game or builds a position with Arranged, from a small catalogue, a board
 * picture and three tray entries, then calls Apply and reads the returned MoveResult and the game.
 * A refused move carries its Refusal and leaves the game as it was. An accepted one may clear
 * lines, deal once the tray is empty, re-deal once if the new tray fits nowhere, and end the game.
 */
using BlockPuzzle.Model;
using Xunit;
using static BlockPuzzle.Tests.Model.ModelFixtures;

namespace BlockPuzzle.Tests.Model;

public sealed class GameModelTests
{
    /// <summary>
    /// Shapes as pictures, a line break starting a new row. Tray and bag entries are positions in
    /// the list given to Catalogue, so reordering that list changes what a test's numbers mean.
    /// </summary>
    private const string ONE = "X", LINE2 = "XX", LINE5 = "XXXXX", COLUMN5 = "X\nX\nX\nX\nX", SQUARE2 = "XX\nXX";
    private static readonly string[] Empty = [];

    [Fact]
    public void TheRulesNumbersAreTheScenesConstants()
    {
        Assert.Equal((Const.MAX_HCOUNT, Const.MAX_VCOUNT), (Rules.BOARD_SIZE, Rules.BOARD_SIZE));
        Assert.Equal(Const.PREVIEW_COUNT, Rules.TRAY_SLOTS);
        Assert.Equal(Const.COUNT_FOR_ITEM_UNLOCK, Rules.UNLOCK_COUNT);
        Assert.Equal(Const.MAX_REWARDED_COUNT, Rules.MAX_DISCARDS);
        Assert.Equal(Const.BLOCK_SPRITE_COUNT, Rules.TILE_COUNT);
        Assert.Equal((Const.PREVIEW_MAX_HCOUNT, Const.PREVIEW_MAX_VCOUNT), (Rules.MAX_SHAPE_SIZE, Rules.MAX_SHAPE_SIZE));
        Assert.Equal(GameUI.MAX_HINTS, new GameModel(GameCatalogue(), GameSeed.Of(1)).HintLimit);
        // Scene and model directions must agree by number as well as by name, apart from upper
        // case; reordering just one of the enums fails here.
        for (int i = 0; i < 4; i++) Assert.Equal(((FallingType)i).ToString(), ((FallDirection)i).ToString().ToUpperInvariant());
    }

    [Fact]
    public void ANewGameHasItsFirstTrayDealtFromTheBagWithTiles()
    {
        var g = new GameModel(GameCatalogue(), GameSeed.Of(7));
        Assert.Equal(1, g.DealCount);
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(g.TrayShape(i), 0, GameCatalogue().Count - 1);
            Assert.InRange(g.TrayTile(i), 1, 8);
            Assert.True(g.TrayFits(i));
        }
        // A bag starts with each shape twice and the first tray takes three: with 19 shapes, 38 -
        // 3 = 35 are left.
        Assert.Equal(2 * GameCatalogue().Count - 3, g.Bag.Count);
        Assert.Equal((0, 0, 0, false, false), (g.Score, g.Slider, g.DiscardsUsed, g.IsFalling, g.IsOver));
    }

    [Fact]
    public void TheFirstTwoBagsHoldEveryShapeExactlyTwice()
    {
        // Three shapes: two deals empty the first bag of six, the next two the second.
        var g = new GameModel(Catalogue(ONE, LINE2, SQUARE2), GameSeed.Of(3));
        var drawn = new List<int>();
        for (int deal = 0; deal < 4; deal++)
        {
            for (int i = 0; i < 3; i++) drawn.Add(g.TrayShape(i));
            // Each piece still fits, so the discard is refused and changes nothing; it is
            // EmptyTray that brings on the next deal, by placing the last piece.
            for (int i = 0; i < 3; i++) Assert.True(g.Apply(Move.Discard(i)).Refusal is Refusal.NotGreyed);
            EmptyTray(g);
        }
        // Sorted, because the order within a bag is drawn and only its contents are fixed.
        Assert.Equal([0, 0, 1, 1, 2, 2], drawn.Take(6).Order());
        Assert.Equal([0, 0, 1, 1, 2, 2], drawn.Skip(6).Order());
    }

    // Places every tray piece somewhere free on an empty-enough board, so that the tray is dealt again.
    private static void EmptyTray(GameModel g)
    {
        // Expects a full tray: placing slot 2 deals the next tray just as the loop ends. Were slot
        // 2 empty, the deal would come earlier and the loop would go on into the new pieces.
        for (int i = 0; i < 3; i++)
        {
            var piece = g.TrayPiece(i);
            if (piece is null) continue;
            bool placed = false;
            // Refused tries leave the game unchanged, so the scan can simply try each anchor from
            // the top left.
            for (int r = 0; r < 8 && !placed; r++)
                for (int c = 0; c < 8 && !placed; c++)
                    placed = g.Apply(Move.Place(i, r, c)).Accepted;
            Assert.True(placed);
        }
    }

    [Fact]
    public void APlacementScoresItsCellsAndClearsTheRowAndColumnItCompletes()
    {
        var g = Arranged(Catalogue(ONE, LINE2), [
            "XXXXXXX.",
            ".......X",
            ".......X",
            ".......X",
            ".......X",
            ".......X",
            ".......X",
            ".......X"], [0, 1, 1]);
        var r = g.Apply(Move.Place(0, 0, 7));
        Assert.True(r.Accepted);
        Assert.Equal((0, 2, BoardMask.Bit(0, 7)), (r.Shape, r.Tile, r.PlacedCells));
        // Bit n of Rows or Columns stands for line n: 1 is row 0, 1 << 7 is column 7.
        Assert.Equal(new LineClear(Rows: 1, Columns: 1 << 7), r.Lines);
        Assert.Equal(1 + 30, r.Points);
        Assert.Equal(31, g.Score);
        Assert.Equal(0UL, g.Board);
        Assert.Equal(0, g.TileAt(0, 7));
        Assert.Equal(-1, g.TrayShape(0));
        // The slider goes up by one for this placement, although it clears two lines.
        Assert.Equal(1, g.Slider);
        // The crossing cell is listed once, in its row's run: 8 of the row, then 7 of the column.
        var order = r.Lines.CellsInOrder().ToList();
        Assert.Equal(15, order.Count);
        Assert.Equal(Enumerable.Range(0, 8).Select(c => (0, c)), order.Take(8));
        Assert.Equal(Enumerable.Range(1, 7).Select(row => (row, 7)), order.Skip(8));
    }

    /// <summary>
    /// With its pivot at the bottom right, the square at (0, 7) would reach row -1 and at (7, 0)
    /// column -1, both outside. At (1, 3) it covers rows 0 to 1 and columns 2 to 3, and column 3 is
    /// filled.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, Refusal.NoSuchSlot)]
    [InlineData(1, 0, 0, Refusal.EmptySlot)]
    [InlineData(2, 0, 0, Refusal.Greyed)]
    [InlineData(0, 0, 7, Refusal.OutsideBoard)]
    [InlineData(0, 7, 0, Refusal.OutsideBoard)]
    [InlineData(0, 1, 3, Refusal.Occupied)]
    public void APlacementTheRulesDoNotAllowIsRefusedAndChangesNothing(int slot, int row, int column, Refusal refusal)
    {
        // Slot 0 a 2 x 2 square (pivot bottom-right), slot 1 empty, slot 2 a 3 x 3 square that fits nowhere.
        var g = Arranged(Catalogue(ONE, SQUARE2, "XXX\nXXX\nXXX"), [
            "XX.XX.XX",
            "XX.XX.XX",
            "XX.XX.XX",
            "XX.XX.XX",
            "XX.XX.XX",
            "XX.XX.XX"], [1, -1, 2]);
        var before = g.Snapshot();
        var r = g.Apply(Move.Place(slot, row, column));
        Assert.Equal(refusal, r.Refusal);
        Assert.Equivalent(before, g.Snapshot());
    }

    [Fact]
    public void TheOtherMovesAreRefusedWithTheirReasons()
    {
        var g = Arranged(Catalogue(ONE, LINE5), [".XXXXXXX"], [1, 0, 1]);
        Assert.Equal(Refusal.ItemLocked, g.Apply(Move.UseGravity).Refusal);
        Assert.Equal(Refusal.NotGreyed, g.Apply(Move.Discard(1)).Refusal);
        Assert.Equal(Refusal.NotFalling, g.Apply(Move.Settle).Refusal);
        Assert.Equal(Refusal.UnknownMove, g.Apply(new Move((MoveKind)99)).Refusal);
        g.HintLimit = 1;
        Assert.True(g.Apply(Move.Hint).Accepted);
        Assert.Equal(Refusal.NoHintsLeft, g.Apply(Move.Hint).Refusal);
        // The refused hint is not counted.
        Assert.Equal(1, g.HintsUsed);
    }

    [Fact]
    public void AGreyedPieceMayBeDiscardedThreeTimesAGame()
    {
        var full = Enumerable.Repeat("XXXXXXXX", 7).Append("XXXXXX..").ToArray();
        var g = Arranged(Catalogue(ONE, LINE5, LINE2), full, [1, 1, 2]);
        Assert.False(g.TrayFits(0));
        var r = g.Apply(Move.Discard(0));
        Assert.Equal((true, 0, 1), (r.Accepted, r.DiscardedSlot, g.DiscardsUsed));
        // Bit n is slot n: only the two-cell piece in slot 2 fits the free cells (7, 6) and (7,
        // 7).
        Assert.Equal(0b100, r.FitSlots);
        Assert.True(g.Apply(Move.Discard(1)).Accepted);

        var spent = Arranged(Catalogue(ONE, LINE5, LINE2), full, [1, 1, 2], adjust: s => s.Discards = 3);
        Assert.Equal(Refusal.NoDiscardsLeft, spent.Apply(Move.Discard(0)).Refusal);
    }

    [Fact]
    public void DiscardingTheLastPieceDealsANewTray()
    {
        var full = Enumerable.Repeat("XXXXXXXX", 7).Append("XXXXXXX.").ToArray();
        // The five-cell piece does not fit the single hole, so it may be discarded, which empties
        // the tray.
        var g = Arranged(Catalogue(ONE, LINE5), full, [-1, 1, -1]);
        int deals = g.DealCount;
        var r = g.Apply(Move.Discard(1));
        Assert.NotNull(r.Deal);
        Assert.Equal(deals + 1, g.DealCount);
    }

    [Fact]
    public void AFreshTrayThatFitsNowhereIsReDealtOnceWithTheOneCellPieceInSlotZero()
    {
        // Two holes in every row and column, four apart: the one-cell piece fits, the long lines do not,
        // and filling one hole completes nothing.
        var board = Enumerable.Range(0, 8)
            .Select(r => new string(Enumerable.Range(0, 8).Select(c => c == r || c == (r + 4) % 8 ? '.' : 'X').ToArray())).ToArray();
        var g = Arranged(Catalogue(ONE, LINE5, COLUMN5), board, [0, -1, -1],
            adjust: s => s.Bag = [1, 2, 1]); // the next deal: three long lines
        var r = g.Apply(Move.Place(0, 0, 0));
        Assert.Equal(0, r.Lines.Count);
        // The tiles are copied from the deal itself, so only the shapes 1, 2, 1 are really
        // checked.
        Assert.Equal(new TrayDeal(1, r.Deal!.Value.Tile0, 2, r.Deal.Value.Tile1, 1, r.Deal.Value.Tile2), r.Deal);
        Assert.NotNull(r.ReDeal);
        Assert.Equal(0, r.ReDeal!.Value.Shape0);
        Assert.Equal(0, g.TrayShape(0));
        Assert.True(g.TrayFits(0));
        Assert.False(r.GameOver);
    }

    [Fact]
    public void AReDealThatStillFitsNowhereEndsTheGameWithoutAnotherReDeal()
    {
        // A full board (as a fixture: play never leaves complete lines standing) and one greyed piece left.
        var g = Arranged(Catalogue(ONE, LINE5, COLUMN5), Enumerable.Repeat("XXXXXXXX", 8).ToArray(), [1, -1, -1]);
        // A discard clears no lines, so the board stays full through both deals and even the
        // one-cell piece finds no place.
        var r = g.Apply(Move.Discard(0));
        Assert.NotNull(r.Deal);
        Assert.NotNull(r.ReDeal);
        Assert.Equal(0, g.TrayShape(0));
        Assert.True(r.GameOver);
        Assert.True(g.IsOver);
        Assert.Equal(0, r.FitSlots);
    }

    [Fact]
    public void ATrayWithPiecesLeftThatFitNowhereEndsTheGameAtOnceWithoutADeal()
    {
        // A checkerboard has no two free cells side by side: after the one-cell piece, the line fits nowhere.
        var checker = Enumerable.Range(0, 8).Select(r => r % 2 == 0 ? "X.X.X.X." : ".X.X.X.X").ToArray();
        var g = Arranged(Catalogue(ONE, LINE5, COLUMN5), checker, [0, 1, -1]);
        // Row 0 keeps three holes, so nothing clears. One piece is still in the tray, hence no
        // deal, and the unspent discards do not keep the game going.
        var r = g.Apply(Move.Place(0, 0, 1));
        Assert.True(r.Accepted);
        Assert.Null(r.Deal);
        Assert.Null(r.ReDeal);
        Assert.True(r.GameOver);
    }

    [Fact]
    public void GameOverRefusesEveryMove()
    {
        var g = Arranged(Catalogue(ONE, LINE5), Enumerable.Repeat("XXXXXXXX", 8).ToArray(), [1, -1, -1], adjust: s => s.Over = true);
        // GameOver takes precedence over the other reasons: Settle would otherwise be refused as
        // NotFalling.
        foreach (var m in new[] { Move.Place(0, 3, 3), Move.UseGravity, Move.Discard(0), Move.Hint, Move.Settle })
            Assert.Equal(Refusal.GameOver, g.Apply(m).Refusal);
    }
}
