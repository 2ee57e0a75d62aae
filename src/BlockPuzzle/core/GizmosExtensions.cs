using System.Numerics;

namespace Core;

/// <summary>
/// Debug arrows for an editor's scene view. This engine has no editor view, so both operations draw nothing;
/// they are kept so that debugging code written against them builds.
/// </summary>
public static class GizmosExtensions
{
    /// <summary>An arrow from <paramref name="origin"/> to <paramref name="target"/>: draws nothing here.</summary>
    public static void DrawArrow(Vector3 origin, Vector3 target, float arrowHeadLength = 0.25f, float arrowHeadAngle = 20f) { }

    /// <summary>A four-line arrow head at <paramref name="pos"/>: draws nothing here.</summary>
    public static void DrawArrowHead(Vector3 pos, Vector3 direction, float arrowHeadLength = 0.25f, float arrowHeadAngle = 20f) { }
}
