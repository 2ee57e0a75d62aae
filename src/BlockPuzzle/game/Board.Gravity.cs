using BlockPuzzle.Model;
using Engine;

namespace BlockPuzzle;

public sealed partial class Board
{
    private const float LINE_DELAY_MAX = 0.015f;
    private const float NEXT_CELL_DELAY_MIN = 0.01f;
    private const float NEXT_CELL_DELAY_MAX = 0.03f;

    [NonSerialized] private Action? finishFalling;
    // The fall the model made at the last settle that cleared lines: the cells fall again along it.
    [NonSerialized] private FallStep? nextFall;
    [NonSerialized] private Action<bool>? afterSettle;

    public void Down() => Fall(FallingType.DOWN);
    public void Up() => Fall(FallingType.UP);
    public void Left() => Fall(FallingType.LEFT);
    public void Right() => Fall(FallingType.RIGHT);

    /// <summary>
    /// Compacts every line along <paramref name="direction"/> towards that side, keeping the order of
    /// its cells. The grid changes at once; the pictures then fall, the nearest cell of a line first and
    /// each further one 10 to 30 ms later. When all have settled, complete lines clear and the cells
    /// fall again, until none is complete. Ignored while cells are still falling.
    /// </summary>
    public void Fall(FallingType direction)
    {
        if (fallingBlockCount > 0) return;
        var d = (FallDirection)direction;
        var step = Game is { } game ? game.Model.StartFall(d) : Field.Fall(d);
        ShowFall(step);
    }

    /// <summary>
    /// Shows a fall the game's model has made (the gravity item's, or the next one of a cascade): the cell objects
    /// change slots at once and their pictures fall; then the settle routine runs. Ignored while cells are falling.
    /// </summary>
    public void ShowFall(FallStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (fallingBlockCount > 0) return;
        var direction = (FallingType)step.Direction;
        bool known = Enum.IsDefined(step.Direction);
        var moves = step.Cells;
        int next = 0;
        int lineCount = !known ? 0 : direction is FallingType.LEFT or FallingType.RIGHT ? Const.MAX_VCOUNT : Const.MAX_HCOUNT;
        for (int line = 0; line < lineCount; line++)
        {
            // Looks only: each line starts after up to 15 ms, each further cell 10 to 30 ms after the one before.
            float delay = Rng.Range(0f, LINE_DELAY_MAX);
            while (next < moves.Count && moves[next].Line == line)
            {
                var m = moves[next++];
                var moving = blocks[m.FromRow, m.FromColumn];
                var empty = blocks[m.ToRow, m.ToColumn];
                fallingBlockCount++;
                float end = direction is FallingType.LEFT or FallingType.RIGHT ? positions[m.ToRow, m.ToColumn].X : positions[m.ToRow, m.ToColumn].Y;
                moving.Fall(direction, delay, end, finishFalling!);
                delay += Rng.Range(NEXT_CELL_DELAY_MIN, NEXT_CELL_DELAY_MAX);
                // The empty cell takes the vacated slot at once; it is invisible, so nobody sees it jump.
                blocks[m.FromRow, m.FromColumn] = empty;
                empty.Transform.LocalPosition = positions[m.FromRow, m.FromColumn];
                blocks[m.ToRow, m.ToColumn] = moving;
            }
        }
        fallDirection = step.Direction;
        StartRoutine(CoCheckFinish(afterSettle ??= AfterSettle));
    }

    [NonSerialized] private FallDirection fallDirection;

    // A settle that cleared lines lets the cells fall again in the same direction, along the fall the model made.
    private void AfterSettle(bool cleared)
    {
        if (!cleared) return;
        var step = nextFall;
        nextFall = null;
        ShowFall(step ?? Field.Fall(fallDirection));
    }

    // The settle's decision: the game's model when the scene has a game (a move of its own), else the board's model.
    private LineClear Settle()
    {
        if (Game is { } game && game.Model.IsFalling)
        {
            var result = game.Play(Move.Settle);
            nextFall = result.Fall;
            return result.Lines;
        }
        var lines = Field.ClearCompleteLines();
        nextFall = lines.Count > 0 ? Field.Fall(fallDirection) : null;
        return lines;
    }

    /// <summary>A falling cell has settled.</summary>
    public void FinishFalling() => fallingBlockCount--;
}
