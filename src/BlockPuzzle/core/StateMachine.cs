namespace Core;

/// <summary>
/// A plain state machine over <see cref="IState"/> objects registered by name. Its owner drives it by
/// calling <see cref="Update"/>. Changing to a name that is not registered exits the current state and
/// idles in a shared do-nothing state.
/// </summary>
public class StateMachine
{
    private static readonly IState emptyState = new EmptyState();

    private readonly Dictionary<string, IState> states = new(StringComparer.Ordinal);
    private IState currentState = emptyState;

    /// <summary>Registers <paramref name="stage"/> under <paramref name="name"/>; a name may be registered once.</summary>
    public void AddState(string name, IState stage)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(stage);
        if (!states.TryAdd(name, stage))
            throw new ArgumentException($"StateMachine.AddState: a state named \"{name}\" is already registered", nameof(name));
    }

    /// <summary>Exits the current state, then enters the state registered under <paramref name="name"/> (or the empty state).</summary>
    public void ChangeState(string name)
    {
        currentState.OnExit();
        ArgumentNullException.ThrowIfNull(name);
        currentState = states.GetOrDefault(name, emptyState);
        currentState.OnEnter();
    }

    /// <summary>Runs the current state's update once.</summary>
    public void Update() => currentState.OnUpdate();

    private sealed class EmptyState : IState
    {
        public void OnEnter() { }
        public void OnUpdate() { }
        public void OnExit() { }
    }
}
