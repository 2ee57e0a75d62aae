/*
 * Tests the ProcessManager singleton through world.Step, which makes it advance its groups once
 * per frame. Every process writes to the one log field, so the order of entries shows the order in
 * which groups ran. Each test gets its own world, and the groups it creates start out empty.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public sealed class ProcessManagerTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<string> log = new();

    public void Dispose() => world.Dispose();

    private List<string> Frame()
    {
        log.Clear();
        world.Step();
        return [.. log];
    }

    [Fact]
    public void GroupsAdvanceOncePerFrameInCreationOrder()
    {
        ProcessManager.ProcessGroup first = ProcessManager.Instance.CreateGroup("first");
        ProcessManager.ProcessGroup second = ProcessManager.Instance.CreateGroup("second");
        second.Add(new LoggingProcess("S", log, 1));
        first.Add(new LoggingProcess("A", log, 2));
        first.Add(new LoggingProcess("B", log, 1));

        // S was queued before A, yet A is entered first, because the order follows the creation of
        // the groups and not the adding of processes.
        Assert.Equal(["enter A", "enter S"], Frame());
        Assert.Equal(["update A", "update S", "exit S"], Frame());
        Assert.Equal(["update A", "exit A", "enter B"], Frame());
        Assert.Equal(0, first.Count);
        Assert.Equal(["update B", "exit B"], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void CreateGroupReturnsTheGroupAlreadyRegisteredUnderTheName()
    {
        // Asking again under a used name neither replaces the group nor fails, so CreateGroup also
        // serves to look one up.
        Assert.Same(ProcessManager.Instance.CreateGroup("g"), ProcessManager.Instance.CreateGroup("g"));
        Assert.Equal("(Singleton) ProcessManager", ProcessManager.Instance.SceneObject.Name);
    }

    [Fact]
    public void NoGroupAdvancesWhileTheManagerIsDisabled()
    {
        ProcessManager.Instance.CreateGroup("g").Add(new LoggingProcess("A", log, 1));
        ProcessManager.Instance.Enabled = false;
        // Disabling only pauses: the process stays queued and is entered on the first frame after
        // enabling.
        Assert.Empty(Frame());
        ProcessManager.Instance.Enabled = true;
        Assert.Equal(["enter A"], Frame());
    }

    /// <summary>
    /// Calls CreateGroup from OnEnter, which runs while the manager is advancing its groups.
    /// </summary>
    private sealed class GroupMaker : BaseProcess
    {
        public override void OnEnter() => ProcessManager.Instance.CreateGroup("made inside");
        public override void OnUpdate() { }
        public override void OnExit() { }
    }

    [Fact]
    public void CreatingAGroupFromAProcessHookIsMisuse()
    {
        ProcessManager.Instance.CreateGroup("g").Add(new GroupMaker());
        // The exception is not swallowed by the manager or the world but reaches the caller of
        // Step.
        var error = Assert.Throws<InvalidOperationException>(() => world.Step());
        Assert.Contains("CreateGroup", error.Message);
    }
}
