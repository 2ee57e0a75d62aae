namespace BlockPuzzle;

/// <summary>The four directions of the gravity item; rows count from the top, columns from the left.</summary>
public enum FallingType
{
    /// <summary>Towards column 0.</summary>
    LEFT = 0,
    /// <summary>Towards the last column.</summary>
    RIGHT = 1,
    /// <summary>Towards row 0, the top row.</summary>
    UP = 2,
    /// <summary>Towards the last row, the bottom row.</summary>
    DOWN = 3,
}
