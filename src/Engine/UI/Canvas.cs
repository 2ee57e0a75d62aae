using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a user-interface tree. Canvases draw, and take pointer hits, in the order of their
/// sorting layer, then their sorting order; inside a canvas objects draw in sibling order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private string sortingLayer = SortingLayers.Default;

    public string SortingLayer
    {
        get => sortingLayer;
        set
        {
            SortingLayers.IndexOf(value); // validates the name
            sortingLayer = value;
        }
    }

    public int SortingOrder { get; set; }

    /// <summary>Distance of the canvas plane from the camera (kept for layouts; drawing is orthographic).</summary>
    public float PlaneDistance { get; set; } = 100f;

    private float refreshInterval;
    private float renderScale = 1f;

    /// <summary>
    /// Host hint for soft, low-detail canvases: a host may draw this canvas at this fraction of the window's
    /// resolution and stretch the result over it (0 &lt; scale &lt;= 1; 1, the default: full resolution).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not in (0, 1].</exception>
    public float RenderScale
    {
        get => renderScale;
        set
        {
            if (!(value > 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(Canvas)}.{nameof(RenderScale)} must lie in (0, 1]");
            renderScale = value;
        }
    }

    /// <summary>
    /// Host hint for slow, soft decorations: a host that redraws only on change may let the picture of this
    /// canvas lag its objects by up to this many seconds of real time (0, the default: never).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not a number.</exception>
    public float RefreshInterval
    {
        get => refreshInterval;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(Canvas)}.{nameof(RefreshInterval)} must be 0 or more seconds");
            refreshInterval = value;
        }
    }

    /// <summary>The camera the canvas is drawn with; null means the main camera.</summary>
    public Camera? Camera { get; set; }

    internal int SortKeyLayer => SortingLayers.IndexOf(sortingLayer);

    /// <summary>True once <see cref="FitToCamera"/> ran: the canvas then follows every change of its camera's view.</summary>
    public bool FollowsCamera { get; private set; }

    [NonSerialized] private int fittedVersion = -1;
    [NonSerialized] private Camera? fittedCamera;

    /// <summary>
    /// Makes the canvas's rectangle cover the camera's view around its centre, and keeps it so: the world refits
    /// it whenever the view changes (a resized window), and it refits itself when enabled after a change.
    /// </summary>
    public void FitToCamera()
    {
        var cam = Camera ?? World.Current.Camera;
        var rt = RectTransform;
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.SizeDelta = new Vector2(cam.ViewWidth, cam.ViewHeight);
        rt.Position = new Vector3(cam.Center.X, cam.Center.Y, 0);
        FollowsCamera = true;
        fittedCamera = cam;
        fittedVersion = cam.ViewVersion;
    }

    /// <summary>Refits a following canvas whose camera's view changed since it was fitted.</summary>
    internal void Refit()
    {
        if (!FollowsCamera) return;
        var cam = Camera ?? World.Current.Camera;
        if (cam == fittedCamera && cam.ViewVersion == fittedVersion) return;
        FitToCamera();
    }

    protected override void OnEnable()
    {
        Refit();
        World.Current.Canvases.Add(this);
    }

    protected override void OnDisable() => World.Current.Canvases.Remove(this);
}

/// <summary>The sorting layers, lowest first: "Default", then "Popup" above it, then "Overlay" for host panels.</summary>
public static class SortingLayers
{
    public const string Default = "Default";
    public const string Popup = "Popup";
    public const string Overlay = "Overlay";
    private static readonly string[] Names = [Default, Popup, Overlay];

    public static int IndexOf(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        throw new ArgumentException($"Unknown sorting layer '{name}' (known: {string.Join(", ", Names)})", nameof(name));
    }
}
