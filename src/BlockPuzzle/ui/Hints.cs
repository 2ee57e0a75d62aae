using System.Globalization;

namespace BlockPuzzle;

/// <summary>The words of the hover labels that explain the game screen's controls (made once: a hover allocates nothing).</summary>
public static class Hints
{
    private static readonly string[] usableGravity = new string[4], lockedGravity = new string[4];
    private static readonly string[] discard = new string[Const.MAX_REWARDED_COUNT + 1];
    private static readonly string[] coach = new string[GameUI.MAX_HINTS + 1], padCoach = new string[GameUI.MAX_HINTS + 1];
    private const string COACH = "Hint (H): the best place for a piece";
    private const string PAD_COACH = "Hint (Y): the best place for a piece";

    static Hints()
    {
        for (int i = 0; i < 4; i++)
        {
            string way = Direction((FallingType)i);
            usableGravity[i] = "Gravity: every block slides " + way;
            lockedGravity[i] = "Gravity: every block will slide " + way + "\nReady when the bar is full";
        }
        for (int used = 0; used < discard.Length; used++) discard[used] = DiscardText(used);
        for (int left = 0; left < coach.Length; left++)
        {
            coach[left] = CoachText(COACH, left);
            padCoach[left] = CoachText(PAD_COACH, left);
        }
    }

    /// <summary>The way the blocks go for each direction of the gravity item.</summary>
    public static string Direction(FallingType direction) => direction switch
    {
        FallingType.LEFT => "left",
        FallingType.RIGHT => "right",
        FallingType.UP => "up",
        _ => "down",
    };

    /// <summary>What the gravity item does, which way it will send the blocks, and, while it is locked, how it unlocks.</summary>
    public static string Gravity(FallingType direction, bool usable)
    {
        int i = (int)direction;
        if ((uint)i >= 4u) i = (int)FallingType.DOWN;
        return usable ? usableGravity[i] : lockedGravity[i];
    }

    /// <summary>What the discard control does and how many of the game's discards are used.</summary>
    public static string Discard(int used) => (uint)used < (uint)discard.Length ? discard[used] : DiscardText(used);

    /// <summary>
    /// What the hint button does and how many hints the game has left (practice: no limit); it names the pad's
    /// button instead of the key while a gamepad is in use.
    /// </summary>
    public static string Coach(int left, bool practice, bool gamepad = false)
    {
        if (practice) return gamepad ? PAD_PRACTICE : PRACTICE;
        var made = gamepad ? padCoach : coach;
        return (uint)left < (uint)made.Length ? made[left] : CoachText(gamepad ? PAD_COACH : COACH, left);
    }

    private const string PRACTICE = COACH + "\nPractice: as many as you like", PAD_PRACTICE = PAD_COACH + "\nPractice: as many as you like";

    private static string CoachText(string what, int left) => string.Format(CultureInfo.InvariantCulture,
        "{0}\n{1} of {2} left in this game", what, left, GameUI.MAX_HINTS);

    // Two short lines: the label's panel holds no more, and a wider one ran off the window's edge.
    private static string DiscardText(int used) => string.Format(CultureInfo.InvariantCulture,
        "Discard this piece for an ad\n{0} of {1} used", used, Const.MAX_REWARDED_COUNT);
}
