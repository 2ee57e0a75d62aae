/*
 * Plays the game screen headless through a fixture and checks what its controls tell the player:
 * the tooltip of the gravity button and its wording, the discard label, the speaker icon, the gap
 * above the top buttons and the cost of moving the pointer. A test aims by turning a world
 * position into a screen point, hands it to the host's pointer, then steps a frame before it reads
 * the result. The game is a field, so all the helpers here work on the one scene the current test
 * owns.
 */
using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class ScreenControlsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the board, pointer
    /// or sound state another one left.
    /// </summary>
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up again at each use, so it is only valid while the fixture's scene is alive.
    /// </summary>
    private Tooltip Tooltip => SceneObject.FindObjectOfType<Tooltip>()!;

    /// <summary>
    /// World height of the object's upper edge, read from corner 1 of the four that GetWorldCorners
    /// fills in.
    /// </summary>
    private static float Top(SceneObject o)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        o.RectTransform.GetWorldCorners(corners);
        return corners[1].Y;
    }

    [Fact]
    public void HoveringTheGravityButtonSaysWhatItDoesAndWhichWayTheBlocksWillSlide()
    {
        game.StepToFirstDeal();
        var item = game.UI.ArrowItem;
        game.Host.PointerMove(game.Host.WorldToScreen(item.Transform.Position));
        // The host only records where the pointer is; the tooltip reacts when a frame runs.
        game.Step();
        Assert.True(Tooltip.Panel.SceneObject.ActiveInHierarchy);
        string direction = Hints.Direction(game.UI.ItemType);
        Assert.Contains("slide " + direction, Tooltip.Text.Text);
        Assert.Contains("Ready when the bar is full", Tooltip.Text.Text);   // locked at the start
        // Shown above the button, inside the screen.
        Assert.True(Tooltip.Panel.Position.Y > item.Transform.Position.Y + 50f);
        Span<Vector3> corners = stackalloc Vector3[4];
        Tooltip.Panel.GetWorldCorners(corners);
        // World x is 0 in the middle of the screen, so the corner's x has to stay within 360 units
        // either side of it.
        Assert.InRange(corners[2].X, -360f, 360f);

        // A point away from the button has to hide the panel again.
        game.Host.PointerMove(game.Host.WorldToScreen(new Vector3(0f, 140f, 0f)));
        game.Step();
        Assert.False(Tooltip.Panel.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheGravityLabelFollowsTheItemWhileThePointerStaysOnIt()
    {
        game.StepToFirstDeal();
        game.FillBoard("X.......");
        // The bar is filled by hand and UpdateItem is called to make the item take notice; the
        // usable wording asserted below proves that it was unlocked.
        game.UI.Slider.Value = Const.COUNT_FOR_ITEM_UNLOCK;
        game.UI.UpdateItem(false);
        var item = game.UI.ArrowItem;
        game.Host.PointerMove(game.Host.WorldToScreen(item.Transform.Position));
        game.Step();
        var before = game.UI.ItemType;
        Assert.Equal(Hints.Gravity(before, usable: true), Tooltip.Text.Text);

        game.Tap(item.Transform);   // used with the pointer still on the button
        // Time for the slide to end and the item to lock, with no pointer move in between, so the
        // label must refresh without a new enter event.
        game.StepSeconds(1.5f);

        // The item is locked again and points the model's next way: the label says so, not what it said on entering.
        Assert.True(Tooltip.Panel.SceneObject.ActiveInHierarchy);
        Assert.Equal(Hints.Gravity(game.UI.ItemType, usable: false), Tooltip.Text.Text);
    }

    [Theory]
    [InlineData(FallingType.LEFT, "left")]
    [InlineData(FallingType.RIGHT, "right")]
    [InlineData(FallingType.UP, "up")]
    [InlineData(FallingType.DOWN, "down")]
    public void TheGravityHintNamesEachDirection(FallingType type, string word)
    {
        Assert.Equal("Gravity: every block slides " + word, Hints.Gravity(type, usable: true));
        // The locked hint says "will slide" and has a line break after the direction, since the
        // unlock condition follows on the next line.
        Assert.StartsWith("Gravity: every block will slide " + word + "\n", Hints.Gravity(type, usable: false));
    }

    [Fact]
    public void TheDiscardControlExplainsItselfWithTheDiscardsUsed()
    {
        game.StepToFirstDeal();
        var label = game.Preview(0).AdsInfo.Button!.SceneObject.GetComponent<HoverLabel>()!;
        // Text is a delegate, so each call builds the words from the current count: 0 used here, 2
        // used after the assignment below.
        Assert.Equal("Discard this piece for an ad\n0 of 3 used", label.Text!());
        game.Context.RewardedCount = 2;
        Assert.Equal("Discard this piece for an ad\n2 of 3 used", label.Text!());
        // The count drawn on the control still reads 0/3, because no frame or refresh has run
        // since RewardedCount was set.
        Assert.Equal("0/3", game.Preview(0).AdsInfo.Count!.Text);
    }

    [Fact]
    public void TheSpeakerShowsTheMuteStateWhicheverWayItWasSwitched()
    {
        var mute = SceneObject.FindObjectOfType<MuteButton>()!;
        Assert.False(mute.ShowsMuted);
        Assert.Equal("IconSound", mute.Icon.Sprite!.Name);
        game.Host.Audio.Muted = true;   // the host's M key
        game.Step();
        Assert.True(mute.ShowsMuted);
        Assert.Equal("IconMuted", mute.Icon.Sprite!.Name);
        game.Tap(mute.Transform);
        Assert.False(game.Host.Audio.Muted);
        Assert.Equal("IconSound", mute.Icon.Sprite!.Name);
    }

    [Fact]
    public void TheTopButtonsKeepAMarginFromTheWindowsTopEdge()
    {
        // The origin is at the centre of the screen, so its top edge lies at half the height.
        float screenTop = Const.SCREEN_HEIGHT / 2f;
        foreach (var name in new[] { "PauseButton", "MuteButton" })
            Assert.True(screenTop - Top(SceneObject.Find(name)!) >= 20f, $"{name} touches the top edge");
    }

    [Fact]
    public void MovingThePointerOverTheScreenWithoutPressingAllocatesNothing()
    {
        game.StepToFirstDeal();
        game.StepSeconds(1f);
        var from = game.Host.WorldToScreen(new System.Numerics.Vector3(-300f, 400f, 0f));
        var to = game.Host.WorldToScreen(new System.Numerics.Vector3(300f, -200f, 0f));
        // This pass is a warm-up that gets one-time allocations out of the way before the counter
        // is read. It visits 11 points, from i / 10 = 0 to 1, and the measured pass goes back over
        // the same ones.
        for (int i = 0; i <= 10; i++) { game.Host.PointerMove(System.Numerics.Vector2.Lerp(from, to, i / 10f)); game.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i <= 10; i++) { game.Host.PointerMove(System.Numerics.Vector2.Lerp(to, from, i / 10f)); game.Step(); }
        // The counter belongs to this thread, so work on other threads cannot disturb the zero.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void APieceDraggedOverTheGravityButtonShowsNoLabel()
    {
        game.StepToFirstDeal();
        // The piece is held from here until Release, which makes the move a drag and not a hover.
        game.PickUp(0);
        game.Host.PointerMove(game.Host.WorldToScreen(game.UI.ArrowItem.Transform.Position));
        game.Step();
        Assert.False(Tooltip.Panel.SceneObject.ActiveInHierarchy);
        game.Release();
    }
}
