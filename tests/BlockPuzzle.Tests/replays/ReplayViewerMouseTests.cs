/*
 * Plays one short recorded game in the replay viewer and checks what pointer events on its bar do
 * to the playback, then measures the bar's layout in windows of several shapes. Each mouse test
 * gets its own scene fixture and viewer, calls Watch first because the bar and the playback are
 * reached only after that, and then sends Move, Down, Up or Cancel events at points worked out
 * from the bar's own rectangles. Nothing runs on a clock: frames pass when a test calls Advance,
 * and a seek or a button is checked right after its click. The recorded game is made once and
 * shared by both classes, so tests must only read it.
 */
using System.Numerics;
using BlockPuzzle.Bot;
using BlockPuzzle.Replays;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Replays;

/// <summary>The replay viewer worked by the mouse: its bar's progress bar and buttons, in a game of seed and moves.</summary>
public sealed class ReplayViewerMouseTests : IDisposable
{
    private const float Frame60 = 1f / 60f;

    // A short whole game: a few careful pieces, then careless ones until the game is over.
    private static readonly Lazy<GameReplay> shortGame = new(() => ModelGames.Bot(3, ModelVersus.Patient(3, patience: 12)));

    private readonly GameSceneFixture game;
    private readonly ReplayViewer viewer;

    /// <summary>
    /// The fixture starts no scene of its own; Watch brings in the game, so the viewer is not
    /// competing with a live one.
    /// </summary>
    public ReplayViewerMouseTests()
    {
        game = new GameSceneFixture(start: false);
        viewer = ReplayViewer.Of(game.World);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Built on first use and kept for the whole run, since playing a bot game for each case would
    /// be slow. It is internal because the layout tests watch the same game.
    /// </summary>
    internal static GameReplay Replay => shortGame.Value;

    private ReplayBar Bar => viewer.Bar!;

    /// <summary>
    /// The exit decides what the Leave button does later. The one frame advanced here means that
    /// tests begin with the playback already running and, as no move falls that early, with no
    /// moves done.
    /// </summary>
    private void Watch(ReplayExit exit = ReplayExit.CloseWindow)
    {
        viewer.Watch([new ReplayEntry(Replay, ReplayEntry.YOU)], exit);
        viewer.Advance(Frame60);
    }

    /// <summary>
    /// Worked out anew at each call, so it still holds after a seek has loaded the scene again.
    /// </summary>
    private Vector2 Centre(ReplayControl control) => ScreenRect(Bar.RectOf(control)).Centre;

    // The screen point at a fraction of the progress bar's length, on its line.
    private Vector2 AlongTrack(float fraction)
    {
        var r = ScreenRect(Bar.Progress.RectTransform);
        return new Vector2(r.Left + fraction * (r.Right - r.Left), r.Centre.Y);
    }

    /// <summary>
    /// The Move comes first, as with a real mouse, so the control is hovered before it is pressed.
    /// Down and Up share one point, because a press released elsewhere does not count as a click.
    /// </summary>
    private void Click(Vector2 at)
    {
        viewer.Pointer(PointerEventKind.Move, at);
        viewer.Pointer(PointerEventKind.Down, at);
        viewer.Pointer(PointerEventKind.Up, at);
    }

    private void Click(ReplayControl control) => Click(Centre(control));

    // The board and score are the recording's after every move the playback has made, and nothing went another way.
    private void AssertTheRecordedGame()
    {
        var playback = viewer.Playback!;
        Assert.Null(playback.Divergence);
        int done = playback.MovesDone;
        // Before the first move there is no recorded state to compare with, so only the zero score
        // is checked.
        if (done == 0)
        {
            Assert.Equal(0, game.UI.Model.Score);
            return;
        }
        var want = Replay.Moves[done - 1];
        // The frame and the move are copied from the recording, so a mismatch can only come from
        // the state that After reads off the live model.
        Assert.Equal(want, ReplayMove.After(want.Frame, want.Move, game.UI.Model));
    }

    [Theory]
    [InlineData(0.7f, 0.2f)]
    [InlineData(0.3f, 0.9f)]
    [InlineData(0.5f, 0f)]
    public void A_click_on_the_progress_bar_goes_to_that_point_of_the_game_forward_or_back(float first, float second)
    {
        Watch();
        foreach (float fraction in new[] { first, second })
        {
            Click(AlongTrack(fraction));
            // The expected frame is rounded from the fraction but never below 2, so the click at
            // fraction 0 must land on frame 2. In a 1000-frame game 0.2 gives frame 200.
            int target = Math.Max((int)MathF.Round(fraction * Replay.Frames), 2);
            Assert.Equal(target, viewer.Frame);
            Assert.Equal(viewer.MovesAtFrame(target), viewer.MovesDone);
            AssertTheRecordedGame();
            Assert.InRange(Bar.Progress.Value, fraction - 0.01f, fraction + 0.01f);
        }
        // It plays on from there, as it did before the click.
        Assert.False(viewer.IsPaused);
        // At normal speed a sixtieth of a second is exactly one frame, so a paused or still
        // seeking viewer would fail here.
        int at = viewer.Frame;
        viewer.Advance(Frame60);
        Assert.Equal(at + 1, viewer.Frame);
    }

    [Fact]
    public void Dragging_the_progress_bar_shows_the_point_and_goes_there_when_let_go()
    {
        Watch();
        // Starting at 0.8 puts the drag's target well behind the current frame, so a game that
        // moved too early would show.
        Click(AlongTrack(0.8f));
        int before = viewer.Frame;
        viewer.Pointer(PointerEventKind.Down, AlongTrack(0.6f));
        viewer.Pointer(PointerEventKind.Move, AlongTrack(0.4f));
        // Dragged over the track and beyond its end: the point follows along it, the game stays where it was.
        viewer.Pointer(PointerEventKind.Move, AlongTrack(0.25f) + new Vector2(0f, -200f));
        // Pausing in the middle of a drag must neither end the drag nor move the game, and the
        // pause must outlast the seek that follows.
        viewer.TogglePause();
        Assert.Equal(before, viewer.Frame);
        int target = (int)MathF.Round(0.25f * Replay.Frames);
        Assert.Equal(target, viewer.SeekFrame);
        Assert.InRange(Bar.Progress.Value, 0.24f, 0.26f);
        // While dragging, the text counts the moves at the point under the pointer, not those the
        // game has made.
        Assert.Equal($"move {viewer.MovesAtFrame(target)} / {Replay.Moves.Count}", Bar.MovesText.Text);

        // Let go 200 pixels above the track: the drag still owns the pointer, and only the
        // horizontal position picks the frame.
        viewer.Pointer(PointerEventKind.Up, AlongTrack(0.25f) + new Vector2(0f, -200f));
        Assert.Null(viewer.SeekFrame);
        Assert.Equal(target, viewer.Frame);
        AssertTheRecordedGame();
        Assert.True(viewer.IsPaused);
    }

    [Fact]
    public void A_drag_that_something_else_ends_goes_nowhere()
    {
        Watch();
        Click(AlongTrack(0.5f));
        int before = viewer.Frame;
        viewer.Pointer(PointerEventKind.Down, AlongTrack(0.1f));
        // Cancel drops the pending seek, so the Up that follows has no press to complete and must
        // not seek either.
        viewer.Pointer(PointerEventKind.Cancel, AlongTrack(0.1f));
        viewer.Pointer(PointerEventKind.Up, AlongTrack(0.1f));
        Assert.Null(viewer.SeekFrame);
        Assert.Equal(before, viewer.Frame);
    }

    [Theory]
    [InlineData(ReplayControl.PlayPause)]
    [InlineData(ReplayControl.Forward)]
    [InlineData(ReplayControl.Back)]
    [InlineData(ReplayControl.Faster)]
    [InlineData(ReplayControl.Slower)]
    [InlineData(ReplayControl.Leave)]
    public void Each_button_does_what_its_key_does(ReplayControl control)
    {
        Watch();
        Click(AlongTrack(0.5f));
        // This count is also the index of the next move. With 12 moves done, Forward must stop at
        // the frame of Moves[12], the thirteenth, and Back at that of Moves[11], the twelfth.
        int moves = viewer.MovesDone;
        Click(control);
        switch (control)
        {
            case ReplayControl.PlayPause:
                Assert.True(viewer.IsPaused);
                // A second click undoes the first, so the button is a toggle and the final check
                // sees the game running again.
                Click(control);
                Assert.False(viewer.IsPaused);
                break;
            case ReplayControl.Forward:
                Assert.True(viewer.IsPaused);
                Assert.Equal(moves + 1, viewer.MovesDone);
                Assert.Equal(Replay.Moves[moves].Frame, viewer.Frame);
                break;
            case ReplayControl.Back:
                Assert.True(viewer.IsPaused);
                Assert.Equal(Replay.Moves[moves - 1].Frame, viewer.Frame);
                break;
            case ReplayControl.Faster:
                Assert.Equal(2f, viewer.Speed);
                break;
            case ReplayControl.Slower:
                Assert.Equal(0.5f, viewer.Speed);
                break;
            case ReplayControl.Leave:
                // With the CloseWindow exit the viewer only raises a request; the playback stays
                // in place, which the check after the switch relies on.
                Assert.True(viewer.CloseRequested);
                break;
        }
        AssertTheRecordedGame();
    }

    [Fact]
    public void A_press_let_go_off_its_button_does_nothing()
    {
        Watch();
        viewer.Pointer(PointerEventKind.Down, Centre(ReplayControl.PlayPause));
        viewer.Pointer(PointerEventKind.Move, Centre(ReplayControl.Forward));
        viewer.Pointer(PointerEventKind.Up, Centre(ReplayControl.Forward));
        // Forward would have paused the playback and made a move, so these three checks rule out
        // both the pressed button and the one under the release.
        Assert.False(viewer.IsPaused);
        Assert.Equal(1f, viewer.Speed);
        Assert.Equal(0, viewer.MovesDone);
    }

    [Fact]
    public void The_leave_button_of_a_replay_from_the_game_gives_a_new_game_at_once()
    {
        Watch(ReplayExit.NewGame);
        // Two seconds of playback, so that Leave interrupts a replay in progress. No frame is
        // advanced after the click, hence the new game must be there immediately.
        for (int i = 0; i < 120; i++) viewer.Advance(Frame60);
        Click(ReplayControl.Leave);
        Assert.False(viewer.IsWatching);
        Assert.False(MovePlayback.IsPlayingBack(game.World));
        Assert.Equal(0, game.UI.Score);
        // The new game has the buttons the replay hid.
        foreach (string name in ReplayViewer.IDLE_BUTTONS) Assert.True(game.UI.Transform.Find(name)!.SceneObject.ActiveSelf, name);
    }

    [Fact]
    public void The_control_under_the_pointer_lights_up_and_says_what_it_does()
    {
        Watch();
        var label = Bar.HoverText;
        Assert.False(label.SceneObject.ActiveInHierarchy);
        viewer.Pointer(PointerEventKind.Move, Centre(ReplayControl.PlayPause));
        Assert.Equal(ReplayControl.PlayPause, Bar.Hovered);
        Assert.True(label.SceneObject.ActiveInHierarchy);
        Assert.Equal(ReplayBar.PAUSE, label.Text);
        // Its words follow the state they name.
        Click(ReplayControl.PlayPause);
        // The click leaves the pointer on the button, so the label changes without another Move:
        // it names what a click would do now, not the present state.
        Assert.Equal(ReplayBar.PLAY, label.Text);
        viewer.Pointer(PointerEventKind.Move, AlongTrack(0.5f));
        Assert.Equal(ReplayBar.SEEK, label.Text);
        viewer.Pointer(PointerEventKind.Move, Centre(ReplayControl.Leave));
        Assert.Equal(ReplayBar.LEAVE, label.Text);
        // Inside the window.
        var r = ScreenRect(label.RectTransform);
        Assert.True(r.Left >= 0f && r.Right <= game.World.Camera.ScreenWidth, $"the label runs out of the window: {r}");
        // A point near the window's top left corner, away from the bar, must clear both the
        // highlight and the label.
        viewer.Pointer(PointerEventKind.Move, new Vector2(10f, 10f));
        Assert.Equal(ReplayControl.None, Bar.Hovered);
        Assert.False(label.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_games_buttons_that_do_nothing_in_a_replay_are_hidden()
    {
        Watch();
        foreach (string name in ReplayViewer.IDLE_BUTTONS)
            Assert.False(game.UI.Transform.Find(name)!.SceneObject.ActiveInHierarchy, name);
        // A move back loads the game's scene again: still hidden.
        Click(AlongTrack(0.5f));
        // Going from 0.5 to 0.2 is the step back that reloads the scene.
        Click(AlongTrack(0.2f));
        foreach (string name in ReplayViewer.IDLE_BUTTONS)
            Assert.False(game.UI.Transform.Find(name)!.SceneObject.ActiveInHierarchy, name);
    }

    [Fact]
    public void At_the_end_play_plays_the_game_again_from_its_start()
    {
        Watch();
        // The cap turns a playback that never finishes into a failed assertion instead of a hang.
        for (int i = 0; i < 100_000 && !viewer.GameFinished; i++) viewer.Advance(Frame60);
        Assert.True(viewer.GameFinished);
        Click(ReplayControl.PlayPause);
        Assert.False(viewer.GameFinished);
        Assert.False(viewer.IsPaused);
        Assert.Equal(0, viewer.MovesDone);
    }

    /// <summary>
    /// Measured in pixels with y growing downwards, so Top is the smaller number.
    /// </summary>
    internal readonly record struct ScreenBox(float Left, float Top, float Right, float Bottom)
    {
        public Vector2 Centre => new((Left + Right) * 0.5f, (Top + Bottom) * 0.5f);
    }

    // A rectangle's place on the screen, y down.
    internal static ScreenBox ScreenRect(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        // The camera is the current world's, so the rectangle must belong to that world.
        var cam = World.Current.Camera;
        // The limits start inside out, so the first corner replaces all four. Taking minimum and
        // maximum makes the corners' order and the direction of y irrelevant.
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var c in corners)
        {
            var p = cam.WorldToScreenPoint(c);
            left = Math.Min(left, p.X);
            right = Math.Max(right, p.X);
            top = Math.Min(top, p.Y);
            bottom = Math.Max(bottom, p.Y);
        }
        return new ScreenBox(left, top, right, bottom);
    }
}

/// <summary>Where the replay's bar goes in windows of every shape.</summary>
public sealed class ReplayBarFitTests
{
    /// <summary>
    /// Width and height in pixels, from tall phone shapes through a square to a very wide screen.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 405, 720 }, { 720, 1280 }, { 360, 800 }, { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 }, { 800, 800 },
    };

    // The bar in every window shape: inside the window, its key names at least 14 pixels high and apart from each other,
    // and the game's board, tray and item above it.
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_bar_fits_every_window_with_legible_keys_and_leaves_the_game_clear(int width, int height)
    {
        using var game = new GameSceneFixture(start: false, screen: new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        var viewer = ReplayViewer.Of(game.World);
        viewer.Watch([new ReplayEntry(ReplayViewerMouseTests.Replay, ReplayEntry.YOU)], ReplayExit.CloseWindow);
        viewer.Advance(1f / 60f);
        var bar = viewer.Bar!;
        var strip = ReplayViewerMouseTests.ScreenRect(bar.Strip);
        // Half a pixel of slack absorbs rounding in the projection.
        Assert.True(strip.Left >= -0.5f && strip.Right <= width + 0.5f && strip.Bottom <= height + 0.5f, $"the bar is not inside the window: {strip}");
        // Lets the first key pass, as it has no left neighbour. The comparison expects the keys to
        // come in order from left to right.
        float previousRight = float.NegativeInfinity;
        foreach (var key in bar.Keys)
        {
            var r = ReplayViewerMouseTests.ScreenRect(key.RectTransform);
            // Converts the font size from layout units to pixels by the rectangle's scale on
            // screen. A size of 20 in a box 40 units high that shows 30 pixels high gives 15,
            // which passes.
            float pixels = key.FontSize * (r.Bottom - r.Top) / key.RectTransform.SizeDelta.Y;
            Assert.True(pixels >= 14f, $"'{key.Text}' is {pixels:0.0} px high at {width} x {height}");
            // Wide glyphs (0.62 of the size each) still leave room between neighbours.
            float half = key.Text.Length * 0.62f * pixels * 0.5f;
            // Estimates the text's extent around its centre rather than using its box, which may
            // be wider than the words. Five characters at 15 pixels reach 23.25 pixels to each
            // side.
            Assert.True(r.Centre.X - half > previousRight, $"'{key.Text}' runs into its neighbour at {width} x {height}");
            previousRight = r.Centre.X + half;
        }
        foreach (string part in new[] { "Bottom", "BoardBG", "Slider", "ArrowItem", "HintButton", "RecordText" })
        {
            var r = ReplayViewerMouseTests.ScreenRect(game.UI.Transform.Find(part)!.SceneObject.RectTransform);
            // With y downwards, a part is clear of the bar when its bottom edge is no greater than
            // the bar's top.
            Assert.True(r.Bottom <= strip.Top + 0.5f, $"{part} reaches under the bar at {width} x {height}: {r.Bottom} > {strip.Top}");
            Assert.True(r.Top >= -0.5f, $"{part} is cut at the window's top at {width} x {height}");
        }
    }
}
