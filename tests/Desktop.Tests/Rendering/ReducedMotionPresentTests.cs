/*
 * Runs the game headless at 60 steps a second with no input and counts how many frames the
 * presenter shows once the game has settled. Each turn steps the host, builds the list, asks
 * DesktopHost whether to refresh at rest, then presents, so the presenter has the current answer
 * before it decides.
 */
using BlockPuzzle.Session;
using Desktop.Rendering;
using Desktop.Window;
using Engine;

namespace Desktop.Tests.Rendering;

/// <summary>The shipped game at rest, stepped and presented as the window host does, with frames counted.</summary>
public sealed class ReducedMotionPresentTests
{
    private sealed class CountingOutput : IFrameOutput
    {
        public int Shown;
        public void Show(DisplayList list, bool whole) => Shown++;
        public void Keep() { }
        public void Blank() { }
    }

    private static readonly Letterbox Box = new(720, 1280, 405, 720);

    // Frames shown over `seconds` of a game left alone after `settle` seconds, with reduced motion on or off.
    private static int ShownAtRest(bool reducedMotion, float settle, float seconds)
    {
        using var host = new HeadlessHost(3);
        host.Start(GameSetup.Open(null, perUserByDefault: false, ads: false, TextWriter.Null).Register(host.World));
        GameSettings.Of(host.World).ReducedMotion = reducedMotion;
        var output = new CountingOutput();
        var presenter = new FramePresenter(output);
        var builder = new DisplayListBuilder();
        double now = 0;
        int frames = (int)(settle * 60), counted = 0;
        for (int i = 0; i < frames + (int)(seconds * 60); i++)
        {
            host.Step();
            now += 1.0 / 60;
            builder.Build(host.World, Box, presenter.Next);
            presenter.RefreshAtRest = DesktopHost.RefreshesAtRest(host.World);
            // Read before Present, so frame number `frames` itself is counted: settle 6 and
            // seconds 5 skip frames 0 to 359 and count the 300 from 360 to 659.
            if (i == frames) counted = output.Shown;
            presenter.Present(now, force: false);
        }
        return output.Shown - counted;
    }

    [Fact]
    public void WithReducedMotionAGameAtRestPresentsNoFrame()
    {
        // Zero over five seconds needs both a still picture and no once-a-second refresh.
        Assert.Equal(0, ShownAtRest(reducedMotion: true, settle: 6f, seconds: 5f));
    }

    [Fact]
    public void WithoutItTheMovingBackdropAndTheRefreshStillPresent()
    {
        Assert.True(ShownAtRest(reducedMotion: false, settle: 6f, seconds: 5f) >= 5);
    }
}
