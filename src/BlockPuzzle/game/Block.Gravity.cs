using System.Collections;
using System.Numerics;
using Engine;

namespace BlockPuzzle;

public sealed partial class Block
{
    // The cell's gravity motion, made once and restarted by every fall (a cell falls many times a game).
    [NonSerialized] private FallMotion? fallMotion;

    /// <summary>
    /// Starts the cell's gravity motion towards <paramref name="end"/> on the moving axis, in its parent's (the board's)
    /// units, so a board moved meanwhile carries the falling cells along; <paramref name="callback"/> runs once it has settled.
    /// </summary>
    public RoutineHandle Fall(FallingType direction, float delay, float end, Action callback) =>
        StartRoutine(CoFall(direction, delay, end, callback));

    /// <summary>
    /// The motion: after <paramref name="delay"/> seconds the cell accelerates along its axis (the
    /// acceleration itself grows by a factor 1 + dt every frame), overshoots the target, is mirrored
    /// back with a tenth of its speed, and settles exactly on the target at its seventh overshoot.
    /// </summary>
    public IEnumerator CoFall(FallingType direction, float delay, float end, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // A motion still under way (its routine was stopped before it settled) is left alone.
        if (fallMotion is null || fallMotion.IsRunning) fallMotion = new FallMotion(this);
        fallMotion.Begin(direction, delay, end, callback);
        return fallMotion;
    }

    private sealed class FallMotion(Block block) : IEnumerator
    {
        private enum Step { Idle, Delay, Moving }

        private Step step;
        private FallingType direction;
        private float delay, end;
        private Action? callback;
        private bool horizontal, towardsLower;
        private Vector3 position;
        private float velocity, acceleration;
        private int bounces;

        public object? Current { get; private set; }

        public bool IsRunning => step != Step.Idle;

        public void Begin(FallingType direction, float delay, float end, Action callback)
        {
            this.direction = direction;
            this.delay = delay;
            this.end = end;
            this.callback = callback;
            step = Step.Delay;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case Step.Delay:
                    if (Current is null)
                    {
                        Current = new WaitSeconds(delay);
                        return true;
                    }
                    horizontal = direction is FallingType.LEFT or FallingType.RIGHT;
                    towardsLower = direction is FallingType.LEFT or FallingType.DOWN;
                    if (!horizontal && direction is not (FallingType.UP or FallingType.DOWN)) return Finish();
                    position = block.Transform.LocalPosition;
                    velocity = 0f;
                    acceleration = towardsLower ? -Const.GRAVITY : Const.GRAVITY;
                    bounces = 0;
                    step = Step.Moving;
                    return Move();
                case Step.Moving:
                    return Move();
                default:
                    return false;
            }
        }

        // One frame of the motion; false once the cell has settled.
        private bool Move()
        {
            float dt = Time.SmoothDelta;
            acceleration += acceleration * dt;
            velocity += acceleration * dt;
            float p = (horizontal ? position.X : position.Y) + velocity * dt;
            bool overshot = towardsLower ? p < end : p > end;
            bool settled = false;
            if (overshot)
            {
                int k = bounces;
                bounces = k + 1;
                if (k > Const.MAX_BOUNCE)
                {
                    p = end;
                    settled = true;
                }
                else
                {
                    p = end - (p - end);
                    velocity = -velocity * Const.BOUNCY;
                }
            }
            if (horizontal) position.X = p; else position.Y = p;
            block.Transform.LocalPosition = position;
            if (settled) return Finish();
            Current = null;
            return true;
        }

        private bool Finish()
        {
            step = Step.Idle;
            Current = null;
            var done = callback!;
            callback = null;
            done();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
