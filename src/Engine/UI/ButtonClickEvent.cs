namespace Engine;

/// <summary>
/// The click handlers of a button. Handlers bound to a component with <see cref="AddListener{T}(T, Action{T})"/>
/// belong to the layout: copying the layout rebinds them to the copy's component. Plain
/// <see cref="AddListener(Action)"/> handlers are runtime ones and are not copied.
/// </summary>
[Serializable]
public sealed class ButtonClickEvent
{
    internal List<EngineObject> targets = new();
    internal List<Action<EngineObject>> calls = new();
    [NonSerialized] private List<Action> runtime = new();
    [NonSerialized] private readonly List<Action> snapshot = new();

    /// <summary>Binds a handler to a component of the layout; <paramref name="call"/> should not capture anything.</summary>
    public void AddListener<T>(T target, Action<T> call) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        targets.Add(target);
        calls.Add(o => call((T)o));
    }

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        (runtime ??= new()).Add(call);
    }

    /// <summary>Removes the last registration of this runtime handler, if any.</summary>
    public void RemoveListener(Action call)
    {
        if (runtime is null) return;
        int i = runtime.LastIndexOf(call);
        if (i >= 0) runtime.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        runtime?.Clear();
        targets.Clear();
        calls.Clear();
    }

    public int ListenerCount => targets.Count + (runtime?.Count ?? 0);

    /// <summary>Calls the layout handlers, then the runtime ones, over a snapshot.</summary>
    public void Invoke()
    {
        for (int i = 0; i < targets.Count; i++)
            if (EngineObject.IsAlive(targets[i])) calls[i](targets[i]);
        if (runtime is null || runtime.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(runtime);
        for (int i = 0; i < snapshot.Count; i++) snapshot[i]();
        snapshot.Clear();
    }
}
