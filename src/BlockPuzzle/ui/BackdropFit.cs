using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// Keeps a backdrop element fitted to the camera's view, whatever the window's shape: <see cref="FitMode.Cover"/>
/// scales it uniformly so its reference area covers the whole view (no edge of the picture ever shows);
/// <see cref="FitMode.Corner"/> keeps it a fixed distance from a corner of the view; <see cref="FitMode.Tile"/>
/// repeats it (every other copy turned half round, so the repetition is less plain) until the view is covered.
/// Refitted once when it wakes and then only when the view changes, at once (no frame need follow a resize: a paused
/// replay steps none).
/// </summary>
public sealed class BackdropFit : Behaviour
{
    public enum FitMode
    {
        Cover,
        Corner,
        Tile,
    }

    public FitMode Mode = FitMode.Cover;

    /// <summary>The area the element is made for, in world units (the portrait reference screen).</summary>
    public Vector2 ReferenceSize = new(Const.SCREEN_WIDTH, Const.SCREEN_HEIGHT);

    /// <summary>For <see cref="FitMode.Corner"/>: the corner as a fraction of the view from its lower-left, and the offset from it.</summary>
    public Vector2 Corner = new(0f, 1f);
    public Vector2 Offset;

    /// <summary>For <see cref="FitMode.Corner"/>: the corner and offset while the game screen is in its landscape arrangement.</summary>
    public Vector2 LandscapeCorner = new(1f, 0f);
    public Vector2? LandscapeOffset;

    [NonSerialized] private bool landscape;

    /// <summary>Set by the screen's arrangement: the landscape corner is in force (when there is one).</summary>
    public bool Landscape
    {
        get => landscape;
        set
        {
            if (landscape == value) return;
            landscape = value;
            version = -1;
            // The arrangement says so as the window is resized: refitted at once, as for the resize itself.
            if (IsActiveAndEnabled) Fit();
        }
    }

    /// <summary>For <see cref="FitMode.Tile"/>: the element repeated (this behaviour's object holds the copies).</summary>
    public SceneObject? Tile;

    [NonSerialized] private int version = -1;
    [NonSerialized] private readonly List<SceneObject> copies = new();

    /// <summary>How many copies of the tile are in use.</summary>
    public int TileCopies { get; private set; }

    [NonSerialized] private Action<Camera>? onViewChanged;
    [NonSerialized] private Camera? listened;

    protected override void Awake()
    {
        onViewChanged = OnViewChanged;
        Fit();
    }

    protected override void OnEnable()
    {
        listened = World.Current.Camera;
        listened.ViewChanged += onViewChanged;
    }

    protected override void OnDisable()
    {
        if (listened is not null) listened.ViewChanged -= onViewChanged;
        listened = null;
    }

    private void OnViewChanged(Camera camera) => Fit(camera);

    protected override void LateUpdate() => Fit();

    /// <summary>Refits when the view changed since the last fit.</summary>
    public void Fit() => Fit(World.Current.Camera);

    private void Fit(Camera cam)
    {
        if (cam.ViewVersion == version) return;
        version = cam.ViewVersion;
        var view = new Vector2(cam.ViewWidth, cam.ViewHeight);
        switch (Mode)
        {
            case FitMode.Cover:
                float s = MathF.Max(view.X / ReferenceSize.X, view.Y / ReferenceSize.Y);
                Transform.LocalScale = new Vector3(s, s, 1f);
                break;
            case FitMode.Corner:
                var at = landscape && LandscapeOffset is { } offset
                    ? (LandscapeCorner - new Vector2(0.5f)) * view + offset
                    : (Corner - new Vector2(0.5f)) * view + Offset;
                Transform.LocalPosition = new Vector3(at.X, at.Y, Transform.LocalPosition.Z);
                break;
            case FitMode.Tile:
                TileOver(view);
                break;
        }
    }

    private void TileOver(Vector2 view)
    {
        if (Tile is null) return;
        int columns = (int)MathF.Ceiling(MathF.Max(view.X / ReferenceSize.X - 1f, 0f) * 0.5f - 1e-4f);
        int rows = (int)MathF.Ceiling(MathF.Max(view.Y / ReferenceSize.Y - 1f, 0f) * 0.5f - 1e-4f);
        int used = 0;
        for (int j = -rows; j <= rows; j++)
        {
            for (int i = -columns; i <= columns; i++)
            {
                if (i == 0 && j == 0) continue;
                if (used == copies.Count)
                {
                    var made = SceneObject.Instantiate(Tile, Tile.Transform.Parent);
                    made.Name = Tile.Name + " copy";
                    // Drawn with the original, under whatever the backdrop has above it.
                    made.Transform.SetSiblingIndex(Tile.Transform.GetSiblingIndex() + 1);
                    copies.Add(made);
                }
                var copy = copies[used++];
                copy.SetActive(true);
                var home = Tile.Transform.LocalPosition;
                copy.Transform.LocalPosition = new Vector3(home.X + i * ReferenceSize.X, home.Y + j * ReferenceSize.Y, home.Z);
                copy.Transform.LocalRotation = ((i + j) & 1) != 0 ? 180f : 0f;
            }
        }
        for (int k = used; k < copies.Count; k++) copies[k].SetActive(false);
        TileCopies = used;
    }
}
