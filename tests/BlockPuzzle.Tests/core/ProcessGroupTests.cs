/*
 * Drives a ProcessGroup by hand, one Update per simulated frame, and compares the hooks logged in
 * that frame. A group runs one process at a time: entering takes a frame of its own, and updates
 * follow from the next frame. When a process finishes, its exit and the next one's enter happen in
 * the same Update. The number given to LoggingProcess is how many updates it lasts.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public class ProcessGroupTests
{
    /// <summary>
    /// Returns a copy, because the shared log is cleared at the start of the next frame.
    /// </summary>
    private static List<string> Frame(ProcessManager.ProcessGroup group, List<string> log)
    {
        log.Clear();
        group.Update();
        return [.. log];
    }

    [Fact]
    public void ProcessesRunOneAfterAnotherAndTheNextIsEnteredOnTheFrameTheFirstFinishes()
    {
        var log = new List<string>();
        var group = new ProcessManager.ProcessGroup("g");
        group.Add(new LoggingProcess("A", log, 2));
        group.Add(new LoggingProcess("B", log, 1));
        Assert.Equal(["enter A"], Frame(group, log));
        Assert.Equal(["update A"], Frame(group, log));
        Assert.Equal(["update A", "exit A", "enter B"], Frame(group, log));
        // Count covers only the waiting processes; B has just become current and has left the
        // queue.
        Assert.Equal(0, group.Count);
        Assert.Equal(["update B", "exit B"], Frame(group, log));
        Assert.Empty(Frame(group, log));
    }

    [Fact]
    public void ProcessFinishedInsideEnterStillGetsExactlyOneUpdate()
    {
        var log = new List<string>();
        var group = new ProcessManager.ProcessGroup("g");
        // The limit of 100 is far off, so the exit comes from finishing inside enter, which the
        // group acts on only after the first update.
        group.Add(new LoggingProcess("A", log, 100, finishOnEnter: true));
        Assert.Equal(["enter A"], Frame(group, log));
        Assert.Equal(["update A", "exit A"], Frame(group, log));
        Assert.Empty(Frame(group, log));
    }

    [Fact]
    public void CreateConstructsAndQueuesWithoutEnteringUntilTheProcessBecomesCurrent()
    {
        var log = new List<string>();
        var group = new ProcessManager.ProcessGroup("g");
        LoggingProcess a = group.Create<LoggingProcess>("A", log, 1);
        Assert.Empty(log);
        Assert.Equal(1, group.Count);
        Assert.Equal(["enter A"], Frame(group, log));
        log.Clear();
        // The fourth constructor argument is optional: the first Create leaves it out and this one
        // passes it, and both must find the constructor.
        group.Create<LoggingProcess>("B", log, 1, false);
        Assert.Empty(log);
        Assert.Equal(["update A", "exit A", "enter B"], Frame(group, log));
        Assert.True(a.IsFinished);
    }

    [Fact]
    public void CreateWithArgumentsMatchingNoConstructorFailsAndAddsNothing()
    {
        var group = new ProcessManager.ProcessGroup("g");
        var error = Assert.Throws<MissingMethodException>(() => group.Create<LoggingProcess>("A", 5));
        Assert.Contains("LoggingProcess", error.Message);
        // The message lists the runtime types of the arguments, which shows the caller what failed
        // to match.
        Assert.Contains("String, Int32", error.Message);
        Assert.Equal(0, group.Count);
    }

    [Fact]
    public void IdleGroupPicksUpAProcessAddedLater()
    {
        var log = new List<string>();
        var group = new ProcessManager.ProcessGroup("g");
        Assert.Empty(Frame(group, log));
        // Running an empty group does not end it; the next Update enters whatever has been added
        // since.
        group.Add(new LoggingProcess("A", log, 1));
        Assert.Equal(["enter A"], Frame(group, log));
    }
}
