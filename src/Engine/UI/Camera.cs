using System.Numerics;

namespace Engine;

/// <summary>
/// The orthographic main camera: it shows <see cref="ViewWidth"/> x <see cref="ViewHeight"/> world
/// units around <see cref="Center"/> on a screen of <see cref="ScreenWidth"/> x <see cref="ScreenHeight"/>
/// screen units (origin top-left, y down). World y grows upwards.
/// </summary>
public sealed class Camera
{
    internal Camera(float screenWidth, float screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>The main camera of the current world.</summary>
    public static Camera Main => World.Current.Camera;

    public float ScreenWidth { get; set; }
    public float ScreenHeight { get; set; }
    public float ViewWidth { get; set; } = 720f;
    public float ViewHeight { get; set; } = 1280f;
    public Vector2 Center { get; set; }

    public Vector2 WorldToScreenPoint(Vector3 world) => new(
        (world.X - Center.X) / ViewWidth * ScreenWidth + ScreenWidth * 0.5f,
        ScreenHeight * 0.5f - (world.Y - Center.Y) / ViewHeight * ScreenHeight);

    /// <summary>Screen point to a world point on the plane z = <paramref name="z"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float z = 0f) => new(
        (screen.X - ScreenWidth * 0.5f) / ScreenWidth * ViewWidth + Center.X,
        (ScreenHeight * 0.5f - screen.Y) / ScreenHeight * ViewHeight + Center.Y,
        z);
}
