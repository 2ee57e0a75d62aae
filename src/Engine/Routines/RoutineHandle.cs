namespace Engine;

/// <summary>
/// A versioned handle to a started routine or delayed call. A handle kept after its routine ended
/// does nothing: it never stops or waits for a later routine that reuses the slot.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly RoutineScheduler? Scheduler;
    internal readonly int Id;
    internal readonly int Version;

    internal RoutineHandle(RoutineScheduler scheduler, int id, int version)
    {
        Scheduler = scheduler;
        Id = id;
        Version = version;
    }

    /// <summary>True while the routine has neither finished nor been stopped.</summary>
    public bool IsRunning => Scheduler is not null && Scheduler.IsRunning(this);

    public bool Equals(RoutineHandle other) => Scheduler == other.Scheduler && Id == other.Id && Version == other.Version;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Id, Version);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}
