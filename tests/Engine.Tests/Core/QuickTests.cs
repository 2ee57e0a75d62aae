/*
 * Checks the order of lifecycle calls over two objects: the shared log must match an exact list
 * after loading and again after one frame.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class QuickTests
{
    [Fact]
    public void SceneLoadAwakesAllBeforeEnabling()
    {
        // The log is static, so entries left by another test would break the exact comparison.
        LogBehaviour.Log.Clear();
        using var host = TestScene.Start(() =>
        {
            new SceneObject("a").AddComponent<LogBehaviour>().Tag = "a";
            new SceneObject("b").AddComponent<LogBehaviour>().Tag = "b";
        });
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable" }, LogBehaviour.Log);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, LogBehaviour.Log);
    }
}
