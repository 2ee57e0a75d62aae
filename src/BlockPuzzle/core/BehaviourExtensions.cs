using System.Collections;
using Engine;

namespace Core;

/// <summary>Delayed calls on a component, on the game clock.</summary>
public static class BehaviourExtensions
{
    /// <summary>
    /// Calls <paramref name="callback"/> on the first frame after <paramref name="time"/> seconds of game time, never
    /// inside this call. The call belongs to <paramref name="component"/>: it is dropped when the component's object is
    /// deactivated or destroyed first. Uses the engine's pooled delayed call, so a warm call allocates nothing.
    /// </summary>
    public static RoutineHandle Wait(this Behaviour component, float time, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Delay(time, callback);
    }

    /// <summary>A routine (not started) that waits <paramref name="time"/> seconds of game time, then calls <paramref name="callback"/> if given.</summary>
    public static IEnumerator CoWait(float time, Action? callback)
    {
        yield return new WaitSeconds(time);
        callback?.Invoke();
    }
}
