/*
 * Drives a FramePresenter over a small two-canvas scene and checks, frame by frame, the reason it
 * gives for showing or keeping the picture. The constructor builds the scene and steps the host
 * once; after that the scene changes only where a test changes it. Frame builds the display list
 * into the presenter's Next and presents it at a time the test picks, so intervals are checked
 * without waiting. RecordingOutput counts the calls the presenter makes on its output.
 */
using System.Numerics;
using Desktop.Rendering;
using Desktop.Window;
using Engine;

namespace Desktop.Tests.Rendering;

/// <summary>When a frame is shown and when the window keeps its picture: no window needed.</summary>
public sealed class FramePresenterTests : IDisposable
{
    private sealed class RecordingOutput : IFrameOutput
    {
        public int Shown, Kept, Blanks;
        /// <summary>
        /// One entry for each Show, in call order; kept frames leave none, so indexes follow shown
        /// frames.
        /// </summary>
        public readonly List<bool> Whole = new();
        public void Show(DisplayList list, bool whole)
        {
            Shown++;
            Whole.Add(whole);
        }
        public void Keep() => Kept++;
        public void Blank() => Blanks++;
    }

    private readonly HeadlessHost host = new();
    private readonly RecordingOutput output = new();
    private readonly FramePresenter presenter;
    private readonly DisplayListBuilder builder = new();
    /// <summary>
    /// Not readonly, so a test can resize the window by replacing it. Here 405 / 720 = 720 / 1280 =
    /// 0.5625: the layout fills the window without bars.
    /// </summary>
    private Letterbox box = new(720, 1280, 405, 720);
    private Label score = null!;
    private Image tile = null!;
    private Image star = null!;

    public FramePresenterTests()
    {
        presenter = new FramePresenter(output);
        // This callback fills tile, score and star, so the scene must have been started before a
        // test touches them.
        host.World.Scenes.Register("Test", () =>
        {
            var game = Ui.Canvas("Game");
            tile = Ui.Image(game.Transform, "Tile", new Vector2(0, 0), new Vector2(80, 80), color: Color.White);
            score = Ui.Label(game.Transform, "Score", new Vector2(0, 500), new Vector2(300, 60), "0");
            var sky = Ui.Canvas("Sky", sortingOrder: -1);
            // Makes this the lagging canvas: its changes can wait for the interval, while those of
            // Game, which sets none, show at once.
            sky.RefreshInterval = 0.05f;
            star = Ui.Image(sky.Transform, "Star", new Vector2(100, 100), new Vector2(8, 8));
        });
        host.Start("Test");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    // One frame of the host: build the list, present it at real time `now`.
    private PresentReason Frame(double now, bool force = false)
    {
        builder.Build(host.World, box, presenter.Next);
        presenter.Present(now, force);
        return presenter.LastReason;
    }

    [Fact]
    public void TheFirstFrameIsShownAndAnUnchangedOneIsNot()
    {
        Assert.Equal(PresentReason.First, Frame(0.0));
        Assert.Equal(PresentReason.None, Frame(0.016));
        Assert.Equal(PresentReason.None, Frame(0.5));
        Assert.Equal((1, 2), (output.Shown, output.Kept));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("colour")]
    [InlineData("move")]
    [InlineData("hide")]
    [InlineData("grey")]
    public void AChangeOfTheGameShowsAtOnce(string change)
    {
        Frame(0.0);
        switch (change)
        {
            case "text": score.Text = "12"; break;
            case "colour": tile.Color = new Color(1f, 0.5f, 0.5f, 1f); break;
            case "move": tile.RectTransform.AnchoredPosition = new Vector2(0.5f, 0); break;   // under a pixel, yet visible
            case "hide": tile.SceneObject.SetActive(false); break;
            case "grey": tile.SceneObject.AddComponent<GrayscaleEffect>().Strength = 0.5f; break;
        }
        Assert.Equal(PresentReason.Changed, Frame(0.016));
        // None here shows that the changed picture is now the one later frames are compared with.
        Assert.Equal(PresentReason.None, Frame(0.033));
    }

    [Fact]
    public void AMoveTooSmallToSeeIsNotShown()
    {
        Frame(0.0);
        tile.RectTransform.AnchoredPosition = new Vector2(0.001f, 0);   // 1/1800 of a window pixel
        Assert.Equal(PresentReason.None, Frame(0.016));
    }

    /// <summary>
    /// The first frame is shown at 0.0, so the star is due from 0.05: 0.033 is too early, 0.051 is
    /// not. The next wait runs from 0.051, so 0.1 (0.049 later) is kept and 0.102 (0.051 later) is
    /// shown.
    /// </summary>
    [Fact]
    public void ALaggingLayerWaitsForItsRefreshInterval()
    {
        Frame(0.0);
        star.RectTransform.AnchoredPosition = new Vector2(120, 100);
        Assert.Equal(PresentReason.None, Frame(0.016));
        Assert.Equal(PresentReason.None, Frame(0.033));
        Assert.Equal(PresentReason.LagDue, Frame(0.051));
        // Drawn: the next change waits a whole interval from then.
        star.RectTransform.AnchoredPosition = new Vector2(140, 100);
        Assert.Equal(PresentReason.None, Frame(0.1));
        Assert.Equal(PresentReason.LagDue, Frame(0.102));
    }

    [Fact]
    public void AGameChangeTakesTheLaggingLayerAlong()
    {
        Frame(0.0);
        star.RectTransform.AnchoredPosition = new Vector2(120, 100);
        score.Text = "5";
        Assert.Equal(PresentReason.Changed, Frame(0.016));
        Assert.Equal(PresentReason.None, Frame(0.06));   // the star's new place is already on screen
    }

    [Fact]
    public void ChangesMayBeShownInPartButTheFirstForcedAndRefreshedFramesAreWhole()
    {
        Assert.Equal(PresentReason.First, Frame(0.0));
        score.Text = "7";
        Assert.Equal(PresentReason.Changed, Frame(0.1));
        star.RectTransform.AnchoredPosition = new Vector2(120, 100);
        Assert.Equal(PresentReason.LagDue, Frame(0.2));
        Assert.Equal(PresentReason.Refresh, Frame(1.2));   // a window that may have lost its pixels gets all of them
        Assert.Equal(PresentReason.Forced, Frame(1.3, force: true));
        presenter.Minimised();
        Assert.Equal(PresentReason.First, Frame(1.4));
        // In order: First, Changed, LagDue, Refresh, Forced, and First again after Minimised.
        Assert.Equal([true, false, false, true, true, true], output.Whole);
    }

    /// <summary>
    /// The second runs from the last shown frame, not the last call: the kept frames at 0.99 and
    /// 1.5 do not put off the refreshes at 1.0 and 2.0.
    /// </summary>
    [Fact]
    public void AnUnchangedPictureIsShownAgainOnceASecond()
    {
        Frame(0.0);
        Assert.Equal(PresentReason.None, Frame(0.99));
        Assert.Equal(PresentReason.Refresh, Frame(1.0));
        Assert.Equal(PresentReason.None, Frame(1.5));
        Assert.Equal(PresentReason.Refresh, Frame(2.0));
    }

    [Fact]
    public void WithoutTheRefreshAtRestAnUnchangedPictureIsShownOnceAndThenOnlyWhenItChanges()
    {
        presenter.RefreshAtRest = false;
        Frame(0.0);
        for (double t = 0.5; t <= 5.0; t += 0.5) Assert.Equal(PresentReason.None, Frame(t));
        score.Text = "5";
        Assert.Equal(PresentReason.Changed, Frame(5.2));
        // 1.8 s after the last shown frame, past the one-second refresh, and still kept.
        Assert.Equal(PresentReason.None, Frame(7.0));
        Assert.Equal(PresentReason.Forced, Frame(7.1, force: true));
    }

    [Fact]
    public void AskedForItIsShownUnchanged()
    {
        Frame(0.0);
        Assert.Equal(PresentReason.Forced, Frame(0.016, force: true));
        Assert.Equal(PresentReason.None, Frame(0.033));
    }

    [Fact]
    public void AResizedWindowIsShownAgain()
    {
        Frame(0.0);
        // Only the window's width changes; no object of the scene is touched.
        box = new Letterbox(720, 1280, 900, 720);
        Assert.Equal(PresentReason.Changed, Frame(0.016));
    }

    [Fact]
    public void AfterBeingMinimisedTheFirstFrameIsShownInFull()
    {
        Frame(0.0);
        presenter.Minimised();
        Assert.Equal(1, output.Blanks);
        // Nothing changed and no second has passed, so only the call to Minimised can make this
        // frame First.
        Assert.Equal(PresentReason.First, Frame(0.5));
    }

    [Fact]
    public void ACanvasSwitchedOffOrOnIsAChange()
    {
        Frame(0.0);
        star.SceneObject.Transform.Parent!.SceneObject.SetActive(false);   // the whole lagging canvas
        // Reported as Changed at 0.016, before the canvas's 0.05 s interval is over: switching a
        // lagging canvas does not wait as a move inside it does.
        Assert.Equal(PresentReason.Changed, Frame(0.016));
    }
}
