using System.Numerics;
using Engine;

namespace Core;

/// <summary>A debug wire circle for an editor's scene view. This engine has no editor view: it draws nothing.</summary>
public static class DrawCircle
{
    public static void Circle(Vector3 pos, float radius, Color color) { }
}
