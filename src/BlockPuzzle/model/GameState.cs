namespace BlockPuzzle.Model;

/// <summary>
/// The whole state of one game as plain values, for saves (and for tests): <see cref="GameModel.Snapshot"/>
/// makes one, <see cref="GameModel.TryRestore"/> checks every value of one read back from a file and
/// continues the game exactly, deals included.
/// </summary>
public sealed class GameState
{
    /// <summary>The catalogue's <see cref="ShapeCatalogue.Name"/>; a state from another catalogue is refused.</summary>
    public string Catalogue { get; set; } = "";
    public ulong Seed { get; set; }
    /// <summary>The daily game's date (yyyymmdd), or 0 for an ordinary game.</summary>
    public int DailyDate { get; set; }

    /// <summary>Row-major, 64 entries: 0 for an empty cell, 1 to 8 for a tile.</summary>
    public int[] Tiles { get; set; } = new int[Rules.BOARD_SIZE * Rules.BOARD_SIZE];
    /// <summary>Per slot: catalogue index, or -1 for an empty slot.</summary>
    public int[] TrayShapes { get; set; } = [-1, -1, -1];
    /// <summary>Per slot: tile 1 to 8 of the piece (0 for an empty slot).</summary>
    public int[] TrayTiles { get; set; } = new int[Rules.TRAY_SLOTS];
    /// <summary>Per slot: the piece fit somewhere at the last check (false: greyed).</summary>
    public bool[] TrayFits { get; set; } = new bool[Rules.TRAY_SLOTS];

    /// <summary>The deal bag, drawn from the end.</summary>
    public int[] Bag { get; set; } = [];
    /// <summary>The re-deal's bag, drawn from the end.</summary>
    public int[] ReDealBag { get; set; } = [];
    public ulong DealStream { get; set; }
    public ulong ReDealStream { get; set; }
    public ulong DirectionStream { get; set; }
    /// <summary>Trays dealt so far (the first one included).</summary>
    public int Deals { get; set; }

    public int Score { get; set; }
    public int Slider { get; set; }
    public FallDirection Direction { get; set; }
    /// <summary>The direction of a fall that has not come to rest, or null.</summary>
    public FallDirection? Falling { get; set; }
    public int Discards { get; set; }
    public int Hints { get; set; }
    public bool Over { get; set; }
}
