using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The short note at the top of the window after F12: "Screenshot saved" and the file's name (or that it was not
/// saved) for <see cref="SECONDS"/> of real time, above everything else. It is made at the first screenshot of a scene
/// and shown only once the capture has reported, so the picture taken never holds its own note.
/// </summary>
public sealed class ScreenshotNotice : Behaviour
{
    public const string SAVED = "Screenshot saved";
    public const string NOT_SAVED = "Screenshot not saved";

    /// <summary>Seconds the note stays up.</summary>
    public const float SECONDS = 2.5f;

    private const float WIDTH = 600f, HEIGHT = 92f, TOP_GAP = 24f;
    private static readonly Color backing = new(0.05f, 0.06f, 0.12f, 0.88f);

    public RectTransform Panel = null!;
    public Label Text = null!;

    [NonSerialized] private float hideAt;

    /// <summary>The words on show, or null while the note is hidden.</summary>
    public string? Shown => Panel.SceneObject.ActiveSelf ? Text.Text : null;

    /// <summary>Shows the outcome of the capture to <paramref name="path"/>: null <paramref name="problem"/> when it was written.</summary>
    public void Show(string path, string? problem)
    {
        Text.Text = problem is null ? SAVED + "\n" + Path.GetFileName(path) : NOT_SAVED;
        Panel.AnchoredPosition = new Vector2(0f, -TOP_GAP);   // back on the top edge of a view that changed shape
        Panel.SceneObject.SetActive(true);
        hideAt = Time.Realtime + SECONDS;
    }

    /// <summary>Takes the note away at once.</summary>
    public void Hide() => Panel.SceneObject.SetActive(false);

    protected override void Update()
    {
        if (Panel.SceneObject.ActiveSelf && Time.Realtime >= hideAt) Panel.SceneObject.SetActive(false);
    }

    /// <summary>Makes the note, hidden, on a canvas of its own above the game and its popups.</summary>
    internal static ScreenshotNotice Build()
    {
        var canvas = Ui.Canvas(nameof(ScreenshotNotice), SortingLayers.Overlay, 20);
        var notice = canvas.SceneObject.AddComponent<ScreenshotNotice>();
        var panel = Ui.Image(canvas.Transform, "Panel", Vector2.Zero, new Vector2(WIDTH, HEIGHT), null, backing);
        panel.RaycastTarget = false;
        var rt = panel.RectTransform;
        rt.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rt.AnchoredPosition = new Vector2(0f, -TOP_GAP);
        notice.Panel = rt;
        notice.Text = Ui.Label(rt, "Text", Vector2.Zero, new Vector2(WIDTH - 24f, HEIGHT - 12f), "", 28f, Color.White);
        panel.SceneObject.SetActive(false);
        return notice;
    }
}
