/*
 * Checks which buttons MsgPopup shows, which callback runs for each way of closing, and in what
 * order. The second argument selects the mode: none or a plain Action gives a close button, an
 * Action of bool gives OK and No. Tests open popups through Open, and after closing them they step
 * the world, since a popup is gone only some frames later.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class MsgPopupTests : IDisposable
{
    /// <summary>
    /// At 60 steps a second, 20 frames are about 0.33 s and 17 about 0.28 s; they have to cover the
    /// popup's opening and closing.
    /// </summary>
    private const int OPEN_FRAMES = 20;
    private const int CLOSE_FRAMES = 17;

    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private T Open<T>(params object?[] args) where T : BasePopup
    {
        T popup = PopupManager.Instance.Open<T>(args);
        world.Step(OPEN_FRAMES);
        return popup;
    }

    /// <summary>
    /// Steps one frame more than after a click, to leave room for the key itself to be handled.
    /// </summary>
    private void Back()
    {
        world.Host.PressKey(Key.Back);
        world.Step(CLOSE_FRAMES + 1);
    }

    [Fact]
    public void MessageWithTextOnlyShowsCloseAndReportsNothing()
    {
        MsgPopup popup = Open<MsgPopup>("SCORE: 1,200");
        Assert.Equal("SCORE: 1,200", popup.MsgText!.Text);
        Assert.True(popup.CloseButton!.ActiveSelf);
        Assert.False(popup.OkButton!.ActiveSelf);
        Assert.False(popup.NoButton!.ActiveSelf);
        popup.CloseButton.GetComponentRequired<Button>().Click();
        world.Step(CLOSE_FRAMES);
        Assert.True(popup.IsDestroyed);
        Assert.Null(popup.ReturnValue);
    }

    [Fact]
    public void MessageInCloseModeRunsItsActionHoweverItCloses()
    {
        int closed = 0;
        // The cast matters: closed++ has a value, so without it the lambda would arrive in the
        // object array as a Func of int, not an Action.
        Open<MsgPopup>("a", (Action)(() => closed++));
        Back();
        MsgPopup viaButton = Open<MsgPopup>("b", (Action)(() => closed++));
        viaButton.CloseButton!.GetComponentRequired<Button>().Click();
        world.Step(CLOSE_FRAMES);
        Assert.Equal(2, closed);
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("no", false)]
    [InlineData("back", null)]
    public void MessageInOkNoModeReportsTheAnswerAndNothingForTheBackKey(string how, bool? expected)
    {
        var answers = new List<bool>();
        MsgPopup popup = Open<MsgPopup>("Sure?", (Action<bool>)answers.Add, "ignored");
        Assert.False(popup.CloseButton!.ActiveSelf);
        Assert.True(popup.OkButton!.ActiveSelf && popup.NoButton!.ActiveSelf);
        switch (how)
        {
            case "ok": popup.OkButton.GetComponentRequired<Button>().Click(); world.Step(CLOSE_FRAMES); break;
            case "no": popup.NoButton!.GetComponentRequired<Button>().Click(); world.Step(CLOSE_FRAMES); break;
            default: Back(); break;
        }
        // A null expectation means an empty list: Back gives no answer at all, which is not the
        // same as false.
        Assert.Equal(expected is { } answer ? [answer] : [], answers);
    }

    [Fact]
    public void CloseCallbackRunsBeforePostClose()
    {
        var order = new List<string>();
        MsgPopup popup = Open<MsgPopup>("x", (Action)(() => order.Add("PostClose")));
        popup.OnCloseCalback = () => order.Add("OnCloseCalback");
        popup.Close();
        world.Step(CLOSE_FRAMES);
        Assert.Equal(["OnCloseCalback", "PostClose"], order);
    }

    [Fact]
    public void PopupOpenedFromAClosingCallbackIsTheTopAboveTheDimmingPanel()
    {
        MsgPopup? second = null;
        // The second popup opens while the first is still closing. Afterwards the root must hold
        // just the active panel, as child 0, and the second popup above it.
        Open<MsgPopup>("first", (Action)(() => second = PopupManager.Instance.Open<MsgPopup>("second")));
        Back();
        Assert.NotNull(second);
        Assert.True(PopupManager.Instance.IsTopPopup(second));
        Transform root = second.Transform.Parent!;
        Assert.Equal(2, root.ChildCount);
        Assert.Equal("Dimmed", root.GetChild(0).SceneObject.Name);
        Assert.True(root.GetChild(0).SceneObject.ActiveSelf);
    }
}
