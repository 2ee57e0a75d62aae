namespace BlockPuzzle.Model;

/// <summary>
/// The fixed numbers of the rules, as the model uses them (the scene's <c>Const</c> holds the same values
/// under the design's names; a test keeps the two equal).
/// </summary>
public static class Rules
{
    /// <summary>Rows and columns of the board.</summary>
    public const int BOARD_SIZE = 8;

    /// <summary>Tray slots dealt at a time.</summary>
    public const int TRAY_SLOTS = 3;

    /// <summary>Cells filled that unlock the gravity item; the slider's maximum.</summary>
    public const int UNLOCK_COUNT = 30;

    /// <summary>Rewarded discards a game allows.</summary>
    public const int MAX_DISCARDS = 3;

    /// <summary>Tile colours, numbered 1 to 8 (0 is an empty cell).</summary>
    public const int TILE_COUNT = 8;

    /// <summary>Widest and tallest piece shape.</summary>
    public const int MAX_SHAPE_SIZE = 5;

    /// <summary>Points for a clearance of <paramref name="lines"/> lines at once: 20 n - 10, none for none.</summary>
    public static int LinePoints(int lines) => lines > 0 ? 20 * lines - 10 : 0;
}
