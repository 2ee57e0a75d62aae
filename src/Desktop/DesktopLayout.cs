namespace Desktop;

/// <summary>The portrait reference layout the game is drawn in, in layout units.</summary>
public static class DesktopLayout
{
    public const float Width = 720f;
    public const float Height = 1280f;
}
