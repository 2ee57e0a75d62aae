using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation about the axis out of the screen (degrees) and scale of a scene object,
/// relative to its parent, and its ordered children (sibling order is draw order).
/// </summary>
public class Transform : Component
{
    [NonSerialized] internal Transform? parent;
    // Most transforms are leaves: they share one empty list (only ever read) and get their own with
    // their first child.
    private static readonly List<Transform> NoChildren = new(0);
    [NonSerialized] internal List<Transform> children = NoChildren;
    internal Vector3 localPosition;
    internal float localRotation;
    internal Vector3 localScale = Vector3.One;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{SceneObject.Name}' has {children.Count} children");
        return children[index];
    }

    /// <summary>The first direct child with this exact name, or null.</summary>
    public Transform? Find(string name)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.Name == name) return children[i];
        return null;
    }

    /// <summary>Like <see cref="Find"/> but an error naming the child when it is missing.</summary>
    public Transform FindRequired(string name) =>
        Find(name) ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no child named '{name}'");

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation about the axis out of the screen, in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => parent is null ? localRotation : parent.Rotation + localRotation;
        set => localRotation = parent is null ? value : value - parent.Rotation;
    }

    /// <summary>World scale (product of the local scales up the hierarchy).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    /// <summary>Local-to-parent matrix of the xy plane (row vectors: p' = p * M).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            // Most objects are not turned: they skip the sine and cosine (a cache of them would make every transform larger).
            float cos = 1f, sin = 0f;
            if (localRotation != 0f) (sin, cos) = MathF.SinCos(localRotation * (MathF.PI / 180f));
            return new Matrix3x2(
                localScale.X * cos, localScale.X * sin,
                -localScale.Y * sin, localScale.Y * cos,
                localPosition.X, localPosition.Y);
        }
    }

    /// <summary>Local-to-world matrix of the xy plane.</summary>
    public Matrix3x2 WorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var xy = Vector2.Transform(new Vector2(local.X, local.Y), WorldMatrix);
        return new Vector3(xy.X, xy.Y, WorldZ() + local.Z * LossyScale.Z);
    }

    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv))
            return new Vector3(0, 0, world.Z - WorldZ());
        var xy = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        float sz = LossyScale.Z;
        return new Vector3(xy.X, xy.Y, sz == 0 ? 0 : (world.Z - WorldZ()) / sz);
    }

    private float WorldZ() => parent is null ? localPosition.Z : parent.TransformPoint(localPosition).Z;

    /// <summary>Moves this object under a new parent (null: the scene root), keeping its world position when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"{nameof(SetParent)}: '{SceneObject.Name}' cannot become a child of its own descendant '{newParent!.SceneObject.Name}'");
        if (newParent is not null && newParent.SceneObject.world != SceneObject.world)
            throw new InvalidOperationException($"{nameof(SetParent)}: '{newParent.SceneObject.Name}' belongs to another world");

        Vector3 worldPos = Position;
        float worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (parent is null) SceneObject.world.RemoveRoot(SceneObject);
        else parent.children.Remove(this);

        parent = newParent;
        if (parent is null) SceneObject.world.AddRoot(SceneObject);
        else
        {
            if (ReferenceEquals(parent.children, NoChildren)) parent.children = new List<Transform>();
            parent.children.Add(this);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        SceneObject.OnHierarchyActiveChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        return SceneObject.world.RootIndex(SceneObject);
    }

    /// <summary>Moves this object to the given place among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parent is not null ? parent.children : null;
        if (list is null) { SceneObject.world.SetRootIndex(SceneObject, index); return; }
        list.Remove(this);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>True when this transform is <paramref name="other"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }
}
