using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The window as the presenter's output: a shown frame clears the window (unless the list's first pass covers all
/// of it), replays the display list (where only the backdrop below settled layers changed, with a software renderer,
/// only the part of the window they do not cover opaque),
/// writes the screenshots asked for during the frame (F12 and --screenshot see exactly the list's
/// picture), draws the F3 overlay over it and presents.
/// </summary>
public sealed class RaylibScreen : IFrameOutput, IDisposable
{
    private static readonly Color Bars = new(0, 0, 0, 255);

    private readonly RaylibScreenCapture capture;
    private readonly DebugOverlay overlay;
    private string? finalScreenshot;

    /// <summary>Set (to anything), every shown frame is drawn whole and swapped in, also with a software renderer.</summary>
    public const string WholeFramesVariable = "BLOCKPUZZLE_WHOLE_FRAMES";

    private readonly List<PixelRect> shownParts = new();
    private readonly bool subBuffers;
    private bool backBufferKept;
    private byte[] before = [], after = [];

    /// <summary>Made once the window is open (its GL context tells how frames are shown).</summary>
    public RaylibScreen(RaylibScreenCapture capture, DebugOverlay overlay, Text.TypeFace face)
    {
        ArgumentNullException.ThrowIfNull(capture);
        ArgumentNullException.ThrowIfNull(overlay);
        this.capture = capture;
        this.overlay = overlay;
        Player = new DisplayListPlayer(face);
        // With a software renderer a frame that changed in part is drawn and shown in part (see DisplayListPlayer).
        subBuffers = string.IsNullOrEmpty(Environment.GetEnvironmentVariable(WholeFramesVariable)) && SubBufferPresent.TryInstall();
        Player.ReadsOpaqueTiles = subBuffers;
    }

    /// <summary>Whether shown frames may be drawn and shown in part (a software renderer with GLX_MESA_copy_sub_buffer).</summary>
    public bool ShowsInPart => subBuffers;

    public DisplayListPlayer Player { get; }

    /// <summary>Figures for the overlay, set by the host before presenting.</summary>
    public OverlayFigures Figures;

    /// <summary>Why the last --screenshot could not be written, or null.</summary>
    public string? ScreenshotProblem { get; private set; }

    public bool ScreenshotWritten { get; private set; }

    /// <summary>Writes the next shown frame to <paramref name="path"/> as a PNG (the --screenshot of a run).</summary>
    public void ScreenshotNextFrame(string path) => finalScreenshot = path;

    public void Show(DisplayList list, bool whole)
    {
        Raylib.BeginDrawing();
        // In part only where the back buffer still holds the frame shown last, as the player drew it.
        bool inPart = subBuffers && backBufferKept && !whole;
        Player.Replay(list, Bars, inPart ? shownParts : null);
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
        if (inPart && Player.DrewInPart)
        {
            Rlgl.DrawRenderBatchActive();
            int h = Raylib.GetScreenHeight();
            foreach (var r in shownParts) SubBufferPresent.Show(r, h);
        }
        else if (subBuffers) backBufferKept = PresentAndCheck();
        else Present();
        if (overlay.Visible) backBufferKept = false;   // the overlay's pixels are not the list's
    }

    public void Keep() { }   // the window keeps its picture

    public void Blank()
    {
        Raylib.BeginDrawing();
        Present();
        backBufferKept = false;
    }

    // Swaps the frame in and tells whether the back buffer still holds it afterwards, as Mesa's software rasteriser
    // keeps it (it copies the back buffer to the window): a few of its rows are read before and after the swap. Only
    // then may the next frame be drawn in part; until one swap kept them all, none is.
    private bool PresentAndCheck()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h < 4) { Present(); return false; }
        int row = w * 4;
        if (before.Length < 3 * row) { before = new byte[3 * row]; after = new byte[3 * row]; }
        for (int i = 0; i < 3; i++) SubBufferPresent.ReadRows(h * (i + 1) / 4, 1, w, before.AsSpan(i * row, row));
        Raylib.SwapScreenBuffer();
        for (int i = 0; i < 3; i++) SubBufferPresent.ReadRows(h * (i + 1) / 4, 1, w, after.AsSpan(i * row, row));
        return before.AsSpan(0, 3 * row).SequenceEqual(after.AsSpan(0, 3 * row));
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
