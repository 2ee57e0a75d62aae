using System.Numerics;

namespace Engine;

/// <summary>
/// The orthographic main camera. It shows <see cref="ViewWidth"/> x <see cref="ViewHeight"/> world units
/// around <see cref="Center"/> on a screen of <see cref="ScreenWidth"/> x <see cref="ScreenHeight"/> screen
/// units (origin top-left, y down); world y grows upwards. The view is the smallest rectangle of the
/// screen's aspect that holds the reference area (<see cref="ReferenceWidth"/> x <see cref="ReferenceHeight"/>),
/// so a world unit is square on screen and the reference area is always wholly visible.
/// </summary>
public sealed class Camera
{
    private float screenWidth, screenHeight;
    private float referenceWidth = 720f, referenceHeight = 1280f;

    internal Camera(float screenWidth, float screenHeight)
    {
        this.screenWidth = Positive(screenWidth, nameof(screenWidth));
        this.screenHeight = Positive(screenHeight, nameof(screenHeight));
        UpdateView();
    }

    /// <summary>The main camera of the current world.</summary>
    public static Camera Main => World.Current.Camera;

    public float ScreenWidth
    {
        get => screenWidth;
        set => SetScreenSize(value, screenHeight);
    }

    public float ScreenHeight
    {
        get => screenHeight;
        set => SetScreenSize(screenWidth, value);
    }

    /// <summary>The world units the view always holds (the layout's reference size; 720 x 1280 unless set).</summary>
    public float ReferenceWidth => referenceWidth;
    public float ReferenceHeight => referenceHeight;

    /// <summary>World units shown across and up the screen.</summary>
    public float ViewWidth { get; private set; }
    public float ViewHeight { get; private set; }

    public Vector2 Center { get; set; }

    /// <summary>Grows whenever the view changes; fitted objects compare it with the value they were fitted to.</summary>
    public int ViewVersion { get; private set; }

    /// <summary>Raised when the screen's size changed (before the view follows); handlers may pick a new reference.</summary>
    public event Action<Camera>? ScreenResized;

    /// <summary>Raised when the view's size changed.</summary>
    public event Action<Camera>? ViewChanged;

    /// <summary>World units per screen unit (the same across and up).</summary>
    public float UnitsPerScreenUnit => ViewHeight / screenHeight;

    /// <summary>Sets the screen's size in screen units (a host calls it when its window is resized).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not a positive finite number.</exception>
    public void SetScreenSize(float width, float height)
    {
        Positive(width, nameof(width));
        Positive(height, nameof(height));
        if (width == screenWidth && height == screenHeight) return;
        screenWidth = width;
        screenHeight = height;
        ScreenResized?.Invoke(this);
        UpdateView();
    }

    /// <summary>Sets the world area the view must hold; the view keeps the screen's aspect around it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not a positive finite number.</exception>
    public void SetReference(float width, float height)
    {
        referenceWidth = Positive(width, nameof(width));
        referenceHeight = Positive(height, nameof(height));
        UpdateView();
    }

    private void UpdateView()
    {
        float screenAspect = screenWidth / screenHeight;
        float w = referenceWidth, h = referenceHeight;
        if (w / h < screenAspect) w = h * screenAspect;   // wider screen: more world across
        else h = w / screenAspect;                        // taller screen: more world up
        if (w == ViewWidth && h == ViewHeight) return;
        ViewWidth = w;
        ViewHeight = h;
        ViewVersion++;
        ViewChanged?.Invoke(this);
    }

    private static float Positive(float value, string name) =>
        value > 0f && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(name, value, "a screen or reference size must be a positive finite number");

    public Vector2 WorldToScreenPoint(Vector3 world) => new(
        (world.X - Center.X) / ViewWidth * ScreenWidth + ScreenWidth * 0.5f,
        ScreenHeight * 0.5f - (world.Y - Center.Y) / ViewHeight * ScreenHeight);

    /// <summary>Screen point to a world point on the plane z = <paramref name="z"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float z = 0f) => new(
        (screen.X - ScreenWidth * 0.5f) / ScreenWidth * ViewWidth + Center.X,
        (ScreenHeight * 0.5f - screen.Y) / ScreenHeight * ViewHeight + Center.Y,
        z);
}
