/*
 * Checks the order of work within one frame by having a single object log each stage it takes part
 * in. Probe receives a pointer press, updates, a routine and a tween, while its destruction and a
 * scene load are requested before the frame begins. The log then shows that both requests wait
 * until the other stages are done.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Probe : Behaviour, IPointerDownHandler
    {
        public readonly List<string> Log = new();
        protected override void Start()
        {
            StartRoutine(Routine());
            // A tween of zero length completes the first time it is advanced, which is in the
            // second frame.
            Transform.TweenLocalPosition(new Vector3(1, 0, 0), 0f).OnComplete(() => Log.Add("tween"));
        }
        private IEnumerator Routine() { yield return null; Log.Add("routine"); }
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
        protected override void OnDestroy() => Log.Add("destroy");
        public void OnPointerDown(PointerEvent e) => Log.Add("pointer");
    }

    [Fact]
    public void OneFrameRunsInputUpdateRoutinesTweensLateUpdateThenDestroysAndSceneLoad()
    {
        Probe probe = null!;
        using var host = TestScene.Start(() =>
        {
            var canvas = TestScene.Canvas();
            canvas.AddComponent<InputDispatcher>();
            var img = TestScene.Box(canvas.Transform, "probe", Vector2.Zero, new Vector2(100, 100));
            probe = img.SceneObject.AddComponent<Probe>();
        });
        host.World.Scenes.Register("Next", () => { });
        host.Step(); // Start: routine and tween made this frame do not advance yet
        // Drops what the first frame logged, leaving only the frame under test.
        probe.Log.Clear();
        host.PointerDownAt(Vector3.Zero);
        // The object still gets the press and both updates, with destroy logged last.
        SceneObject.Destroy(probe.SceneObject);
        Scenes.Load("Next");
        host.Step();
        Assert.Equal(["pointer", "update", "routine", "tween", "late", "destroy"], probe.Log);
        Assert.Equal("Next", host.World.Scenes.ActiveScene);
    }
}
