namespace BlockPuzzle.Bot;

/// <summary>
/// What the bot sees when it may act: the board, the three tray slots (a shape or none), whether the
/// gravity item can be used now and in which direction it would make the cells fall, and which slots
/// offer a rewarded discard now.
/// </summary>
public struct BotSituation
{
    public ulong Board;
    public BotShape? Slot0, Slot1, Slot2;

    /// <summary>The item's direction when it can be used now; null while it is locked.</summary>
    public BlockPuzzle.Model.FallDirection? Gravity;

    /// <summary>Bit i set: slot i offers its discard button now.</summary>
    public int DiscardableSlots;

    /// <summary>True when discards are left in this game, so a greyed piece may be offered for one soon.</summary>
    public bool DiscardsLeft;

    public readonly BotShape? Slot(int i) => i switch
    {
        0 => Slot0,
        1 => Slot1,
        2 => Slot2,
        _ => throw new ArgumentOutOfRangeException(nameof(i), i, "a tray slot is 0, 1 or 2"),
    };

    public void SetSlot(int i, BotShape? shape)
    {
        switch (i)
        {
            case 0: Slot0 = shape; break;
            case 1: Slot1 = shape; break;
            case 2: Slot2 = shape; break;
            default: throw new ArgumentOutOfRangeException(nameof(i), i, "a tray slot is 0, 1 or 2");
        }
    }

    public const int SlotCount = 3;
}

/// <summary>What the bot does next.</summary>
public enum BotAction
{
    /// <summary>Nothing to do (no piece fits and no help is offered).</summary>
    None,
    /// <summary>Drag slot <see cref="BotDecision.Slot"/>'s piece so that its pivot lands on (Row, Column).</summary>
    Place,
    /// <summary>Use the gravity item.</summary>
    Gravity,
    /// <summary>Discard slot <see cref="BotDecision.Slot"/>'s piece with a rewarded advertisement.</summary>
    Discard,
    /// <summary>Wait: a discard would save the game but its button is not offered yet.</summary>
    Wait,
}

/// <summary>A decision: an action and, for placing and discarding, the slot (and the pivot's target cell).</summary>
public readonly record struct BotDecision(BotAction Action, int Slot = -1, int Row = -1, int Column = -1)
{
    public static readonly BotDecision Nothing = new(BotAction.None);
    public static BotDecision Place(int slot, int row, int column) => new(BotAction.Place, slot, row, column);
    public static BotDecision UseGravity => new(BotAction.Gravity);
    public static BotDecision Discard(int slot) => new(BotAction.Discard, slot);
    public static BotDecision WaitForDiscard => new(BotAction.Wait);
}

/// <summary>A way of choosing moves.</summary>
public interface IBotStrategy
{
    /// <summary>A short name for reports ("heuristic", "random").</summary>
    string Name { get; }

    /// <summary>The next action; must not allocate (it runs inside measured frames).</summary>
    BotDecision Decide(in BotSituation situation);
}
