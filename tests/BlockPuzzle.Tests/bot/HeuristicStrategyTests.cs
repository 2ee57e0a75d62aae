using BlockPuzzle.Bot;
using BlockPuzzle.Model;
using Xunit;

namespace BlockPuzzle.Tests.Bot;

public sealed class HeuristicStrategyTests
{
    private static readonly BotShape Single = BotShape.Parse("X");
    private static readonly BotShape Square3 = BotShape.Parse("XXX\nXXX\nXXX");
    private static readonly BotShape Line5 = BotShape.Parse("XXXXX");

    [Fact]
    public void PrefersThePlacementThatClearsALine()
    {
        var s = new BotSituation
        {
            Board = BoardMask.FromPicture("", "", "", "", "", "", "", "XXXXXXX."),
            Slot0 = Single,
        };
        Assert.Equal(BotDecision.Place(0, 7, 7), new HeuristicStrategy().Decide(s));
    }

    [Fact]
    public void PlacesPiecesInTheOrderThatLetsTheLastOneFit()
    {
        // The 3 x 3 square fits only in the bottom-right corner, and only after the single cell clears row 7.
        ulong board = BoardMask.FromPicture(
            "X.X.X.X.",
            ".X.X.X.X",
            "X.X.X.X.",
            ".X.X.X.X",
            "X.X.X.X.",
            "X.X.X...",
            "X.X.X...",
            "XXXX.XXX");
        var s = new BotSituation { Board = board, Slot0 = Square3, Slot1 = Single };
        var d = new HeuristicStrategy().Decide(s);
        Assert.Equal(BotDecision.Place(1, 7, 4), d);
    }

    [Fact]
    public void KeepsRoomForTheLargestShapes()
    {
        // A single cell in the middle of an empty board blocks 3 x 3 squares and 5-lines in many places;
        // in a corner it blocks the fewest.
        var s = new BotSituation { Board = 0, Slot0 = Single };
        var d = new HeuristicStrategy().Decide(s);
        Assert.Equal(BotAction.Place, d.Action);
        Assert.True(d.Row is 0 or 7 && d.Column is 0 or 7, $"placed at ({d.Row}, {d.Column}), not in a corner");
    }

    [Fact]
    public void UsesGravityWhenTheFallClearsLines()
    {
        // Every column holds one cell: falling down fills and clears the bottom row.
        ulong board = BoardMask.FromPicture("X.X.X.X.", ".X.X.X.X");
        var s = new BotSituation { Board = board, Slot0 = Single, Gravity = FallDirection.Down };
        Assert.Equal(BotAction.Gravity, new HeuristicStrategy().Decide(s).Action);
        // A fall that moves nothing is no use.
        s = new BotSituation { Board = BoardMask.FromPicture("XXX.....", "X......."), Slot0 = Single, Gravity = FallDirection.Left };
        Assert.Equal(BotAction.Place, new HeuristicStrategy().Decide(s).Action);
    }

    [Fact]
    public void DiscardsAGreyedPieceWhenNoLineOfPlayPlacesEverything()
    {
        // Two empty cells in every row and column, none next to another: single cells fit, complete
        // nothing, and the 5-line can never fit.
        ulong board = BoardMask.Full;
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                if ((r + c) % 4 == 0) board &= ~BoardMask.Bit(r, c);
        var s = new BotSituation { Board = board, Slot0 = Single, Slot1 = Line5, DiscardableSlots = 0b10, DiscardsLeft = true };
        Assert.Equal(BotDecision.Discard(1), new HeuristicStrategy().Decide(s));

        // Not offered yet, but discards are left: wait for the button rather than end the game.
        s.DiscardableSlots = 0;
        Assert.Equal(BotAction.Wait, new HeuristicStrategy().Decide(s).Action);

        // No discards left: place what fits.
        s.DiscardsLeft = false;
        Assert.Equal(BotAction.Place, new HeuristicStrategy().Decide(s).Action);
    }

    [Fact]
    public void KeepsAFittingPieceInHandSoThatAGreyedPieceCanStillBeDiscarded()
    {
        // Two 5 x 5 squares never fit together. Placing the single cell first would leave the second
        // square alone and greyed: game over. A square first keeps the single, and the game, alive.
        var square5 = BotShape.Parse("XXXXX\nXXXXX\nXXXXX\nXXXXX\nXXXXX");
        var s = new BotSituation { Board = 0, Slot0 = Single, Slot1 = square5, Slot2 = square5, DiscardsLeft = true };
        var d = new HeuristicStrategy().Decide(s);
        Assert.Equal(BotAction.Place, d.Action);
        Assert.NotEqual(0, d.Slot);
    }

    [Fact]
    public void DoesNothingWhenNoPieceFits()
    {
        var s = new BotSituation { Board = BoardMask.Full, Slot0 = Single };
        Assert.Equal(BotDecision.Nothing, new HeuristicStrategy().Decide(s));
        Assert.Equal(BotDecision.Nothing, new RandomStrategy(1).Decide(s));
    }

    [Fact]
    public void DecidingAllocatesNothing()
    {
        var strategy = new HeuristicStrategy();
        var s = new BotSituation { Board = BoardMask.FromPicture("XX.XX...", "X......X"), Slot0 = Square3, Slot1 = Line5, Slot2 = Single, Gravity = FallDirection.Up };
        strategy.Decide(s);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) strategy.Decide(s);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
    private static readonly BotShape Ell = BotShape.Parse("X.\nX.\nXX");
    private static readonly BotShape Square2 = BotShape.Parse("XX\nXX");

    public static TheoryData<string[], int> CoachBoards => new()
    {
        { ["", "", "", "", "", "", "", ""], 0 },
        { ["XXXXXXX.", "XXXXXXX.", "XXXXXXX.", "", "", "", "", "XX.XX.XX"], 1 },
        { ["X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", "X.X.X...", "X.X.X...", "XXXX.XXX"], 2 },
        { ["XXXX.XXX", "XXX...XX", "XX.....X", "X.......", "XX.....X", "XXX...XX", "XXXX.XXX", "XXXXXXXX"], 3 },
    };

    // The coach asks the same search the bot decides with: its hint is the bot's first move on a fresh look.
    [Theory]
    [MemberData(nameof(CoachBoards))]
    public void TheBestPlacementIsTheMoveTheBotWouldMake(string[] picture, int trayKind)
    {
        BotShape?[] tray = trayKind switch
        {
            0 => [Square3, Line5, Single],
            1 => [Ell, Single, Square2],
            2 => [Square3, Single, null],
            _ => [Line5, Ell, Square3],
        };
        var s = new BotSituation { Board = BoardMask.FromPicture(picture), Slot0 = tray[0], Slot1 = tray[1], Slot2 = tray[2], DiscardsLeft = true };
        var coach = new HeuristicStrategy();
        Assert.True(coach.TryBestPlacement(s, out var hint));
        Assert.Equal(new HeuristicStrategy().Decide(s), hint);
        // Asking again, or deciding in between, changes neither answer.
        var bot = new HeuristicStrategy();
        var first = bot.Decide(s);
        Assert.True(bot.TryBestPlacement(s, out var again));
        Assert.Equal(hint, again);
        Assert.Equal(first, hint);
    }

    [Fact]
    public void TheBestPlacementSkipsALeadingDiscardAndFailsWhenNothingFits()
    {
        ulong board = BoardMask.Full;
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                if ((r + c) % 4 == 0) board &= ~BoardMask.Bit(r, c);
        var s = new BotSituation { Board = board, Slot0 = Single, Slot1 = Line5, DiscardableSlots = 0b10, DiscardsLeft = true };
        var strategy = new HeuristicStrategy();
        Assert.Equal(BotDecision.Discard(1), new HeuristicStrategy().Decide(s));
        Assert.True(strategy.TryBestPlacement(s, out var hint));
        Assert.Equal(BotAction.Place, hint.Action);
        Assert.Equal(0, hint.Slot);
        Assert.True(Single.TryCover(hint.Row, hint.Column, out ulong cells) && (cells & board) == 0);

        Assert.False(strategy.TryBestPlacement(new BotSituation { Board = BoardMask.Full, Slot0 = Single, Slot1 = Line5 }, out var none));
        Assert.Equal(BotDecision.Nothing, none);
        Assert.False(strategy.TryBestPlacement(new BotSituation { Board = 0 }, out _));
    }

    [Fact]
    public void FindingTheBestPlacementAllocatesNothing()
    {
        var strategy = new HeuristicStrategy();
        var s = new BotSituation { Board = BoardMask.FromPicture("XX.XX...", "X......X"), Slot0 = Square3, Slot1 = Line5, Slot2 = Single };
        strategy.TryBestPlacement(s, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) strategy.TryBestPlacement(s, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
