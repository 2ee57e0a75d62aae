using System.Globalization;

namespace BlockPuzzle;

/// <summary>The words of the hover labels that explain the game screen's controls.</summary>
public static class Hints
{
    /// <summary>The way the blocks go for each direction of the gravity item.</summary>
    public static string Direction(FallingType direction) => direction switch
    {
        FallingType.LEFT => "left",
        FallingType.RIGHT => "right",
        FallingType.UP => "up",
        _ => "down",
    };

    /// <summary>What the gravity item does, which way it will send the blocks, and, while it is locked, how it unlocks.</summary>
    public static string Gravity(FallingType direction, bool usable) => usable
        ? "Gravity: every block slides " + Direction(direction)
        : "Gravity: every block will slide " + Direction(direction) + "\nReady when the bar is full";

    /// <summary>What the discard control does and how many of the game's discards are used.</summary>
    public static string Discard(int used) => string.Format(CultureInfo.InvariantCulture,
        "Watch an ad to discard this piece: {0} of {1} used", used, Const.MAX_REWARDED_COUNT);
}
