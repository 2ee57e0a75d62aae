using System.Numerics;
using Engine;

namespace Core;

/// <summary>
/// Holds a debug arrow from <see cref="origin"/> to <see cref="target"/>. It would be drawn in an editor's scene view
/// while <see cref="bShow"/> is set; this engine has none, so the component only keeps its values.
/// </summary>
public sealed class ArrowComponent : Behaviour
{
#pragma warning disable IDE1006 // names kept as the scenes know them
    public bool bShow = true;
    public Vector3 origin;
    public Vector3 target;
    public float arrowHeadLength = 0.25f;
    public float arrowHeadAngle = 20f;
    public Color color = new(1f, 0f, 0f, 1f);
#pragma warning restore IDE1006
}
