namespace Engine;

/// <summary>A part of a scene object. Components are added with <see cref="Engine.SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal SceneObject? owner;

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The object's rectangle transform; an error when the object is not a user-interface object.</summary>
    public RectTransform RectTransform => SceneObject.RectTransform;

    public string Name => SceneObject.Name;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T GetComponentRequired<T>() where T : class => SceneObject.GetComponentRequired<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // Called once when the component has been attached (before any lifecycle call).
    internal virtual void OnAttached() { }

    // Called by the world when the component dies (object destroyed or component removed).
    internal virtual void OnDetached() { }
}
