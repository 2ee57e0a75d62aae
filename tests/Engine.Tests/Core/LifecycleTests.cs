/*
 * Checks the order and number of lifecycle calls for objects built with a scene, added later,
 * switched on and off, or destroyed. Add attaches a LogBehaviour whose calls land, with its tag,
 * in one static log that the tests compare entry by entry. The log and the next tag are shared by
 * the whole process, so these tests must run one at a time.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with an empty log.
    /// </summary>
    public LifecycleTests() => LogBehaviour.Log.Clear();

    private static LogBehaviour Add(SceneObject o, string tag)
    {
        // Must come before AddComponent, which at run time calls Awake before it returns, and that
        // call already logs the tag.
        LogBehaviour.NextTag = tag;
        return o.AddComponent<LogBehaviour>();
    }

    [Fact]
    public void SceneLoadRunsEveryAwakeBeforeAnyOnEnableAndStartBeforeFirstUpdate()
    {
        using var host = TestScene.Start(() =>
        {
            var a = new SceneObject("a");
            Add(a, "a");
            var b = new SceneObject("b");
            b.Transform.SetParent(a.Transform);
            Add(b, "b");
        });
        // No frame has run yet: waking and enabling belong to the scene load, Start to the first
        // step.
        Assert.Equal(["a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable"], LogBehaviour.Log);
        host.Step();
        Assert.Equal(["a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], LogBehaviour.Log);
    }

    [Fact]
    public void ComponentAddedAtRunTimeComesToLifeAtOnceAndStartsNextFrame()
    {
        using var host = TestScene.Start(() => { });
        var o = new SceneObject("late");
        Add(o, "x");
        Assert.Equal(["x.Awake", "x.OnEnable"], LogBehaviour.Log);
        host.Step();
        Assert.Equal(["x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate"], LogBehaviour.Log);
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationAndDisablesWithItsParent()
    {
        SceneObject parent = null!;
        using var host = TestScene.Start(() =>
        {
            parent = new SceneObject("p");
            // Switched off before the child is attached, so the child's component is never active
            // while the scene loads.
            parent.SetActive(false);
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform);
            Add(child, "c");
        });
        Assert.Empty(LogBehaviour.Log);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], LogBehaviour.Log);
        parent.SetActive(false);
        parent.SetActive(true);
        // The second activation enables again without another Awake.
        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable"], LogBehaviour.Log);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        SceneObject o = null!;
        using var host = TestScene.Start(() => { o = new SceneObject("o"); Add(o, "o"); });
        host.Step();
        LogBehaviour.Log.Clear();
        SceneObject.Destroy(o);
        // Destroy only requests the removal; the object stays alive until the next step ends.
        Assert.False(o.IsDestroyed);
        host.Step();
        Assert.True(o.IsDestroyed);
        Assert.False(EngineObject.IsAlive(o));
        // Only the last two entries count here, as the object may still be updated in its final
        // frame.
        Assert.Equal(["o.OnDisable", "o.OnDestroy"], LogBehaviour.Log[^2..]);
        Assert.Null(SceneObject.FindObjectOfType<LogBehaviour>());
    }

    [Fact]
    public void DisabledBehaviourGetsNoUpdateAndResumesWhenEnabled()
    {
        LogBehaviour b = null!;
        using var host = TestScene.Start(() => b = Add(new SceneObject("o"), "o"));
        host.Step();
        b.Enabled = false;
        // Cleared after the disabling, so its OnDisable entry is not part of the comparison.
        LogBehaviour.Log.Clear();
        host.Step();
        Assert.Empty(LogBehaviour.Log);
        b.Enabled = true;
        host.Step();
        // Start is missing because it already ran in the first step.
        Assert.Equal(["o.OnEnable", "o.Update", "o.LateUpdate"], LogBehaviour.Log);
    }
}
