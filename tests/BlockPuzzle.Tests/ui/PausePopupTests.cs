/*
 * Opens the pause popup in a simulated world and checks what its buttons and the back key report,
 * and what the more-games button opens. xUnit builds a new instance, and so a new TestWorld, for
 * each test case. A test opens the popup through Open, which steps past the opening animation,
 * then clicks or calls Back and compares the recorded calls.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class PausePopupTests : IDisposable
{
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

    private void Back()
    {
        world.Host.PressKey(Key.Back);
        // One frame more than after a click, since the key is only queued here and closing can't
        // start before the next step handles it.
        world.Step(CLOSE_FRAMES + 1);
    }

    [Theory]
    [InlineData("resume", PausePopup.ButtonType.Resume)]
    [InlineData("restart", PausePopup.ButtonType.Restart)]
    [InlineData("back", PausePopup.ButtonType.Resume)]
    public void PausePopupReportsTheButtonThatClosedItAndResumeForTheBackKey(string how, PausePopup.ButtonType expected)
    {
        var reported = new List<PausePopup.ButtonType>();
        PausePopup popup = Open<PausePopup>((Action<PausePopup.ButtonType>)reported.Add);
        switch (how)
        {
            case "resume": popup.ResumeButton!.Click(); world.Step(CLOSE_FRAMES); break;
            case "restart": popup.RestartButton!.Click(); world.Step(CLOSE_FRAMES); break;
            default: Back(); break;
        }
        // Comparing the whole list makes a missing report fail as well as a second one.
        Assert.Equal([expected], reported);
    }

    [Fact]
    public void PauseButtonsAreDisabledOnceClosingStarts()
    {
        var reported = new List<PausePopup.ButtonType>();
        PausePopup popup = Open<PausePopup>((Action<PausePopup.ButtonType>)reported.Add);
        popup.ResumeButton!.Click();
        // Clicked with no frame between, so the first click itself must have disabled this button.
        popup.RestartButton!.Click();
        world.Step(CLOSE_FRAMES);
        Assert.Equal([PausePopup.ButtonType.Resume], reported);
    }

    [Fact]
    public void PausePopupMoreGamesButtonOpensTheDeveloperPage()
    {
        PausePopup popup = Open<PausePopup>((Action<PausePopup.ButtonType>)(_ => { }));
        popup.Root!.FindRequired("MoreGamesButton").SceneObject.GetComponentRequired<Button>().Click();
        Assert.Equal([BuildSettings.DeveloperWebPage], ((RecordingUrlOpener)world.World.Services.Url).Opened);
    }
}
