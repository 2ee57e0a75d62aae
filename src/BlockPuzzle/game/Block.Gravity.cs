using System.Collections;
using Engine;

namespace BlockPuzzle;

public sealed partial class Block
{
    /// <summary>Starts the cell's gravity motion towards <paramref name="end"/> on the moving axis; <paramref name="callback"/> runs once it has settled.</summary>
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
        yield return new WaitSeconds(delay);
        bool horizontal = direction is FallingType.LEFT or FallingType.RIGHT;
        bool towardsLower = direction is FallingType.LEFT or FallingType.DOWN;
        if (!horizontal && direction is not (FallingType.UP or FallingType.DOWN))
        {
            callback();
            yield break;
        }
        var position = Transform.Position;
        float velocity = 0f;
        float acceleration = towardsLower ? -Const.GRAVITY : Const.GRAVITY;
        int bounces = 0;
        while (true)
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
            Transform.Position = position;
            if (settled)
            {
                callback();
                yield break;
            }
            yield return null;
        }
    }
}
