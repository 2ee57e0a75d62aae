using System.Reflection;
using Engine;

namespace Core;

/// <summary>
/// A component whose states are the values of an enumeration chosen by the subclass. Per-state behaviour is
/// written as instance methods named "OnEnter", "OnExit" and "OnUpdate" followed by the state's name (public or
/// not, exact case), found on the concrete class when the machine is initialised; missing ones do nothing.
/// </summary>
public abstract class SimpleStateMachine : Behaviour
{
    private const BindingFlags HANDLER_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Action noop = static () => { };

    // Runtime state only: a copy of a layout starts inert like any new machine.
    [NonSerialized] private Dictionary<Enum, State>? states;
    [NonSerialized] private State? currentState;

    /// <summary>What the machine runs every frame: a no-op until the first state change, then the current state's update.</summary>
    [NonSerialized] protected Action OnUpdate = noop;

    /// <summary>One state of the machine with its three handlers; none of them is ever null.</summary>
    protected sealed class State
    {
        public State(Enum stage) => this.stage = stage;

#pragma warning disable IDE1006
        public readonly Enum stage;
        public Action enter = noop;
        public Action exit = noop;
        public Action update = noop;
#pragma warning restore IDE1006
    }

    /// <summary>Builds the state table from every value of <typeparamref name="T"/> and enters <paramref name="initState"/>.</summary>
    protected void InitializeStateMachine<T>(T initState) where T : struct, Enum
    {
        states = new Dictionary<Enum, State>();
        string[] names = Enum.GetNames<T>();
        T[] values = Enum.GetValues<T>();
        // Ascending order of value (Enum.GetValues sorts by the unsigned bit pattern, which puts negatives last);
        // the sort is stable, so of two names for one number the first declared is kept.
        int[] order = Enumerable.Range(0, values.Length).OrderBy(i => Convert.ToDecimal(values[i])).ToArray();
        foreach (int i in order)
        {
            State? state = CreateNewState(values[i], names[i]);
            if (state is not null) states.Add(state.stage, state);
        }
        ChangeState(initState);
    }

    /// <summary>Exits the current state and enters <paramref name="newState"/>; a value not in the table is ignored.</summary>
    public void ChangeState(Enum newState)
    {
        if (states is null)
            throw new InvalidOperationException($"{nameof(SimpleStateMachine)}.{nameof(ChangeState)}: call {nameof(InitializeStateMachine)} first");
        ArgumentNullException.ThrowIfNull(newState);
        if (!states.TryGetValue(newState, out State? next)) return;
        currentState?.exit();
        currentState = next;
        next.enter();
        // Read after enter: an enter handler that changed state again leaves its inner target current.
        OnUpdate = currentState.update;
    }

    private State? CreateNewState(Enum value, string name)
    {
        if (states!.ContainsKey(value)) return null;
        Type type = GetType();
        var state = new State(value);
        state.enter = GetMethod(this, type, "OnEnter" + name, noop);
        state.exit = GetMethod(this, type, "OnExit" + name, noop);
        state.update = GetMethod(this, type, "OnUpdate" + name, noop);
        return state;
    }

    /// <summary>
    /// A delegate of kind <typeparamref name="T"/> bound to <paramref name="obj"/> for the instance method named
    /// <paramref name="method"/> of <paramref name="type"/> (public or not, exact name), or <paramref name="Default"/>
    /// when there is none. A name with several methods, or a method whose signature does not fit T, is an error.
    /// </summary>
    public static T GetMethod<T>(object obj, Type type, string method, T Default) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(method);
        MethodInfo? info = FindMethod(type, method);
        if (info is null) return Default;
        return Delegate.CreateDelegate(typeof(T), obj, info, throwOnBindFailure: false) as T
            ?? throw new ArgumentException(
                $"{nameof(SimpleStateMachine)}.{nameof(GetMethod)}: {type.Name}.{method} does not fit a {typeof(T).Name} handler (a state handler takes no arguments and returns nothing)");
    }

    // Walks up from the concrete class so that private handlers of intermediate classes are found too;
    // the first class that declares the name decides.
    private static MethodInfo? FindMethod(Type type, string method)
    {
        for (Type? t = type; t is not null && t != typeof(SimpleStateMachine); t = t.BaseType)
        {
            MethodInfo[] candidates = t.GetMember(method, MemberTypes.Method, HANDLER_FLAGS | BindingFlags.DeclaredOnly)
                .Cast<MethodInfo>().ToArray();
            if (candidates.Length > 1)
                throw new AmbiguousMatchException($"{nameof(SimpleStateMachine)}.{nameof(GetMethod)}: {t.Name} has {candidates.Length} methods named {method}");
            if (candidates.Length == 1) return candidates[0];
        }
        return null;
    }

    /// <summary>Runs <see cref="OnUpdate"/> once per frame while the component is enabled.</summary>
    protected override void Update() => OnUpdate();
}
