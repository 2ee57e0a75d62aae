namespace BlockPuzzle.Model;

/// <summary>The kinds of <see cref="Move"/>.</summary>
public enum MoveKind
{
    /// <summary>Place slot <see cref="Move.Slot"/>'s piece with its pivot on (<see cref="Move.Row"/>, <see cref="Move.Column"/>).</summary>
    Place,
    /// <summary>Use the gravity item: every line is compacted towards the item's direction.</summary>
    UseGravity,
    /// <summary>Throw slot <see cref="Move.Slot"/>'s greyed piece away (a rewarded discard).</summary>
    Discard,
    /// <summary>Ask the coach for a hint (counted; the coach's search shows where).</summary>
    Hint,
    /// <summary>
    /// The running fall has come to rest: its complete lines clear and the cells fall again, or, with none,
    /// the fall ends and the tray is checked. A screen sends it when the last falling cell lands; a player
    /// without a screen sends it right after <see cref="UseGravity"/> until <see cref="GameModel.IsFalling"/> is false.
    /// </summary>
    Settle,
}

/// <summary>One move of a game: every input (pointer, keys, bot, coach, replay) reaches the model as one of these.</summary>
public readonly record struct Move(MoveKind Kind, int Slot = -1, int Row = -1, int Column = -1)
{
    public static Move Place(int slot, int row, int column) => new(MoveKind.Place, slot, row, column);
    public static Move UseGravity => new(MoveKind.UseGravity);
    public static Move Discard(int slot) => new(MoveKind.Discard, slot);
    public static Move Hint => new(MoveKind.Hint);
    public static Move Settle => new(MoveKind.Settle);

    public override string ToString() => Kind switch
    {
        MoveKind.Place => $"Place({Slot}, {Row}, {Column})",
        MoveKind.Discard => $"Discard({Slot})",
        _ => Kind.ToString(),
    };
}

/// <summary>Why the model refused a move.</summary>
public enum Refusal
{
    /// <summary>Not refused: the move was applied.</summary>
    None,
    /// <summary>The game is over.</summary>
    GameOver,
    /// <summary>The slot is not 0, 1 or 2.</summary>
    NoSuchSlot,
    /// <summary>The slot holds no piece.</summary>
    EmptySlot,
    /// <summary>The slot's piece is greyed (it fit nowhere at the last check) and cannot be picked up.</summary>
    Greyed,
    /// <summary>The piece would reach outside the board there.</summary>
    OutsideBoard,
    /// <summary>The piece would cover a filled cell there.</summary>
    Occupied,
    /// <summary>The gravity item is locked: fewer than 30 cells filled since it was last used.</summary>
    ItemLocked,
    /// <summary>Only a greyed piece may be discarded.</summary>
    NotGreyed,
    /// <summary>The game's three discards are used.</summary>
    NoDiscardsLeft,
    /// <summary>The game's hints are used.</summary>
    NoHintsLeft,
    /// <summary>No tray piece fits anywhere, so there is nothing to hint.</summary>
    NothingFits,
    /// <summary>A fall is running: the coach waits for it to come to rest.</summary>
    Falling,
    /// <summary>No fall is running, so there is nothing to settle.</summary>
    NotFalling,
    /// <summary>Not a kind of move.</summary>
    UnknownMove,
}
