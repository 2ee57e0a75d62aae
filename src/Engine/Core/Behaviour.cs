using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with the lifecycle Awake, OnEnable, Start (before the first Update), Update,
/// LateUpdate, OnDisable, OnDestroy, and routines owned by it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    [NonSerialized] internal bool awakened;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool liveEnabled;
    [NonSerialized] internal bool startQueued;
    [NonSerialized] internal int updateSlot = -1;
    [NonSerialized] internal int lateSlot = -1;
    [NonSerialized] internal List<RoutineState>? routines;

    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> OverrideCache = new();

    /// <summary>Whether the component wants to run; it runs while this is true and its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is not null) owner.world.RefreshEnabled(this);
        }
    }

    /// <summary>True while the component is enabled on an active object and has come to life.</summary>
    public bool IsActiveAndEnabled => liveEnabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();

    internal (bool update, bool late) Overrides => OverrideCache.GetOrAdd(GetType(), static t =>
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool Declared(string name) => t.GetMethod(name, f, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return (Declared(nameof(Update)), Declared(nameof(LateUpdate)));
    });

    /// <summary>Starts a routine owned by this component; its first stretch runs inside the call.</summary>
    /// <exception cref="InvalidOperationException">The component's object is inactive, or the component is disabled or destroyed.</exception>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        EnsureCanRun(nameof(StartRoutine));
        return SceneObject.world.Routines.Start(this, routine);
    }

    /// <summary>Calls <paramref name="callback"/> on the first frame after <paramref name="seconds"/> of game time
    /// (never inside this call); dropped when this component's object is deactivated or destroyed first.</summary>
    public RoutineHandle Delay(float seconds, Action? callback)
    {
        EnsureCanRun(nameof(Delay));
        return SceneObject.world.Routines.StartDelay(this, seconds, callback);
    }

    public void StopRoutine(RoutineHandle handle)
    {
        if (owner is null) return;
        owner.world.Routines.Stop(handle);
    }

    public void StopAllRoutines()
    {
        if (owner is null) return;
        owner.world.Routines.StopAll(this);
    }

    private void EnsureCanRun(string member)
    {
        if (destroyed || owner is null || owner.destroyed)
            throw new InvalidOperationException($"{member}: {GetType().Name} on '{owner?.Name}' has been destroyed");
        if (!owner.ActiveInHierarchy)
            throw new InvalidOperationException($"{member}: cannot start a routine because the scene object '{owner.Name}' is inactive");
        if (!enabled)
            throw new InvalidOperationException($"{member}: cannot start a routine because {GetType().Name} on '{owner.Name}' is disabled");
    }
}
