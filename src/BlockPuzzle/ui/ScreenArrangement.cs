using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>How the game screen's elements are placed: the portrait reference layout, or beside each other for a wide window.</summary>
public enum ArrangementKind
{
    Portrait,
    Landscape,
}

/// <summary>
/// Places the game screen for the window's shape, and again whenever the window is resized: a tall window gets
/// the portrait reference layout (720 x 1280, the banner's strip at the bottom), a wide one the landscape layout
/// (the board on the left, best score, score, pause, tray and gravity item in a column on its right). The camera
/// is given the arrangement's area as its reference, so that area is always wholly visible and as large as the
/// window allows; everything else of the window shows backdrop. Without a banner its strip goes to the game.
/// Elements keep their sizes; only their anchored positions change, and the tray's previews follow their markers.
/// </summary>
public sealed class ScreenArrangement : Behaviour
{
    public static readonly Vector2 PortraitSize = new(Const.SCREEN_WIDTH, Const.SCREEN_HEIGHT);
    public static readonly Vector2 LandscapeSize = new(1520f, 920f);

    // The other arrangement is taken only when it shows the game this much larger, so a window resized across
    // the point where both are equal does not flip back and forth.
    private const float SWITCH_GAIN = 1.03f;

    /// <summary>The game screen's area; its children are placed in its coordinates (origin at its centre).</summary>
    public RectTransform GameRoot = null!;

    /// <summary>The controller whose tray previews sit on the tray's markers.</summary>
    public GameUI? GameUI;

    /// <summary>A backdrop image that stays behind the board (the board's glow), or null.</summary>
    public Transform? BoardGlow;

    /// <summary>The backdrop's planet, kept in a corner of the view that the arrangement leaves free, or null.</summary>
    public BackdropFit? Planet;

    /// <summary>Whether the bottom strip is kept free for the advertising banner.</summary>
    public bool ReserveBanner = true;

    /// <summary>
    /// Units kept free along the bottom in place of the banner's strip (a replay's bar is taller than a banner), or
    /// null for the banner's strip (none without a banner). Set it before <see cref="Apply"/>.
    /// </summary>
    public float? BottomStrip;

    private readonly List<Placement> placements = new();
    private readonly List<Transform> shaken = new();
    [NonSerialized] private Action<Camera>? onScreenResized;
    [NonSerialized] private bool applied;

    private struct Placement
    {
        public RectTransform Target;
        public Vector2 Portrait;
        public Vector2 Landscape;
    }

    /// <summary>The arrangement in force.</summary>
    public ArrangementKind Kind { get; private set; }

    /// <summary>The size of the arrangement's area in world units, banner strip included.</summary>
    public Vector2 FrameSize => Kind == ArrangementKind.Portrait ? PortraitSize : LandscapeSize;

    /// <summary>The area the game needs: the frame, less the banner's strip when there is no banner.</summary>
    public Vector2 PlayAreaSize(ArrangementKind kind)
    {
        var frame = kind == ArrangementKind.Portrait ? PortraitSize : LandscapeSize;
        float strip = BottomStrip ?? (ReserveBanner ? GameSceneLayout.BANNER_HEIGHT : 0f);
        return frame - new Vector2(0f, GameSceneLayout.BANNER_HEIGHT - strip);
    }

    /// <summary>Places <paramref name="target"/> where it is now in portrait and at <paramref name="landscape"/> in landscape.</summary>
    public void Place(RectTransform target, Vector2 landscape)
    {
        ArgumentNullException.ThrowIfNull(target);
        placements.Add(new Placement { Target = target, Portrait = target.AnchoredPosition, Landscape = landscape });
    }

    /// <summary>A transform whose position shakes: its shake is ended before it moves, or it would end in the old place.</summary>
    public void Shaken(Transform target) => shaken.Add(target);

    protected override void Awake() => onScreenResized = OnScreenResized;

    protected override void OnEnable()
    {
        Camera.Main.ScreenResized += onScreenResized;
        Apply(Choose(Camera.Main, applied ? Kind : null));
    }

    protected override void OnDisable() => Camera.Main.ScreenResized -= onScreenResized;

    private void OnScreenResized(Camera camera)
    {
        var kind = Choose(camera, Kind);
        if (kind != Kind) Apply(kind);
    }

    /// <summary>The arrangement that shows the game larger on <paramref name="camera"/>'s screen; the current one unless the other gains enough.</summary>
    public ArrangementKind Choose(Camera camera, ArrangementKind? current)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float portrait = Fit(PlayAreaSize(ArrangementKind.Portrait), camera);
        float landscape = Fit(PlayAreaSize(ArrangementKind.Landscape), camera);
        return current switch
        {
            ArrangementKind.Portrait => landscape > portrait * SWITCH_GAIN ? ArrangementKind.Landscape : ArrangementKind.Portrait,
            ArrangementKind.Landscape => portrait > landscape * SWITCH_GAIN ? ArrangementKind.Portrait : ArrangementKind.Landscape,
            _ => landscape > portrait ? ArrangementKind.Landscape : ArrangementKind.Portrait,
        };
    }

    // Screen units per world unit when the area is fitted whole into the screen.
    private static float Fit(Vector2 area, Camera camera) => MathF.Min(camera.ScreenWidth / area.X, camera.ScreenHeight / area.Y);

    /// <summary>Puts every element where <paramref name="kind"/> has it and gives the camera that arrangement's area.</summary>
    public void Apply(ArrangementKind kind)
    {
        if (GameRoot is null) throw new InvalidOperationException($"{nameof(ScreenArrangement)}: {nameof(GameRoot)} is not set");
        Kind = kind;
        applied = true;
        var frame = FrameSize;
        var area = PlayAreaSize(kind);
        for (int i = 0; i < shaken.Count; i++) shaken[i].KillTweens(complete: true);

        // The game's area is centred in the view; without a banner the strip's half height moves it down, so what
        // is left of it is centred (a taller strip moves it up).
        GameRoot.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        GameRoot.SizeDelta = frame;
        GameRoot.AnchoredPosition = new Vector2(0f, -(frame.Y - area.Y) * 0.5f);
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            p.Target.AnchoredPosition = kind == ArrangementKind.Portrait ? p.Portrait : p.Landscape;
        }
        if (BoardGlow is not null)
        {
            var board = SceneObject.FindObjectOfType<Board>();
            if (board is not null)
            {
                var at = board.Transform.Position;
                var parent = BoardGlow.Parent;
                var local = parent is null ? at : parent.InverseTransformPoint(at);
                BoardGlow.LocalPosition = new Vector3(local.X, local.Y, BoardGlow.LocalPosition.Z);
            }
        }
        PlacePreviews();
        Camera.Main.SetReference(area.X, area.Y);
        if (Planet is not null) Planet.Landscape = kind == ArrangementKind.Landscape;
    }

    // Each preview rests on its tray marker: one that rests (or glides back) is put there at once; a held one goes
    // back there when it is let go.
    private void PlacePreviews()
    {
        var ui = GameUI;
        if (ui is null || ui.Bottom is null) return;
        for (int i = 0; i < ui.Previews.Length; i++)
        {
            var preview = ui.Previews[i];
            if (preview is null || preview.ThisRT is null) continue;
            var marker = ui.Bottom.Find((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (marker is null) continue;
            var parent = preview.ThisRT.Parent;
            var at = parent is null ? marker.Position : parent.InverseTransformPoint(marker.Position);
            var rest = AnchoredAt(preview.ThisRT, new Vector2(at.X, at.Y));
            preview.AncheredPosition = new Vector3(rest.X, rest.Y, 0f);
            if (preview.IsDragging) continue;
            preview.ThisRT.KillTweens();
            preview.ThisRT.AnchoredPosition = rest;
        }
    }

    // The anchored position that puts a centre-anchored rectangle's pivot at a point of its parent's space.
    private static Vector2 AnchoredAt(RectTransform rt, Vector2 local)
    {
        if (rt.Parent is not RectTransform parent) return local;
        var r = parent.Rect;
        return new Vector2(local.X - (r.X + r.Width * 0.5f), local.Y - (r.Y + r.Height * 0.5f));
    }
}
