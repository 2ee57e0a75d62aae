using System.Numerics;

namespace Engine;

/// <summary>
/// A transform with a rectangle: anchors (fractions of the parent rectangle), a pivot (fraction of
/// its own rectangle), an anchored position (pivot relative to the anchor reference point) and a
/// size delta. With both anchors at one point the size delta is the size.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { var a = AnchoredPosition; anchorMin = value; AnchoredPosition = a; }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { var a = AnchoredPosition; anchorMax = value; AnchoredPosition = a; }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { var a = AnchoredPosition; pivot = value; AnchoredPosition = a; }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var r = AnchorReference();
            return new Vector2(localPosition.X - r.X, localPosition.Y - r.Y);
        }
        set
        {
            var r = AnchorReference();
            localPosition = new Vector3(r.X + value.X, r.Y + value.Y, localPosition.Z);
        }
    }

    /// <summary>Size of the rectangle in local units.</summary>
    public Vector2 Size => sizeDelta + (anchorMax - anchorMin) * ParentSize();

    /// <summary>The rectangle in local units: its lower-left corner and its size.</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets anchors and pivot at once without moving the anchored position.</summary>
    public void SetAnchors(Vector2 min, Vector2 max, Vector2 newPivot)
    {
        var a = AnchoredPosition;
        anchorMin = min;
        anchorMax = max;
        pivot = newPivot;
        AnchoredPosition = a;
    }

    /// <summary>Makes the rectangle fill its parent (anchors 0..1, zero size delta, centred).</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Whether a world point, projected on the rectangle's plane, lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = InverseTransformPoint(world);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The four world corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = TransformPoint(new Vector3(r.X, r.Y + r.Height, 0));
        corners[2] = TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0));
        corners[3] = TransformPoint(new Vector3(r.X + r.Width, r.Y, 0));
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.Size : Vector2.Zero;

    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var refAnchor = anchorMin + (anchorMax - anchorMin) * pivot;
        return new Vector2(pr.X + pr.Width * refAnchor.X, pr.Y + pr.Height * refAnchor.Y);
    }
}
