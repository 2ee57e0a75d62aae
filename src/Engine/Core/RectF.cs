using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle: lower-left corner (X, Y) and size, with y up.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Lower edges included, upper edges excluded, so rectangles that touch share no point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}
