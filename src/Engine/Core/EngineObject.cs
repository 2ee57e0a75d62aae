namespace Engine;

/// <summary>Base of everything that lives in the engine's world: scene objects and their components.</summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool destroyPending;
    // Ids of the tweens whose target is this object, so killing them touches only this list.
    [NonSerialized] internal List<int>? tweenIds;
    [NonSerialized] private readonly int instanceId = Interlocked.Increment(ref nextInstanceId);

    /// <summary>A number unique to this object in the process.</summary>
    public int InstanceId => instanceId;

    /// <summary>True once the object has been destroyed; a destroyed object counts as gone.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.destroyed;
}
