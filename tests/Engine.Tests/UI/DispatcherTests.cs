/*
 * Checks how pointer input queued on a headless host reaches UI objects: which target gets a
 * press, who receives the drag and release, when a button click counts, and how hovering is
 * reported. Setup builds a scene of two overlapping draggable boxes plus a button on a popup
 * canvas, and the tests read the handlers' logs and the click counter. Pointer calls only queue
 * input; host.Step() runs the frame that delivers it, so assertions come after a step. The hover
 * test builds its own scene.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

public class DispatcherTests
{
    private sealed class Draggable : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        /// <summary>
        /// Entries are added in call order, so comparing the whole list checks both the sequence
        /// and that nothing extra arrived.
        /// </summary>
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEvent e) => Log.Add("down");
        public void OnDrag(PointerEvent e)
        {
            Log.Add("drag");
            // Pointer deltas grow downwards while anchored positions grow upwards, so Y is
            // negated; without that the box would move against the pointer vertically.
            RectTransform.AnchoredPosition += new Vector2(e.Delta.X, -e.Delta.Y);
        }
        public void OnPointerUp(PointerEvent e) => Log.Add("up");
    }

    private sealed class Scene
    {
        /// <summary>
        /// The null! fields are filled by the callback in Setup, so they are usable only once
        /// TestScene.Start has run it.
        /// </summary>
        public InputDispatcher Dispatcher = null!;
        public Draggable Low = null!, High = null!;
        public Button PopupButton = null!;
        public int Clicks;
    }

    /// <summary>
    /// The caller owns the returned host and disposes it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static (HeadlessHost, Scene) Setup()
    {
        var s = new Scene();
        var host = TestScene.Start(() =>
        {
            var canvas = TestScene.Canvas();
            s.Dispatcher = canvas.AddComponent<InputDispatcher>();
            // Boxes are placed by their centre: low covers x from -100 to 100 and high from -50 to
            // 150, so x = 20 hits both and x = -80 only low. Creation order matters, because the
            // later sibling wins the overlap.
            s.Low = TestScene.Box(canvas.Transform, "low", Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<Draggable>();
            s.High = TestScene.Box(canvas.Transform, "high", new Vector2(50, 0), new Vector2(200, 200)).SceneObject.AddComponent<Draggable>();
            var popup = TestScene.Canvas(SortingLayers.Popup);
            // Spans y from 350 to 450, clear of both draggable boxes, so presses here never
            // compete with them.
            var img = TestScene.Box(popup.Transform, "button", new Vector2(0, 400), new Vector2(100, 100));
            s.PopupButton = img.SceneObject.AddComponent<Button>();
            s.PopupButton.OnClick.AddListener(() => s.Clicks++);
        });
        host.Step();
        return (host, s);
    }

    /// <summary>
    /// Lets tests give positions in world units, the same units the boxes are laid out in, whatever
    /// the screen size.
    /// </summary>
    private static Vector2 Screen(HeadlessHost host, float x, float y) => host.WorldToScreen(new Vector3(x, y, 0));

    [Fact]
    public void PressGoesToTheTopmostTargetAndDragAndUpFollowIt()
    {
        var (host, s) = Setup();
        using var _ = host;
        host.PointerDown(Screen(host, 20, 0)); // both boxes overlap here: the later sibling is on top
        host.Step();
        host.PointerMove(Screen(host, 400, 0)); // far outside both
        host.Step();
        host.PointerUp(Screen(host, 400, 0));
        host.Step();
        // The release at x = 400 still reaches high, since the press captured it; one move gives
        // exactly one drag entry.
        Assert.Equal(["down", "drag", "up"], s.High.Log);
        Assert.Empty(s.Low.Log);
        host.PointerDown(Screen(host, -80, 0)); // only the lower box is here
        host.Step();
        Assert.Equal(["down"], s.Low.Log);
    }

    [Fact]
    public void HitTestsSeeRotatedAndScaledRectangles()
    {
        var (host, s) = Setup();
        using var _ = host;
        var rt = s.High.RectTransform;
        rt.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // At half scale the box is 100 wide around x = 50, covering 0 to 100, so 140 misses and 90
        // hits. Unscaled, 140 would have hit.
        Assert.False(RectUtility.RectangleContainsScreenPoint(rt, Screen(host, 50 + 90, 0)));
        Assert.True(RectUtility.RectangleContainsScreenPoint(rt, Screen(host, 50 + 40, 0)));
        rt.LocalRotation = 90;
        rt.LocalScale = new Vector3(2f, 0.25f, 1); // 400 wide, 50 tall, turned upright
        // Upright, the box covers x from 25 to 75 and y from -200 to 200: (50, 190) is inside and
        // (90, 0) outside. Ignoring the rotation would reverse both results.
        Assert.True(RectUtility.RectangleContainsScreenPoint(rt, Screen(host, 50, 190)));
        Assert.False(RectUtility.RectangleContainsScreenPoint(rt, Screen(host, 50 + 40, 0)));
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOnTheSameButtonAndPopupLayerIsOnTop()
    {
        var (host, s) = Setup();
        using var _ = host;
        var on = Screen(host, 0, 400);
        host.PointerDown(on); host.Step(); host.PointerUp(on); host.Step();
        Assert.Equal(1, s.Clicks);
        // Released at x = 300, beyond the button's right edge at 50, so the count stays at 1.
        host.PointerDown(on); host.Step(); host.PointerUp(Screen(host, 300, 400)); host.Step();
        Assert.Equal(1, s.Clicks);
        s.PopupButton.Interactable = false;
        host.PointerDown(on); host.Step(); host.PointerUp(on); host.Step();
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void PressAndReleaseQueuedForOneFrameAreDeliveredInOrderAndClick()
    {
        var (host, s) = Setup();
        using var _ = host;
        var on = Screen(host, 0, 400);
        host.PointerDown(on);
        host.PointerUp(on);
        host.Step();
        Assert.Equal(1, s.Clicks);
        // Two whole clicks within one frame are two clicks; the pointer ends up released.
        host.PointerDown(on); host.PointerUp(on);
        host.PointerDown(on); host.PointerUp(on);
        host.Step();
        // One click from the first frame plus two from this one. Collapsing the queue to its final
        // state would lose them.
        Assert.Equal(3, s.Clicks);
        Assert.False(host.World.Input.IsPointerDown);
        host.PointerDown(Screen(host, 20, 0));
        host.PointerUp(Screen(host, 20, 0));
        host.Step();
        Assert.Equal(["down", "up"], s.High.Log);
    }

    [Fact]
    public void DisabledDispatcherLetsNothingThroughButAHeldPressStillEnds()
    {
        var (host, s) = Setup();
        using var _ = host;
        host.PointerDown(Screen(host, 20, 0));
        host.Step();
        s.Dispatcher.Enabled = false;
        // Input arriving while the dispatcher is disabled is dropped, not saved: neither this move
        // nor the button press below shows up after re-enabling.
        host.PointerMove(Screen(host, 30, 0));
        host.PointerUp(Screen(host, 30, 0));
        var on = Screen(host, 0, 400);
        host.PointerDown(on); host.PointerUp(on);
        host.Step();
        Assert.Equal(["down"], s.High.Log);
        Assert.Equal(0, s.Clicks);
        s.Dispatcher.Enabled = true; // the press that was under way is released now, without a click
        // No step runs in between, so setting Enabled must itself deliver the pending release.
        Assert.Equal(["down", "up"], s.High.Log);
        Assert.Equal(0, s.Clicks);
    }

    [Fact]
    public void ARectangleIsDraggedWithInjectedEventsAndTweenedBack()
    {
        var (host, s) = Setup();
        using var _ = host;
        var rt = s.High.RectTransform;
        host.Drag(Screen(host, 50, 0), Screen(host, 250, -100), moveFrames: 4);
        // The pointer travels (200, -100) from the box's centre at (50, 0); the deltas over the
        // four move frames must add up to exactly that.
        Assert.Equal(new Vector2(250, -100), rt.AnchoredPosition);
        rt.TweenAnchoredPosition(new Vector2(50, 0), 0.25f);
        host.StepSeconds(0.25f);
        Assert.Equal(new Vector2(50, 0), rt.AnchoredPosition);
    }

    private sealed class Hoverable : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEvent e) => Log.Add("enter");
        public void OnPointerExit(PointerEvent e) => Log.Add("exit");
    }

    [Fact]
    public void MovesWithoutAPressTellTheHoveredObjectWhenThePointerComesAndGoes()
    {
        Hoverable hover = null!;
        InputDispatcher dispatcher = null!;
        using var host = TestScene.Start(() =>
        {
            var canvas = TestScene.Canvas();
            dispatcher = canvas.AddComponent<InputDispatcher>();
            var box = TestScene.Box(canvas.Transform, "box", Vector2.Zero, new Vector2(200, 200));
            hover = box.SceneObject.AddComponent<Hoverable>();
            // A child without handlers of its own hovers its parent.
            TestScene.Box(box.Transform, "child", new Vector2(60, 0), new Vector2(40, 40));
        });
        host.Step();
        host.PointerMove(Screen(host, 400, 0)); host.Step();
        Assert.Empty(hover.Log);
        host.PointerMove(Screen(host, 0, 0)); host.Step();
        host.PointerMove(Screen(host, 60, 0)); host.Step();   // over the child: still the same object
        Assert.Equal(["enter"], hover.Log);
        Assert.Same(hover.SceneObject, dispatcher.HoveredObject);
        host.PointerMove(Screen(host, 400, 0)); host.Step();
        Assert.Equal(["enter", "exit"], hover.Log);
        // A touch press that lands on it hovers it too; switching the dispatcher off leaves it.
        host.PointerDown(Screen(host, 0, 0)); host.Step();
        dispatcher.Enabled = false;
        // The last exit comes from the Enabled setter, with no step after it.
        Assert.Equal(["enter", "exit", "enter", "exit"], hover.Log);
        Assert.Null(dispatcher.HoveredObject);
    }
}
