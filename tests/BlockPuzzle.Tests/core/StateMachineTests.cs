/*
 * Tests a state machine whose states are registered under string names, with no world and Update
 * called by hand. ChangeState exits the current state first, then looks up the name, then enters
 * the state found. That order explains the failure cases: after an unknown or null name the old
 * state has already been exited.
 */
using Core;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public class StateMachineTests
{
    /// <summary>
    /// The logged name is separate from the registered one, so two states offered under the same
    /// name can be told apart.
    /// </summary>
    private sealed class RecordingState(string name, List<string> log) : IState
    {
        public void OnEnter() => log.Add($"enter {name}");
        public void OnUpdate() => log.Add($"update {name}");
        public void OnExit() => log.Add($"exit {name}");
    }

    [Fact]
    public void FreshMachineDoesNothingOnUpdateAndItsFirstChangeRunsNoVisibleExit()
    {
        var log = new List<string>();
        var machine = new StateMachine();
        machine.AddState("a", new RecordingState("a", log));
        // With no state chosen yet, Update has nothing visible to run and must not fail.
        machine.Update();
        Assert.Empty(log);
        machine.ChangeState("a");
        machine.Update();
        Assert.Equal(["enter a", "update a"], log);
    }

    [Fact]
    public void ChangeExitsBeforeEnteringAndReentersTheCurrentState()
    {
        var log = new List<string>();
        var machine = new StateMachine();
        machine.AddState("a", new RecordingState("a", log));
        machine.AddState("b", new RecordingState("b", log));
        machine.ChangeState("a");
        machine.ChangeState("b");
        // Naming the current state is not skipped as a no-op: it logs another exit and enter of b.
        machine.ChangeState("b");
        Assert.Equal(["enter a", "exit a", "enter b", "exit b", "enter b"], log);
    }

    [Fact]
    public void UnregisteredNameExitsTheCurrentStateAndIdles()
    {
        var log = new List<string>();
        var machine = new StateMachine();
        machine.AddState("a", new RecordingState("a", log));
        machine.ChangeState("a");
        machine.ChangeState("nowhere");
        machine.Update();
        // No update is logged, so after an unknown name the machine idles and does not fall back
        // to a.
        Assert.Equal(["enter a", "exit a"], log);
    }

    [Fact]
    public void DuplicateNameFailsAndKeepsTheFirstState()
    {
        var log = new List<string>();
        var machine = new StateMachine();
        machine.AddState("a", new RecordingState("first", log));
        var error = Assert.Throws<ArgumentException>(() => machine.AddState("a", new RecordingState("second", log)));
        Assert.Contains("\"a\"", error.Message);
        // Entering "a" reveals which state is registered: the failed add must not have replaced
        // the first.
        machine.ChangeState("a");
        Assert.Equal(["enter first"], log);
    }

    [Fact]
    public void MissingNameFailsAfterTheCurrentStateHasExited()
    {
        var log = new List<string>();
        var machine = new StateMachine();
        machine.AddState("a", new RecordingState("a", log));
        machine.ChangeState("a");
        // The exit hook has run by the time null is rejected, so a caller that catches this must
        // treat the old state as left.
        Assert.Throws<ArgumentNullException>(() => machine.ChangeState(null!));
        Assert.Equal(["enter a", "exit a"], log);
        Assert.Throws<ArgumentNullException>(() => machine.AddState(null!, new RecordingState("x", log)));
    }
}
