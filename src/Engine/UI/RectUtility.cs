using System.Numerics;

namespace Engine;

/// <summary>Screen-space tests and conversions for rectangles, through a camera (the main one by default).</summary>
public static class RectUtility
{
    /// <summary>Whether the screen point falls inside the rectangle as seen through the camera.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        var cam = camera ?? Camera.Main;
        return rect.ContainsWorldPoint(cam.ScreenToWorldPoint(screenPoint, rect.Position.Z));
    }

    /// <summary>The screen point in the rectangle's local units (its plane); false when it cannot be mapped.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        var cam = camera ?? Camera.Main;
        var local = rect.InverseTransformPoint(cam.ScreenToWorldPoint(screenPoint, rect.Position.Z));
        localPoint = new Vector2(local.X, local.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }
}
