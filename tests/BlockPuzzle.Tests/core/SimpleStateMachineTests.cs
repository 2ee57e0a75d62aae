/*
 * Tests a state machine that finds its handlers by name, joining OnEnter, OnUpdate or OnExit with
 * the name of an enum value. InitializeStateMachine fixes the enum type and enters the first
 * state. After that ChangeState runs the exit and enter handlers at once, while update handlers
 * run on world steps. The small machine classes each supply one arrangement of handlers, and the
 * tests read their log or counter.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public enum Phase { A, B, C }
/// <summary>
/// Shares the names and numbers of A and B with Phase, so a test can show that the enum type itself
/// is compared.
/// </summary>
public enum OtherPhase { A, B }

/// <summary>
/// Initialises itself in Start, so a test must step the world once before changing state and must
/// set Initial before that step.
/// </summary>
public class PhaseMachine : SimpleStateMachine
{
    public readonly List<string> Log = new();
    public Phase Initial = Phase.A;
    public bool EnterBGoesToC;

    protected override void Start() => InitializeStateMachine(Initial);

    private void OnEnterA() => Log.Add("enter A");
    private void OnExitA() => Log.Add("exit A");
    private void OnEnterB()
    {
        Log.Add("enter B");
        // Runs while the outer change to B is still in progress, so B is exited and C entered
        // before that outer call returns.
        if (EnterBGoesToC) ChangeState(Phase.C);
    }
    private void OnExitB() => Log.Add("exit B");
    private void OnEnterC() => Log.Add("enter C");
    private void OnUpdateC() => Log.Add("update C");
    // Not a handler: the case differs.
    private void Onenterb() => Log.Add("wrong case");
}

/// <summary>
/// Has a single handler, so the other states and hooks must work without one; Init is separate so
/// that a test can also use the machine before initialisation.
/// </summary>
public sealed class OnlyEnterMachine : SimpleStateMachine
{
    public int Entered;
    public void Init() => InitializeStateMachine(OtherPhase.A);
    private void OnEnterA() => Entered++;
}

/// <summary>
/// Lookup goes by name alone, so the second overload makes it ambiguous even though only one of
/// them takes no parameters.
/// </summary>
public sealed class OverloadedMachine : SimpleStateMachine
{
    public void Init() => InitializeStateMachine(OtherPhase.A);
    private void OnEnterA() { }
    private void OnEnterA(int n) { }
}

/// <summary>
/// The int result does not fit the Action delegate through which handlers are called.
/// </summary>
public sealed class ValueHandlerMachine : SimpleStateMachine
{
    public void Init() => InitializeStateMachine(OtherPhase.A);
    private int OnEnterA() => 1;
}

public sealed class SimpleStateMachineTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void InitialisingEntersOnceAndAMachineWithoutHandlersRunsNothing()
    {
        var m = TestWorld.Add<OnlyEnterMachine>();
        m.Init();
        Assert.Equal(1, m.Entered);
        world.Step(3);
        m.ChangeState(OtherPhase.B);
        Assert.Equal(1, m.Entered);
        m.ChangeState(OtherPhase.A);
        Assert.Equal(2, m.Entered);
        // Changing to the state already current counts as a fresh entry, so the counter goes from
        // 2 to 3.
        m.ChangeState(OtherPhase.A);
        Assert.Equal(3, m.Entered);
    }

    [Fact]
    public void ChangingToTheCurrentStateExitsAndReentersIt()
    {
        var m = TestWorld.Add<PhaseMachine>();
        // The step runs Start, which enters A; clearing the log afterwards leaves only the change
        // under test.
        world.Step();
        m.Log.Clear();
        m.ChangeState(Phase.A);
        Assert.Equal(["exit A", "enter A"], m.Log);
    }

    [Fact]
    public void ValueOfAnotherEnumerationIsIgnored()
    {
        var m = TestWorld.Add<PhaseMachine>();
        world.Step();
        m.ChangeState(Phase.B);
        m.Log.Clear();
        m.ChangeState(OtherPhase.A);
        world.Step();
        Assert.Empty(m.Log);
        m.ChangeState(Phase.A);
        // The exit of B proves that the ignored value left B current.
        Assert.Equal(["exit B", "enter A"], m.Log);
    }

    [Fact]
    public void EnterHandlerThatChangesStateLeavesTheInnerTargetCurrentAndUpdating()
    {
        var m = TestWorld.Add<PhaseMachine>();
        m.EnterBGoesToC = true;
        world.Step();
        m.Log.Clear();
        m.ChangeState(Phase.B);
        Assert.Equal(["exit A", "enter B", "exit B", "enter C"], m.Log);
        m.Log.Clear();
        world.Step(2);
        // Updates go to C alone, so the outer change, which finishes last, has not put B back as
        // the current state.
        Assert.Equal(["update C", "update C"], m.Log);
    }

    [Fact]
    public void UpdatesStopWhileDisabledAndResumeInTheSameState()
    {
        var m = TestWorld.Add<PhaseMachine>();
        m.Initial = Phase.C;
        world.Step();
        m.Enabled = false;
        m.Log.Clear();
        world.Step(2);
        Assert.Empty(m.Log);
        m.Enabled = true;
        world.Step();
        // There is no second enter, because enabling resumes the state without entering it again.
        Assert.Equal(["update C"], m.Log);
    }

    [Fact]
    public void ChangeBeforeInitialisingIsMisuse()
    {
        var m = TestWorld.Add<OnlyEnterMachine>();
        var error = Assert.Throws<InvalidOperationException>(() => m.ChangeState(OtherPhase.A));
        Assert.Contains("ChangeState", error.Message);
    }

    [Fact]
    public void HandlerNamesWithSeveralMethodsOrAResultFailInitialisation()
    {
        Assert.ThrowsAny<System.Reflection.AmbiguousMatchException>(() => TestWorld.Add<OverloadedMachine>().Init());
        var error = Assert.Throws<ArgumentException>(() => TestWorld.Add<ValueHandlerMachine>().Init());
        // The message names the class and the method, so the faulty handler can be found.
        Assert.Contains("ValueHandlerMachine.OnEnterA", error.Message);
    }

    [Fact]
    public void GetMethodGivesTheDefaultWhenTheNameIsMissing()
    {
        var m = TestWorld.Add<PhaseMachine>();
        Action fallback = () => { };
        // The lookup works before initialisation, as this machine is never stepped, and hands back
        // the very delegate passed in.
        Assert.Same(fallback, SimpleStateMachine.GetMethod(m, typeof(PhaseMachine), "OnEnterZ", fallback));
        Action found = SimpleStateMachine.GetMethod(m, typeof(PhaseMachine), "OnEnterA", fallback);
        // The found delegate is bound to m, so calling it writes to that machine's log.
        found();
        Assert.Contains("enter A", m.Log);
    }
}
