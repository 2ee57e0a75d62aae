using Engine;

namespace Core;

/// <summary>Helpers on a scene object's node in the hierarchy.</summary>
public static class TransformExtensions
{
    /// <summary>Destroys every child's object at the end of the frame (until then they stay attached); returns <paramref name="node"/>.</summary>
    public static Transform Clear(this Transform node)
    {
        ArgumentNullException.ThrowIfNull(node);
        for (int i = node.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(node.GetChild(i).SceneObject);
        return node;
    }

    /// <summary>Destroys every child's object at once; returns <paramref name="node"/>.</summary>
    public static Transform ClearImmediate(this Transform node)
    {
        ArgumentNullException.ThrowIfNull(node);
        for (int i = node.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(node.GetChild(i).SceneObject);
        return node;
    }
}
