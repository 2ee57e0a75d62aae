using System.Numerics;
using BlockPuzzle.Art;
using Engine;

namespace BlockPuzzle.Replays;

/// <summary>The parts of the replay bar that answer the pointer.</summary>
public enum ReplayControl
{
    None,
    /// <summary>The progress bar: a click or a drag goes to that point of the game.</summary>
    Seek,
    Back,
    PlayPause,
    Forward,
    Slower,
    Faster,
    Leave,
}

/// <summary>
/// The strip along the bottom of the window while a replay plays (where the banner is in a game): the caption
/// ("Replay", whose game, the speed or the paused state), the moves played of all, a progress bar over the game's
/// frames that a click or a drag seeks on, the buttons (a move back, play or pause, a move forward, slower, faster,
/// leave) each with its key under it, and a label naming what the pointer is over. It lives on its own canvas above
/// everything and survives the scene loads of the replay. The viewer hit-tests it (<see cref="HitTest"/>): the
/// game being watched gets no pointer input.
/// </summary>
public sealed class ReplayBar
{
    public const string CANVAS_NAME = "(Replay) Bar";

    /// <summary>Layout units the strip takes along the bottom of the game's area (a banner takes 90).</summary>
    public const float HEIGHT = 184f;

    /// <summary>Size of the key names under the buttons, in layout units: at least 14 pixels in a 405 x 720 window.</summary>
    public const float KEY_SIZE = 28f;

    /// <summary>The hover texts of the controls.</summary>
    public const string SEEK = "Go to this point";
    public const string BACK = "A move back";
    public const string PAUSE = "Pause";
    public const string PLAY = "Play";
    public const string FORWARD = "A move forward";
    public const string SLOWER = "Slower";
    public const string FASTER = "Faster";
    public const string LEAVE = "Leave the replay";

    private const float WIDTH = 720f;
    private const float TRACK_WIDTH = 660f, TRACK_HEIGHT = 14f, TRACK_Y = 38f;
    // The track takes presses this far above and below its line, so it is easy to hit.
    private const float SEEK_HIT_HEIGHT = 48f;
    private const float CAPTION_Y = 74f;
    private const float BUTTON_Y = -14f, BUTTON_SIZE = 60f, KEY_Y = -64f;
    private const float LABEL_HEIGHT = 52f;

    private static readonly Color stripColor = new(0.07f, 0.08f, 0.13f, 0.94f);
    private static readonly Color captionColor = Color.FromHex("FFD45A");
    private static readonly Color keysColor = new(0.78f, 0.80f, 0.88f);
    private static readonly Color trackColor = new(1f, 1f, 1f, 0.22f);
    private static readonly Color buttonColor = new(0.62f, 0.68f, 0.82f);
    private static readonly Color hoverColor = Color.White;
    private static readonly Color labelColor = new(0.10f, 0.12f, 0.20f, 0.96f);

    // The buttons from left to right, with their key and where they sit.
    private static readonly (ReplayControl Control, string Key, float X)[] layout =
    [
        (ReplayControl.Back, "Left", -280f),
        (ReplayControl.PlayPause, "Space", -180f),
        (ReplayControl.Forward, "Right", -80f),
        (ReplayControl.Slower, "Down", 60f),
        (ReplayControl.Faster, "Up", 160f),
        (ReplayControl.Leave, "Esc", 290f),
    ];

    private readonly Canvas canvas;
    private readonly RectTransform strip;
    private readonly RectTransform seekArea;
    private readonly RectTransform knob;
    private readonly Image[] buttons;
    private readonly SceneObject playIcon, pauseIcon;
    private readonly RectTransform labelPanel;
    private readonly Label labelText;
    private int viewVersion = -1;
    private int captionState = -1;
    private int moves = -1, total = -1;
    private ReplayControl hovered;
    private string? labelShown;

    private ReplayBar(Canvas canvas, RectTransform strip, Label captionText, Label movesText, Slider progress, RectTransform seekArea,
        RectTransform knob, Image[] buttons, Label[] keys, SceneObject playIcon, SceneObject pauseIcon, RectTransform labelPanel, Label labelText)
    {
        this.canvas = canvas;
        this.strip = strip;
        CaptionText = captionText;
        MovesText = movesText;
        Progress = progress;
        this.seekArea = seekArea;
        this.knob = knob;
        this.buttons = buttons;
        Keys = keys;
        this.playIcon = playIcon;
        this.pauseIcon = pauseIcon;
        this.labelPanel = labelPanel;
        this.labelText = labelText;
    }

    public Canvas Canvas => canvas;
    public RectTransform Strip => strip;
    public Label CaptionText { get; }
    public Label MovesText { get; }
    public Slider Progress { get; }

    /// <summary>The key names under the buttons, in the order of the buttons.</summary>
    public IReadOnlyList<Label> Keys { get; }

    /// <summary>The label that names what the pointer is over (inactive when it is over nothing of the bar).</summary>
    public Label HoverText => labelText;

    /// <summary>The control the pointer is over.</summary>
    public ReplayControl Hovered => hovered;

    /// <summary>The rectangle of a button, or of the progress bar's pressable area for <see cref="ReplayControl.Seek"/>.</summary>
    public RectTransform RectOf(ReplayControl control)
    {
        if (control == ReplayControl.Seek) return seekArea;
        for (int i = 0; i < layout.Length; i++)
            if (layout[i].Control == control) return buttons[i].RectTransform;
        throw new ArgumentOutOfRangeException(nameof(control), control, "not a control of the replay bar");
    }

    /// <summary>Builds the bar in the current world.</summary>
    public static ReplayBar Build()
    {
        var atlas = Resources.Load<SpriteAtlas>(GameArt.UI_PATH);
        var canvas = Ui.Canvas(CANVAS_NAME, SortingLayers.Overlay, 5);
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        var stripImage = Ui.Image(canvas.Transform, "Strip", Vector2.Zero, new Vector2(WIDTH, HEIGHT), null, stripColor);
        // Along the bottom edge of the window, whatever its shape.
        var rt = stripImage.RectTransform;
        rt.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        var captionText = Ui.Label(rt, "Caption", new Vector2(-90f, CAPTION_Y), new Vector2(500f, 40f), "Replay", 28f, captionColor, TextAlignment.Left);
        var movesText = Ui.Label(rt, "Moves", new Vector2(220f, CAPTION_Y), new Vector2(240f, 40f), "", 28f, Color.White, TextAlignment.Right);
        var progress = Ui.Slider(rt, "Progress", new Vector2(0f, TRACK_Y), new Vector2(TRACK_WIDTH, TRACK_HEIGHT), trackColor, captionColor);
        progress.MinValue = 0f;
        progress.MaxValue = 1f;
        var seekArea = Ui.Node(rt, "Seek", new Vector2(0f, TRACK_Y), new Vector2(TRACK_WIDTH + 24f, SEEK_HIT_HEIGHT));
        var knob = Ui.Image(progress.Transform, "Knob", Vector2.Zero, new Vector2(10f, 34f), null, Color.White).RectTransform;
        knob.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f));

        var buttons = new Image[layout.Length];
        var keys = new Label[layout.Length];
        SceneObject playIcon = null!, pauseIcon = null!;
        var round = atlas?.GetSprite("ButtonRound");
        for (int i = 0; i < layout.Length; i++)
        {
            var (control, key, x) = layout[i];
            var button = Ui.Image(rt, control.ToString(), new Vector2(x, BUTTON_Y), new Vector2(BUTTON_SIZE, BUTTON_SIZE), round, buttonColor);
            buttons[i] = button;
            var t = button.Transform;
            switch (control)
            {
                case ReplayControl.Back:
                    Icon(t, atlas, "IconPlay", new Vector2(4f, 0f), 30f, mirrored: true);
                    Ui.Image(t, "Bar", new Vector2(-13f, 0f), new Vector2(6f, 28f), null, Color.White);
                    break;
                case ReplayControl.PlayPause:
                    playIcon = Icon(t, atlas, "IconPlay", new Vector2(2f, 0f), 34f).SceneObject;
                    pauseIcon = Icon(t, atlas, "IconPause", Vector2.Zero, 34f).SceneObject;
                    break;
                case ReplayControl.Forward:
                    Icon(t, atlas, "IconPlay", new Vector2(-4f, 0f), 30f);
                    Ui.Image(t, "Bar", new Vector2(13f, 0f), new Vector2(6f, 28f), null, Color.White);
                    break;
                case ReplayControl.Slower:
                    Ui.Image(t, "Minus", Vector2.Zero, new Vector2(26f, 6f), null, Color.White);
                    break;
                case ReplayControl.Faster:
                    Ui.Image(t, "Minus", Vector2.Zero, new Vector2(26f, 6f), null, Color.White);
                    Ui.Image(t, "Stroke", Vector2.Zero, new Vector2(6f, 26f), null, Color.White);
                    break;
                case ReplayControl.Leave:
                    Icon(t, atlas, "IconClose", Vector2.Zero, 30f);
                    break;
            }
            keys[i] = Ui.Label(rt, key, new Vector2(x, KEY_Y), new Vector2(96f, 40f), key, KEY_SIZE, keysColor);
        }

        // Above the strip, over the game: what the control under the pointer does.
        var labelImage = Ui.Image(rt, "HoverLabel", new Vector2(0f, (HEIGHT + LABEL_HEIGHT) * 0.5f + 6f), new Vector2(300f, LABEL_HEIGHT), null, labelColor);
        var labelText = Ui.Label(labelImage.Transform, "Text", Vector2.Zero, new Vector2(300f, LABEL_HEIGHT), "", 28f, Color.White);
        labelImage.SceneObject.SetActive(false);

        var bar = new ReplayBar(canvas, rt, captionText, movesText, progress, seekArea, knob, buttons, keys, playIcon, pauseIcon,
            labelImage.RectTransform, labelText);
        return bar;
    }

    private static RectTransform Icon(Transform parent, SpriteAtlas? atlas, string name, Vector2 at, float size, bool mirrored = false)
    {
        var image = Ui.Image(parent, name, at, new Vector2(size, size), atlas?.GetSprite(name), Color.White);
        if (mirrored) image.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        return image.RectTransform;
    }

    /// <summary>The control under a screen point, or <see cref="ReplayControl.None"/>.</summary>
    public ReplayControl HitTest(Vector2 screenPoint)
    {
        if (!EngineObject.IsAlive(canvas.SceneObject)) return ReplayControl.None;
        var cam = World.Current.Camera;
        for (int i = 0; i < buttons.Length; i++)
            if (RectUtility.RectangleContainsScreenPoint(buttons[i].RectTransform, screenPoint, cam)) return layout[i].Control;
        return RectUtility.RectangleContainsScreenPoint(seekArea, screenPoint, cam) ? ReplayControl.Seek : ReplayControl.None;
    }

    /// <summary>True when the screen point is on the strip (a press there reaches nothing else).</summary>
    public bool Contains(Vector2 screenPoint) =>
        EngineObject.IsAlive(canvas.SceneObject) && RectUtility.RectangleContainsScreenPoint(strip, screenPoint, World.Current.Camera);

    /// <summary>The fraction of the game (0 to 1) at a screen point's place along the progress bar.</summary>
    public float FractionAt(Vector2 screenPoint)
    {
        var track = Progress.RectTransform;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(track, screenPoint, World.Current.Camera, out var local)) return 0f;
        var r = track.Rect;
        return r.Width > 0f ? Math.Clamp((local.X - r.X) / r.Width, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Brings the texts, the buttons and the progress up to date with <paramref name="viewer"/> (only what changed is
    /// set); while the progress bar is dragged it shows the point the drag would go to.
    /// </summary>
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
            bool paused = viewer.IsPaused || viewer.GameFinished;
            if (playIcon.ActiveSelf != paused) playIcon.SetActive(paused);
            if (pauseIcon.ActiveSelf == paused) pauseIcon.SetActive(!paused);
        }
        int done = viewer.SeekFrame is int target ? viewer.MovesAtFrame(target) : viewer.MovesDone;
        if (done != moves || viewer.MovesTotal != total)
        {
            moves = done;
            total = viewer.MovesTotal;
            MovesText.Text = $"move {moves} / {total}";
        }
        int frames = viewer.Playback?.Frames ?? 0;
        int frame = viewer.SeekFrame ?? viewer.Frame;
        float value = frames > 0 ? Math.Clamp(frame / (float)frames, 0f, 1f) : 0f;
        if (Progress.Value != value)
        {
            Progress.Value = value;
            knob.AnchorMin = knob.AnchorMax = new Vector2(value, 0.5f);
            knob.AnchoredPosition = Vector2.Zero;
        }
        ShowHover(viewer);
    }

    /// <summary>The pointer is over <paramref name="control"/> (or nothing of the bar): it lights up and its label shows.</summary>
    public void Hover(ReplayControl control, ReplayViewer viewer)
    {
        if (control == hovered) return;
        for (int i = 0; i < layout.Length; i++)
        {
            if (layout[i].Control == hovered) buttons[i].Color = buttonColor;
            if (layout[i].Control == control) buttons[i].Color = hoverColor;
        }
        hovered = control;
        ShowHover(viewer);
    }

    // The label follows the state it names (Play and Pause change under the pointer).
    private void ShowHover(ReplayViewer viewer)
    {
        string? text = hovered switch
        {
            ReplayControl.Seek => SEEK,
            ReplayControl.Back => BACK,
            ReplayControl.PlayPause => viewer.IsPaused || viewer.GameFinished ? PLAY : PAUSE,
            ReplayControl.Forward => FORWARD,
            ReplayControl.Slower => SLOWER,
            ReplayControl.Faster => FASTER,
            ReplayControl.Leave => LEAVE,
            _ => null,
        };
        if (ReferenceEquals(text, labelShown)) return;
        labelShown = text;
        if (text is null)
        {
            labelPanel.SceneObject.SetActive(false);
            return;
        }
        labelText.Text = text;
        // Over its control, kept inside the strip's width.
        float x = hovered == ReplayControl.Seek ? 0f : RectOf(hovered).AnchoredPosition.X;
        float half = labelPanel.SizeDelta.X * 0.5f, limit = WIDTH * 0.5f - half - 8f;
        labelPanel.AnchoredPosition = new Vector2(Math.Clamp(x, -limit, limit), labelPanel.AnchoredPosition.Y);
        labelPanel.SceneObject.SetActive(true);
    }

    /// <summary>Takes the bar away.</summary>
    public void Destroy()
    {
        if (EngineObject.IsAlive(canvas.SceneObject)) SceneObject.Destroy(canvas.SceneObject);
    }
}
