/*
 * Tests the popup stack, its dimming panel and its input blocker against a small game screen with
 * one full-screen button. The constructor builds the world and registers the layout of PlainPopup;
 * tests then open popups through the manager, step frames and look at the scene tree. RootChildren
 * turns the sibling order into a list of names, and gameClicks tells whether a press got through
 * to the game. Animations advance only when the world is stepped, so a check made before a step
 * sees the state that the call itself left.
 */
using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>A popup without the opening animation, registered by the tests only.</summary>
public sealed class PlainPopup : BasePopup
{
    /// <summary>
    /// Static, so it outlives a test instance; the constructor below clears it to keep entries of
    /// an earlier test out.
    /// </summary>
    public static readonly List<string> Log = new();
    public override void PostOpen() => Log.Add("PostOpen");
    public override void PostClose() => Log.Add("PostClose");
}

public sealed class UnregisteredPopup : BasePopup
{
}

public sealed class PopupManagerTests : IDisposable
{
    // Frames of 1/60 s: the 0.3 s opening and 0.25 s closing complete within these counts.
    private const int OPEN_FRAMES = 20;
    private const int CLOSE_FRAMES = 17;

    private readonly TestWorld world;
    /// <summary>
    /// Counts the presses that reach the button lying under the popup layer.
    /// </summary>
    private int gameClicks;

    public PopupManagerTests()
    {
        world = new TestWorld(BuildGame);
        // The path must end in the type's name, as the manager looks a popup up by
        // "Prefabs/Popup/" and its type; RejectedOpenLeavesNothingOnScreen shows this for
        // UnregisteredPopup.
        world.World.Resources.RegisterLayout("Prefabs/Popup/PlainPopup", static () =>
        {
            var o = SceneObject.CreateUI(nameof(PlainPopup), null);
            // Switched off while the layout is built, so it already holds when Open starts the
            // popup.
            o.AddComponent<PlainPopup>().ScaleEffectEnabled = false;
            Ui.Node(o.Transform, "Root", Vector2.Zero, new Vector2(300f, 300f));
            return o;
        });
        PlainPopup.Log.Clear();
    }

    public void Dispose() => world.Dispose();

    // The game screen: a full-screen button under the popups and an input dispatcher.
    private void BuildGame()
    {
        new SceneObject("Input").AddComponent<InputDispatcher>();
        Canvas canvas = Ui.Canvas("Game");
        Button button = Ui.Button(canvas.Transform, "Everywhere", Vector2.Zero, new Vector2(720f, 1280f));
        button.OnClick.AddListener(() => gameClicks++);
    }

    private static PopupManager Manager => PopupManager.Instance;
    /// <summary>
    /// Looked up anew at each use, because a scene load destroys the layer. Before the first Open
    /// there may be none, and the lookup then fails on null.
    /// </summary>
    private static Transform Layer => SceneObject.Find("Popup")!.Transform;
    private static Transform Root => Layer.FindRequired("Root");
    private static Transform Dimmed => Root.FindRequired("Dimmed");
    private static bool DimmedShown => Dimmed.SceneObject.ActiveSelf;
    private static bool BlockedShown => Layer.FindRequired("Blocked").SceneObject.ActiveSelf;

    /// <summary>
    /// Names the children of Root in sibling order, lowest first: the panel as "Dimmed", a message
    /// popup by its text. Another kind of popup in the stack would fail the cast.
    /// </summary>
    private static List<string> RootChildren()
    {
        var names = new List<string>();
        for (int i = 0; i < Root.ChildCount; i++)
        {
            SceneObject o = Root.GetChild(i).SceneObject;
            names.Add(o == Dimmed.SceneObject ? "Dimmed" : ((MsgPopup)o.GetComponent<BasePopup>()!).MsgText!.Text);
        }
        return names;
    }

    private MsgPopup OpenMsg(string text)
    {
        MsgPopup popup = Manager.Open<MsgPopup>(text);
        world.Step(OPEN_FRAMES);
        return popup;
    }

    /// <summary>
    /// Press and release get a frame each, so the dispatcher sees them as two events.
    /// </summary>
    private void Click(Vector2 screen)
    {
        world.Host.PointerDown(screen);
        world.Step();
        world.Host.PointerUp(screen);
        world.Step();
    }

    [Fact]
    public void DimmingPanelStaysDirectlyBelowTheTopPopup()
    {
        MsgPopup a = OpenMsg("a");
        Assert.Equal(["Dimmed", "a"], RootChildren());
        MsgPopup b = OpenMsg("b");
        // The panel moved from index 0 to index 1, between the two popups.
        Assert.Equal(["a", "Dimmed", "b"], RootChildren());
        Assert.True(Manager.IsTopPopup(b));
        Assert.False(Manager.IsTopPopup(a));

        b.Close();
        world.Step(CLOSE_FRAMES);
        Assert.Equal(["Dimmed", "a"], RootChildren());
        Assert.True(b.IsDestroyed);
        a.Close();
        world.Step(CLOSE_FRAMES);
        Assert.False(DimmedShown);
        Assert.True(Manager.IsEmpty);
    }

    [Fact]
    public void ClosingAPopupBelowTheTopKeepsThePanelUnderTheTop()
    {
        MsgPopup a = OpenMsg("a");
        OpenMsg("b");
        OpenMsg("c");
        // The lowest of three closes, so the top stays the same and the panel must keep its place
        // under "c".
        a.Close();
        world.Step(CLOSE_FRAMES);
        Assert.Equal(["b", "Dimmed", "c"], RootChildren());
    }

    [Fact]
    public void BlockerShowsDuringTheOpeningAndClosingAnimations()
    {
        MsgPopup popup = Manager.Open<MsgPopup>("x");
        Assert.True(BlockedShown);
        // No frame has run yet: Open itself must set the tiny start scale, or the popup would
        // flash at full size.
        Assert.Equal(0.01f, popup.Root!.LocalScale.X);
        world.Step(17); // 0.283 s
        Assert.True(BlockedShown);
        // 17 + 3 = 20 frames are 0.333 s, past the 0.3 s of the opening.
        world.Step(3);
        Assert.False(BlockedShown);
        Assert.Equal(1f, popup.Root.LocalScale.X);

        popup.Close();
        Assert.True(BlockedShown);
        Assert.False(popup.CloseButton!.GetComponent<Button>()!.Interactable);
        world.Step(14); // 0.233 s
        Assert.True(BlockedShown);
        Assert.False(popup.IsDestroyed);
        // 14 + 3 = 17 frames are 0.283 s, past the 0.25 s of the closing.
        world.Step(3);
        Assert.False(BlockedShown);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void BlockerAndDimmingPanelKeepPressesFromTheGameAndFromAnOpeningPopup()
    {
        var closeButton = new Vector2(360f, 640f + 160f); // the message popup's Close button
        MsgPopup popup = Manager.Open<MsgPopup>("x");
        // The click takes two frames of the opening, while the popup is still growing, and must
        // not close it.
        Click(closeButton);
        Assert.True(Manager.IsTopPopup(popup));
        world.Step(OPEN_FRAMES);

        Click(new Vector2(50f, 50f)); // on the dimming panel, outside the popup
        Assert.Equal(0, gameClicks);
        Assert.True(Manager.IsTopPopup(popup));

        Click(closeButton);
        world.Step(CLOSE_FRAMES);
        Assert.True(Manager.IsEmpty);
        // The same point as before now hits the game's button, which proves that the earlier count
        // of 0 came from the panel and not from a missed click.
        Click(new Vector2(50f, 50f));
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void PopupWithoutScaleEffectIsOpenBeforeOpenReturnsAndStillShrinksWhenClosing()
    {
        PlainPopup popup = Manager.Open<PlainPopup>();
        // Checked without a step, so PostOpen must have run inside Open.
        Assert.Equal(["PostOpen"], PlainPopup.Log);
        Assert.False(BlockedShown);
        popup.Close();
        // 8 frames are 0.133 s, about half of the closing, so the scale must lie strictly between
        // its ends.
        world.Step(8);
        Assert.InRange(popup.Root!.LocalScale.X, 0.01f, 0.99f);
        Assert.True(BlockedShown);
        world.Step(CLOSE_FRAMES);
        Assert.Equal(["PostOpen", "PostClose"], PlainPopup.Log);
    }

    [Fact]
    public void BackKeyClosesOnlyTheTopPopup()
    {
        MsgPopup a = OpenMsg("a");
        MsgPopup b = OpenMsg("b");
        world.Host.PressKey(Key.Back);
        world.Step(CLOSE_FRAMES + 1);
        Assert.True(b.IsDestroyed);
        Assert.False(a.IsDestroyed);
        Assert.True(Manager.IsTopPopup(a));

        world.Host.PressKey(Key.Back);
        world.Step(CLOSE_FRAMES + 1);
        Assert.True(a.IsDestroyed);
        // A third press meets an empty stack and must do nothing.
        world.Host.PressKey(Key.Back);
        world.Step();
        Assert.True(Manager.IsEmpty);
    }

    [Fact]
    public void SecondCloseOfAClosingPopupIsIgnored()
    {
        int closed = 0;
        MsgPopup popup = Manager.Open<MsgPopup>("x", (Action)(() => closed++));
        world.Step(OPEN_FRAMES);
        popup.Close();
        world.Step(10);
        // If this call restarted the animation, only 6 of its 15 frames would have run at the
        // check below and the popup would still exist.
        popup.Close();
        world.Host.PressKey(Key.Back);
        world.Step(6); // 16 frames since the first Close: its animation is done
        Assert.Equal(1, closed);
        Assert.True(popup.IsDestroyed);
        // Leaves time for a late second callback, so that the count of 1 is final.
        world.Step(CLOSE_FRAMES);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void BackKeyDuringTheOpeningClosesThePopupOnce()
    {
        int closed = 0;
        Manager.Open<MsgPopup>("x", (Action)(() => closed++));
        // 5 frames are 0.083 s, well inside the 0.3 s opening.
        world.Step(5);
        world.Host.PressKey(Key.Back);
        // 37 frames cover the rest of the opening and a whole closing one after the other, whether
        // the key acts at once or waits.
        world.Step(CLOSE_FRAMES + OPEN_FRAMES);
        Assert.Equal(1, closed);
        Assert.True(Manager.IsEmpty);
        Assert.False(BlockedShown);
        Assert.False(DimmedShown);
    }

    [Fact]
    public void CloseAllEmptiesTheStackAtOnceWhileThePopupsStillShrink()
    {
        MsgPopup a = OpenMsg("a");
        MsgPopup b = OpenMsg("b");
        Manager.CloseAll();
        // Checked before a step: the stack is empty at once, though the popup objects live until
        // their animations end.
        Assert.True(Manager.IsEmpty);
        Assert.False(a.IsDestroyed);
        world.Step(CLOSE_FRAMES);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.False(DimmedShown);
    }

    [Fact]
    public void RejectedOpenLeavesNothingOnScreen()
    {
        // Missing arguments give ArgumentException and arguments of the wrong type
        // InvalidCastException; the second argument of MsgPopup is checked too.
        Assert.Throws<ArgumentException>(() => Manager.Open<PausePopup>());
        Assert.Throws<InvalidCastException>(() => Manager.Open<PausePopup>("not an action"));
        Assert.Throws<ArgumentException>(() => Manager.Open<MsgPopup>());
        Assert.Throws<InvalidCastException>(() => Manager.Open<MsgPopup>(5));
        Assert.Throws<InvalidCastException>(() => Manager.Open<MsgPopup>("x", 5));
        var missing = Assert.Throws<InvalidOperationException>(() => Manager.Open<UnregisteredPopup>());
        Assert.Contains("Prefabs/Popup/UnregisteredPopup", missing.Message);

        Assert.True(Manager.IsEmpty);
        // The layer may stay after a refused Open, but it must hold only the hidden panel and no
        // half-made popup.
        Assert.Equal(["Dimmed"], RootChildren());
        Assert.False(DimmedShown);
        Assert.False(BlockedShown);
    }

    [Fact]
    public void LayerIsMadeAgainAfterASceneLoad()
    {
        OpenMsg("before");
        world.ReloadScene();
        Assert.Null(SceneObject.Find("Popup"));
        // The popup was never closed, so the manager must drop its stack together with the scene.
        Assert.True(Manager.IsEmpty);
        MsgPopup after = OpenMsg("after");
        Assert.Equal(["Dimmed", "after"], RootChildren());
        Assert.True(Manager.IsTopPopup(after));
    }

    [Fact]
    public void LayerIsACanvasOnThePopupSortingLayer()
    {
        OpenMsg("x");
        Canvas canvas = Layer.SceneObject.GetComponentRequired<Canvas>();
        Assert.Equal(SortingLayers.Popup, canvas.SortingLayer);
        Assert.Equal(1000f, canvas.PlaneDistance);
        Assert.Equal(new Vector2(2000f, 2000f), Dimmed.RectTransform.SizeDelta);
    }
}
