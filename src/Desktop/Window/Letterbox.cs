using System.Numerics;

namespace Desktop.Window;

/// <summary>
/// Fits the reference layout into the window with its aspect kept: a uniform scale and the offset of
/// the layout's top-left corner, in window pixels. Drawing and pointer mapping use the same values.
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(float layoutWidth, float layoutHeight, float windowWidth, float windowHeight)
    {
        if (!(layoutWidth > 0) || !(layoutHeight > 0))
            throw new ArgumentOutOfRangeException(nameof(layoutWidth), "the layout needs a positive width and height");
        LayoutWidth = layoutWidth;
        LayoutHeight = layoutHeight;
        float w = Math.Max(windowWidth, 1f);
        float h = Math.Max(windowHeight, 1f);
        Scale = Math.Min(w / layoutWidth, h / layoutHeight);
        OffsetX = (w - layoutWidth * Scale) * 0.5f;
        OffsetY = (h - layoutHeight * Scale) * 0.5f;
    }

    public float LayoutWidth { get; }
    public float LayoutHeight { get; }
    /// <summary>Window pixels per layout unit.</summary>
    public float Scale { get; }
    /// <summary>Left edge of the layout in the window.</summary>
    public float OffsetX { get; }
    /// <summary>Top edge of the layout in the window.</summary>
    public float OffsetY { get; }

    /// <summary>
    /// A window position as a position on the layout, the engine's screen units (both with the origin
    /// at the top-left and y down). Points in the bars lie outside 0..size.
    /// </summary>
    public Vector2 WindowToScreen(Vector2 window) =>
        new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>The inverse of <see cref="WindowToScreen"/>.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) =>
        new(OffsetX + screen.X * Scale, OffsetY + screen.Y * Scale);

    /// <summary>Whether a window position lies on the layout rather than in a bar.</summary>
    public bool Contains(Vector2 window)
    {
        var s = WindowToScreen(window);
        return s.X >= 0 && s.Y >= 0 && s.X <= LayoutWidth && s.Y <= LayoutHeight;
    }
}
