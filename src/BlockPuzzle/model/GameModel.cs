using System.Numerics;

namespace BlockPuzzle.Model;

/// <summary>
/// One game's rules and state, with no engine and no scene: the board (a mask of filled cells and a tile per
/// cell), the tray, the bags, the score, the gravity item's slider, direction and running fall, the discards and
/// hints used, the daily date and whether the game is over. <see cref="Apply"/> takes a <see cref="Move"/>,
/// and returns what it did or why it was refused.
/// </summary>
/// <remarks>
/// Which draws are rules: the shape and the tile of every dealt piece and the item's direction. They come from
/// three generators of the game's own, made from its seed: one for the deals (the bag's shuffles and the
/// tiles), one for the re-deals (a bag of their own), one for the item's directions. Each fresh deal takes
/// exactly three pieces from the deal bag, so the n-th deal depends on the seed alone, however the game was
/// played: a re-deal, a refill, a discard or a use of the item shifts nothing that comes later. Everything else
/// random (gravity animation delays, shakes, the grey-out order, the backdrop) is looks and draws elsewhere.
/// </remarks>
public sealed class GameModel
{
    // Streams of the game's seed; their numbers are part of the deal rule (changing one changes every game).
    private const int DEAL_STREAM = 0, REDEAL_STREAM = 1, DIRECTION_STREAM = 2;
    private const int CELLS = Rules.BOARD_SIZE * Rules.BOARD_SIZE;

    private readonly ShapeCatalogue catalogue;
    private readonly DealRandom deals, reDeals, directions;
    private readonly List<int> bag = new(), reDealBag = new();
    private readonly BoardModel grid = new();
    private readonly int[] trayShapes = [-1, -1, -1];
    private readonly int[] trayTiles = new int[Rules.TRAY_SLOTS];
    private readonly bool[] trayFits = new bool[Rules.TRAY_SLOTS];

    /// <summary>A new game: the first tray is dealt at once (the screen shows it after its one-second pause).</summary>
    public GameModel(ShapeCatalogue catalogue, GameSeed seed, int dailyDate = 0)
        : this(catalogue, seed, dailyDate, dealFirst: true)
    {
    }

    // Without the first deal: a screen deals it after its pause (the bag stays empty until then).
    internal GameModel(ShapeCatalogue catalogue, GameSeed seed, int dailyDate, bool dealFirst)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        if (dailyDate != 0 && !GameSeed.IsDate(dailyDate)) throw new ArgumentOutOfRangeException(nameof(dailyDate), dailyDate, "a daily game's date is written yyyymmdd");
        this.catalogue = catalogue;
        Seed = seed;
        DailyDate = dailyDate;
        deals = DealRandom.For(seed, DEAL_STREAM);
        reDeals = DealRandom.For(seed, REDEAL_STREAM);
        directions = DealRandom.For(seed, DIRECTION_STREAM);
        Direction = (FallDirection)directions.Below(4);
        if (dealFirst) DealFirst();
    }

    /// <summary>The game's first tray (tested, never re-dealt: any piece fits an empty board); once only.</summary>
    internal void DealFirst()
    {
        if (DealCount > 0) return;
        var first = new MoveResult(default);
        DealTray(first);
        CheckTray(first, reDealAllowed: false);
    }

    /// <summary>The daily game of <paramref name="yyyymmdd"/>: its seed is made from the date.</summary>
    public static GameModel Daily(ShapeCatalogue catalogue, int yyyymmdd) => new(catalogue, GameSeed.ForDay(yyyymmdd), yyyymmdd);

    private GameModel(ShapeCatalogue catalogue, GameState s)
    {
        this.catalogue = catalogue;
        Seed = new GameSeed(s.Seed);
        DailyDate = s.DailyDate;
        deals = new DealRandom(s.DealStream);
        reDeals = new DealRandom(s.ReDealStream);
        directions = new DealRandom(s.DirectionStream);
        for (int i = 0; i < CELLS; i++) grid.Set(i / Rules.BOARD_SIZE, i % Rules.BOARD_SIZE, s.Tiles[i]);
        for (int i = 0; i < Rules.TRAY_SLOTS; i++)
        {
            trayShapes[i] = s.TrayShapes[i];
            trayTiles[i] = s.TrayShapes[i] < 0 ? 0 : s.TrayTiles[i];
            trayFits[i] = s.TrayShapes[i] >= 0 && s.TrayFits[i];
        }
        bag.AddRange(s.Bag);
        reDealBag.AddRange(s.ReDealBag);
        DealCount = s.Deals;
        Score = s.Score;
        Slider = s.Slider;
        Direction = s.Direction;
        Falling = s.Falling;
        DiscardsUsed = s.Discards;
        HintsUsed = s.Hints;
        IsOver = s.Over;
    }

    public ShapeCatalogue Catalogue => catalogue;
    public GameSeed Seed { get; }

    /// <summary>The daily game's date (yyyymmdd), or 0 for an ordinary game.</summary>
    public int DailyDate { get; }

    /// <summary>Filled cells, bit row * 8 + column (row 0 the top).</summary>
    public ulong Board => grid.Filled;

    /// <summary>The board with its rules; the screen's board component works on this one.</summary>
    public BoardModel BoardModel => grid;

    /// <summary>The tile of a cell: 0 when empty, 1 to 8 otherwise.</summary>
    public int TileAt(int row, int column) => grid.TileAt(row, column);

    /// <summary>The catalogue index in slot <paramref name="slot"/>, or -1 for an empty slot.</summary>
    public int TrayShape(int slot) => trayShapes[CheckSlot(slot)];

    /// <summary>The shape in slot <paramref name="slot"/>, or null.</summary>
    public Shape? TrayPiece(int slot) => trayShapes[CheckSlot(slot)] is int i and >= 0 ? catalogue[i] : null;

    /// <summary>The tile (1 to 8) of slot <paramref name="slot"/>'s piece, or 0.</summary>
    public int TrayTile(int slot) => trayTiles[CheckSlot(slot)];

    /// <summary>Whether slot <paramref name="slot"/>'s piece fit somewhere at the last check; false (greyed) otherwise.</summary>
    public bool TrayFits(int slot) => trayFits[CheckSlot(slot)];

    /// <summary>The deal bag, drawn from the end.</summary>
    public IReadOnlyList<int> Bag => bag;

    /// <summary>The re-deal's bag, drawn from the end.</summary>
    public IReadOnlyList<int> ReDealBag => reDealBag;

    /// <summary>Trays dealt so far, the first one included (re-deals not counted).</summary>
    public int DealCount { get; private set; }

    public int Score { get; private set; }

    /// <summary>Cells filled since the item was last used, at most 30; the item is usable at 30.</summary>
    public int Slider { get; private set; }

    public bool ItemUnlocked => Slider >= Rules.UNLOCK_COUNT;

    /// <summary>The direction of the item's next use.</summary>
    public FallDirection Direction { get; private set; }

    /// <summary>The direction of the fall under way, until a <see cref="Move.Settle"/> finds no complete line.</summary>
    public FallDirection? Falling { get; private set; }

    public bool IsFalling => Falling.HasValue;

    public int DiscardsUsed { get; private set; }
    public int HintsUsed { get; private set; }

    /// <summary>Hints a game allows; the screen raises it for practice. Three by default.</summary>
    public int HintLimit { get; set; } = 3;

    public bool IsOver { get; private set; }

    /// <summary>Whether the piece in <paramref name="slot"/> may be discarded now.</summary>
    public bool CanDiscard(int slot) =>
        !IsOver && (uint)slot < Rules.TRAY_SLOTS && trayShapes[slot] >= 0 && !trayFits[slot] && DiscardsUsed < Rules.MAX_DISCARDS;

    /// <summary>Applies <paramref name="move"/>: what it did, or, with the state unchanged, why it was refused.</summary>
    public MoveResult Apply(Move move) => Apply(move, new MoveResult(move));

    /// <summary>
    /// <see cref="Apply(Move)"/> into <paramref name="into"/>, cleared first, which it returns: a caller that applies move
    /// after move (the game screen) reuses one result instead of making one a move.
    /// </summary>
    internal MoveResult Apply(Move move, MoveResult into)
    {
        var result = into.Clear(move);
        var refusal = IsOver ? Refusal.GameOver : move.Kind switch
        {
            MoveKind.Place => Place(move, result),
            MoveKind.UseGravity => UseGravity(result),
            MoveKind.Discard => Discard(move.Slot, result),
            MoveKind.Hint => Hint(),
            MoveKind.Settle => Settle(result),
            _ => Refusal.UnknownMove,
        };
        result.Refusal = refusal;
        result.Score = Score;
        result.Slider = Slider;
        result.FitSlots = FitSlots();
        return result;
    }

    /// <summary>
    /// Applies <paramref name="move"/> and, when it started a fall, settles it to the end at once (players without
    /// a screen: the bot, headless replays). The first result is the move's own.
    /// </summary>
    public List<MoveResult> ApplyAndSettle(Move move)
    {
        var results = new List<MoveResult> { Apply(move) };
        if (results[0].Accepted && move.Kind != MoveKind.Settle)
            while (IsFalling && !IsOver) results.Add(Apply(Move.Settle));
        return results;
    }

    private Refusal Place(Move move, MoveResult result)
    {
        int slot = move.Slot;
        if ((uint)slot >= Rules.TRAY_SLOTS) return Refusal.NoSuchSlot;
        if (trayShapes[slot] < 0) return Refusal.EmptySlot;
        if (!trayFits[slot]) return Refusal.Greyed;
        var shape = catalogue[trayShapes[slot]];
        if (!shape.TryCover(move.Row, move.Column, out ulong cells)) return Refusal.OutsideBoard;
        if ((cells & grid.Filled) != 0) return Refusal.Occupied;

        int tile = trayTiles[slot];
        result.Shape = trayShapes[slot];
        result.Tile = tile;
        result.PlacedCells = cells;
        grid.Place(cells, tile);
        trayShapes[slot] = -1;
        trayTiles[slot] = 0;
        Score += shape.CellCount;
        // Every complete line clears, also one a fall has completed and not yet cleared.
        result.Lines = ClearLines();
        if (Slider < Rules.UNLOCK_COUNT) Slider = Math.Min(Rules.UNLOCK_COUNT, Slider + shape.CellCount);
        AfterTrayChange(result);
        return Refusal.None;
    }

    private Refusal UseGravity(MoveResult result)
    {
        if (!ItemUnlocked) return Refusal.ItemLocked;
        Slider = 0;
        var direction = Direction;
        // Cells still falling ignore a second use; the item is spent all the same.
        if (!IsFalling)
        {
            Falling = direction;
            result.Fall = grid.Fall(direction);
        }
        Direction = (FallDirection)directions.Below(4);
        result.NextDirection = Direction;
        return Refusal.None;
    }

    private Refusal Settle(MoveResult result)
    {
        if (Falling is not { } direction) return Refusal.NotFalling;
        var lines = ClearLines();
        result.Lines = lines;
        if (lines.Count > 0)
        {
            result.Fall = grid.Fall(direction);
            return Refusal.None;
        }
        Falling = null;
        result.FallEnded = true;
        AfterTrayChange(result);
        return Refusal.None;
    }

    private Refusal Discard(int slot, MoveResult result)
    {
        if ((uint)slot >= Rules.TRAY_SLOTS) return Refusal.NoSuchSlot;
        if (trayShapes[slot] < 0) return Refusal.EmptySlot;
        if (trayFits[slot]) return Refusal.NotGreyed;
        if (DiscardsUsed >= Rules.MAX_DISCARDS) return Refusal.NoDiscardsLeft;
        trayShapes[slot] = -1;
        trayTiles[slot] = 0;
        trayFits[slot] = false;
        DiscardsUsed++;
        result.DiscardedSlot = slot;
        AfterTrayChange(result);
        return Refusal.None;
    }

    private Refusal Hint()
    {
        if (IsFalling) return Refusal.Falling;
        if (HintsUsed >= HintLimit) return Refusal.NoHintsLeft;
        bool any = false;
        for (int i = 0; i < Rules.TRAY_SLOTS; i++)
            any |= trayShapes[i] >= 0 && catalogue[trayShapes[i]].FitsSomewhere(grid.Filled);
        if (!any) return Refusal.NothingFits;
        HintsUsed++;
        return Refusal.None;
    }

    // After a placement, a discard or a fall that ended: deal an empty tray, then check which pieces fit.
    private void AfterTrayChange(MoveResult result)
    {
        bool empty = trayShapes[0] < 0 && trayShapes[1] < 0 && trayShapes[2] < 0;
        if (empty) DealTray(result);
        CheckTray(result, reDealAllowed: empty);
    }

    // Marks which pieces fit. None: a fresh tray is re-dealt once; otherwise the game is over, unless a fall is
    // still running (its lines are not cleared yet, and it checks the tray again when it comes to rest).
    private void CheckTray(MoveResult result, bool reDealAllowed)
    {
        result.TrayChecked = true;
        while (true)
        {
            bool any = false;
            for (int i = 0; i < Rules.TRAY_SLOTS; i++)
            {
                trayFits[i] = trayShapes[i] >= 0 && catalogue[trayShapes[i]].FitsSomewhere(grid.Filled);
                any |= trayFits[i];
            }
            if (any) return;
            if (!reDealAllowed) break;
            ReDealTray(result);
            reDealAllowed = false;
        }
        if (IsFalling) return;
        IsOver = true;
        result.GameOver = true;
    }

    private void DealTray(MoveResult result)
    {
        for (int i = 0; i < Rules.TRAY_SLOTS; i++) DrawInto(i, bag, deals);
        DealCount++;
        result.Deal = CurrentTray();
    }

    private void ReDealTray(MoveResult result)
    {
        trayShapes[0] = 0;
        trayTiles[0] = 1 + reDeals.Below(Rules.TILE_COUNT);
        for (int i = 1; i < Rules.TRAY_SLOTS; i++) DrawInto(i, reDealBag, reDeals);
        result.ReDeal = CurrentTray();
    }

    // Refill when empty (every index twice, shuffled), take the last index, then draw the piece's tile.
    private void DrawInto(int slot, List<int> from, DealRandom random)
    {
        if (from.Count == 0) Refill(from, random);
        trayShapes[slot] = from[^1];
        from.RemoveAt(from.Count - 1);
        trayTiles[slot] = 1 + random.Below(Rules.TILE_COUNT);
    }

    // Every catalogue index twice, shuffled (Fisher-Yates from the end).
    private void Refill(List<int> into, DealRandom random)
    {
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < catalogue.Count; i++) into.Add(i);
        for (int n = into.Count; n > 1; n--)
        {
            int k = random.Below(n);
            (into[k], into[n - 1]) = (into[n - 1], into[k]);
        }
    }

    private TrayDeal CurrentTray() => new(trayShapes[0], trayTiles[0], trayShapes[1], trayTiles[1], trayShapes[2], trayTiles[2]);

    private LineClear ClearLines()
    {
        var lines = grid.ClearCompleteLines();
        Score += lines.Points;
        return lines;
    }

    private int FitSlots()
    {
        int bits = 0;
        for (int i = 0; i < Rules.TRAY_SLOTS; i++)
            if (trayFits[i]) bits |= 1 << i;
        return bits;
    }

    private static int CheckSlot(int slot) =>
        (uint)slot < Rules.TRAY_SLOTS ? slot : throw new ArgumentOutOfRangeException(nameof(slot), slot, "a tray slot is 0, 1 or 2");

    // The screen's own operations of the design (called on their own, as tests and tools do) reach the game here;
    // play changes the game through Apply only.

    /// <summary>Starts a fall towards <paramref name="direction"/> without the item (the board's own operation).</summary>
    internal FallStep StartFall(FallDirection direction)
    {
        Falling = direction;
        return grid.Fall(direction);
    }

    // What the screen's own tray checks and deals decide, which nobody keeps: one result reused for them.
    private readonly MoveResult screenResult = new(default);

    /// <summary>The tray check of the screen's bus: deals an empty tray, then marks which pieces fit (game over when none).
    /// The result is reused by the next check.</summary>
    internal MoveResult CheckTrayNow(bool? reDealAllowed = null)
    {
        var result = screenResult.Clear(default);
        if (IsOver) return result;
        bool empty = trayShapes[0] < 0 && trayShapes[1] < 0 && trayShapes[2] < 0;
        if (reDealAllowed is null && empty) DealTray(result);
        CheckTray(result, reDealAllowed ?? empty);
        result.FitSlots = FitSlots();
        result.Score = Score;
        return result;
    }

    /// <summary>Deals a tray now, whatever the tray holds; with <paramref name="forceOne"/> it is the re-deal.</summary>
    internal void DealNow(bool forceOne)
    {
        var result = screenResult.Clear(default);
        if (forceOne) ReDealTray(result);
        else DealTray(result);
    }

    /// <summary>Refills the deal bag when it is empty.</summary>
    internal void RefillBagIfEmpty()
    {
        if (bag.Count == 0) Refill(bag, deals);
    }

    /// <summary>Puts a piece (catalogue index, -1 empty) with its tile into a slot.</summary>
    internal void SetFits(int slot, bool fits) => trayFits[CheckSlot(slot)] = fits && trayShapes[slot] >= 0;

    /// <summary>Sets the item's slider (0 to 30).</summary>
    internal void SetSlider(int value) => Slider = Math.Clamp(value, 0, Rules.UNLOCK_COUNT);

    internal void SetSlot(int slot, int shape, int tile)
    {
        CheckSlot(slot);
        trayShapes[slot] = shape;
        trayTiles[slot] = shape < 0 ? 0 : Math.Clamp(tile, 1, Rules.TILE_COUNT);
        if (shape < 0) trayFits[slot] = false;
    }

    /// <summary>The whole state as plain values (a save).</summary>
    public GameState Snapshot()
    {
        var t = new int[CELLS];
        for (int i = 0; i < CELLS; i++) t[i] = grid.TileAt(i / Rules.BOARD_SIZE, i % Rules.BOARD_SIZE);
        return new GameState
        {
            Catalogue = catalogue.Name,
            Seed = Seed.Value,
            DailyDate = DailyDate,
            Tiles = t,
            TrayShapes = (int[])trayShapes.Clone(),
            TrayTiles = (int[])trayTiles.Clone(),
            TrayFits = (bool[])trayFits.Clone(),
            Bag = bag.ToArray(),
            ReDealBag = reDealBag.ToArray(),
            DealStream = deals.State,
            ReDealStream = reDeals.State,
            DirectionStream = directions.State,
            Deals = DealCount,
            Score = Score,
            Slider = Slider,
            Direction = Direction,
            Falling = Falling,
            Discards = DiscardsUsed,
            Hints = HintsUsed,
            Over = IsOver,
        };
    }

    /// <summary>
    /// Continues a game from <paramref name="state"/>, which may come from a damaged or foreign file: every value
    /// is checked, and the first one that is wrong is named in <paramref name="error"/>.
    /// </summary>
    public static bool TryRestore(ShapeCatalogue catalogue, GameState state, out GameModel? game, out string? error)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(state);
        game = null;
        error = Check(catalogue, state);
        if (error is not null) return false;
        game = new GameModel(catalogue, state);
        return true;
    }

    private static string? Check(ShapeCatalogue catalogue, GameState s)
    {
        if (s.Catalogue != catalogue.Name) return $"it was made with another set of shapes ({s.Catalogue}, not {catalogue.Name})";
        if (s.DailyDate != 0 && !GameSeed.IsDate(s.DailyDate)) return $"daily date {s.DailyDate} is not a date";
        if (s.Tiles is not { Length: CELLS }) return $"the board has {s.Tiles?.Length ?? 0} cells, not {CELLS}";
        for (int i = 0; i < CELLS; i++)
            if ((uint)s.Tiles[i] > Rules.TILE_COUNT) return $"cell ({i / Rules.BOARD_SIZE}, {i % Rules.BOARD_SIZE}) has tile {s.Tiles[i]}, not 0 to {Rules.TILE_COUNT}";
        if (s.TrayShapes is not { Length: Rules.TRAY_SLOTS } || s.TrayTiles is not { Length: Rules.TRAY_SLOTS } || s.TrayFits is not { Length: Rules.TRAY_SLOTS })
            return $"the tray does not have {Rules.TRAY_SLOTS} slots";
        for (int i = 0; i < Rules.TRAY_SLOTS; i++)
        {
            int shape = s.TrayShapes[i];
            if (shape < -1 || shape >= catalogue.Count) return $"tray slot {i} holds shape {shape}, not -1 to {catalogue.Count - 1}";
            if (shape >= 0 && s.TrayTiles[i] is < 1 or > Rules.TILE_COUNT) return $"tray slot {i} has tile {s.TrayTiles[i]}, not 1 to {Rules.TILE_COUNT}";
        }
        if (CheckBag(s.Bag, catalogue.Count, "the deal bag") is { } bagError) return bagError;
        if (CheckBag(s.ReDealBag, catalogue.Count, "the re-deal bag") is { } reDealError) return reDealError;
        if (s.Deals < 0) return $"{s.Deals} trays dealt";
        if (s.Score < 0) return $"score {s.Score} is negative";
        if (s.Slider is < 0 or > Rules.UNLOCK_COUNT) return $"slider {s.Slider} is not 0 to {Rules.UNLOCK_COUNT}";
        if (!Enum.IsDefined(s.Direction)) return $"item direction {(int)s.Direction} is not a direction";
        if (s.Falling is { } f && !Enum.IsDefined(f)) return $"fall direction {(int)f} is not a direction";
        if (s.Discards is < 0 or > Rules.MAX_DISCARDS) return $"{s.Discards} discards used, not 0 to {Rules.MAX_DISCARDS}";
        if (s.Hints < 0) return $"{s.Hints} hints used";
        return null;
    }

    private static string? CheckBag(int[]? bag, int shapes, string name)
    {
        if (bag is null) return $"{name} is missing";
        if (bag.Length > 2 * shapes) return $"{name} holds {bag.Length} pieces, more than {2 * shapes}";
        Span<int> counts = shapes <= 256 ? stackalloc int[shapes] : new int[shapes];
        foreach (int i in bag)
        {
            if ((uint)i >= (uint)shapes) return $"{name} holds shape {i}, not 0 to {shapes - 1}";
            if (++counts[i] > 2) return $"{name} holds shape {i} more than twice";
        }
        return null;
    }
}
