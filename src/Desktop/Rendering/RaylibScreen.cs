using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The window as the presenter's output: a shown frame clears the window (unless the list's first pass covers all
/// of it), replays the display list,
/// writes the screenshots asked for during the frame (F12 and --screenshot see exactly the list's
/// picture), draws the F3 overlay over it and presents.
/// </summary>
public sealed class RaylibScreen : IFrameOutput, IDisposable
{
    private static readonly Color Bars = new(0, 0, 0, 255);

    private readonly RaylibScreenCapture capture;
    private readonly DebugOverlay overlay;
    private string? finalScreenshot;

    public RaylibScreen(RaylibScreenCapture capture, DebugOverlay overlay, Text.TypeFace face)
    {
        ArgumentNullException.ThrowIfNull(capture);
        ArgumentNullException.ThrowIfNull(overlay);
        this.capture = capture;
        this.overlay = overlay;
        Player = new DisplayListPlayer(face);
    }

    public DisplayListPlayer Player { get; }

    /// <summary>Figures for the overlay, set by the host before presenting.</summary>
    public OverlayFigures Figures;

    /// <summary>Why the last --screenshot could not be written, or null.</summary>
    public string? ScreenshotProblem { get; private set; }

    public bool ScreenshotWritten { get; private set; }

    /// <summary>Writes the next shown frame to <paramref name="path"/> as a PNG (the --screenshot of a run).</summary>
    public void ScreenshotNextFrame(string path) => finalScreenshot = path;

    public void Show(DisplayList list)
    {
        Raylib.BeginDrawing();
        Player.Replay(list, Bars);
        capture.WritePending();
        if (finalScreenshot is { } path)
        {
            ScreenshotProblem = RaylibScreenCapture.WritePng(path);
            ScreenshotWritten = ScreenshotProblem is null;
            finalScreenshot = null;
        }
        Figures.DrawCalls = Player.DrawCalls;
        Figures.Commands = list.Count;
        Figures.Sprites = list.SpriteCount;
        Figures.Texts = list.TextCount;
        overlay.Draw(in Figures, Player.Face);
        Present();
    }

    public void Keep() { }   // the window keeps its picture

    public void Blank()
    {
        Raylib.BeginDrawing();
        Present();
    }

    // What EndDrawing does but for reading input: the host reads it once per frame, right after its wait for the
    // frame (so input that arrived meanwhile is answered in that frame), and paces the frames itself.
    private static void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    public void Dispose() => Player.Dispose();
}
