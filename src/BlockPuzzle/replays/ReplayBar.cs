using System.Numerics;
using Engine;

namespace BlockPuzzle.Replays;

/// <summary>
/// The strip along the bottom of the window while a replay plays (where the banner is in a game): the caption
/// ("Replay", whose game, the speed or the paused state), the moves played of all, a progress bar over the game's
/// frames and the keys. It lives on its own canvas above everything and survives the scene loads of the replay.
/// </summary>
public sealed class ReplayBar
{
    public const string CANVAS_NAME = "(Replay) Bar";
    public const string KEYS = "Space pause   Left/Right move   Up/Down speed   Esc leave";

    private static readonly Color stripColor = new(0.07f, 0.08f, 0.13f, 0.94f);
    private static readonly Color captionColor = Color.FromHex("FFD45A");
    private static readonly Color keysColor = new(0.70f, 0.72f, 0.80f);
    private static readonly Color trackColor = new(1f, 1f, 1f, 0.16f);

    private readonly Canvas canvas;
    public Canvas Canvas => canvas;
    private readonly RectTransform strip;
    private int viewVersion = -1;
    private int captionState = -1;
    private int moves = -1, total = -1;

    private ReplayBar(Canvas canvas, RectTransform strip, Label captionText, Label movesText, Slider progress)
    {
        this.canvas = canvas;
        this.strip = strip;
        CaptionText = captionText;
        MovesText = movesText;
        Progress = progress;
    }

    public Label CaptionText { get; }
    public Label MovesText { get; }
    public Slider Progress { get; }

    /// <summary>Builds the bar in the current world.</summary>
    public static ReplayBar Build()
    {
        var canvas = Ui.Canvas(CANVAS_NAME, SortingLayers.Overlay, 5);
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        var stripImage = Ui.Image(canvas.Transform, "Strip", Vector2.Zero, new Vector2(Const.SCREEN_WIDTH, GameSceneLayout.BANNER_HEIGHT), null, stripColor);
        // Along the bottom edge of the window, whatever its shape; it takes the presses there, so none reaches the game.
        var rt = stripImage.RectTransform;
        rt.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        stripImage.RaycastTarget = true;
        var captionText = Ui.Label(rt, "Caption", new Vector2(-110f, 22f), new Vector2(460f, 40f), "Replay", 28f, captionColor, TextAlignment.Left);
        var movesText = Ui.Label(rt, "Moves", new Vector2(230f, 22f), new Vector2(220f, 40f), "", 26f, Color.White, TextAlignment.Right);
        var progress = Ui.Slider(rt, "Progress", new Vector2(0f, -8f), new Vector2(680f, 12f), trackColor, captionColor);
        progress.MinValue = 0f;
        progress.MaxValue = 1f;
        Ui.Label(rt, "Keys", new Vector2(0f, -31f), new Vector2(690f, 26f), KEYS, 19f, keysColor);
        var bar = new ReplayBar(canvas, rt, captionText, movesText, progress);
        return bar;
    }

    /// <summary>Brings the texts and the progress up to date with <paramref name="viewer"/> (only what changed is set).</summary>
    public void Show(ReplayViewer viewer)
    {
        ArgumentNullException.ThrowIfNull(viewer);
        var cam = World.Current.Camera;
        if (cam.ViewVersion != viewVersion)
        {
            // The canvas follows the view; an edge-anchored child keeps its place and is put back on the edge.
            viewVersion = cam.ViewVersion;
            strip.AnchoredPosition = Vector2.Zero;
        }
        // The caption is made again only when the state it shows changed: a playing frame allocates nothing.
        int state = viewer.CaptionState;
        if (state != captionState)
        {
            captionState = state;
            CaptionText.Text = viewer.Caption;
        }
        if (viewer.MovesDone != moves || viewer.MovesTotal != total)
        {
            moves = viewer.MovesDone;
            total = viewer.MovesTotal;
            MovesText.Text = $"move {moves} / {total}";
        }
        int frames = viewer.Active?.Frames ?? 0;
        float value = frames > 0 ? Math.Clamp(viewer.Frame / (float)frames, 0f, 1f) : 0f;
        if (Progress.Value != value) Progress.Value = value;
    }

    /// <summary>Takes the bar away.</summary>
    public void Destroy()
    {
        if (EngineObject.IsAlive(canvas.SceneObject)) SceneObject.Destroy(canvas.SceneObject);
    }
}
