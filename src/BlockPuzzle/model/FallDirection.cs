namespace BlockPuzzle.Model;

/// <summary>The gravity item's four directions, with the same numbers as the scene's <c>FallingType</c>.</summary>
public enum FallDirection
{
    /// <summary>Towards column 0.</summary>
    Left = 0,
    /// <summary>Towards column 7.</summary>
    Right = 1,
    /// <summary>Towards row 0, the top row.</summary>
    Up = 2,
    /// <summary>Towards row 7, the bottom row.</summary>
    Down = 3,
}
