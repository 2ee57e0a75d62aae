namespace Engine;

/// <summary>
/// An object of a scene: a name, an active flag, a transform with children, and components.
/// New objects are created in the world that is current, at the root of the loaded scene
/// (or, while a layout template is being built, as part of that template).
/// </summary>
public sealed class SceneObject : EngineObject
{
    [NonSerialized] internal readonly World world;
    [NonSerialized] internal ComponentList components;
    [NonSerialized] internal bool isTemplate;
    [NonSerialized] internal bool persistent;
    private string name;
    [NonSerialized] private string? cloneName;
    private bool activeSelf = true;
    private readonly Transform transform;

    /// <summary>Creates an object with a plain transform.</summary>
    public SceneObject(string name) : this(name, rect: false) { }

    /// <summary>Creates an object; with <paramref name="rect"/> it gets a <see cref="Engine.RectTransform"/> (user interface).</summary>
    public SceneObject(string name, bool rect) : this(name, rect, World.Current) { }

    internal SceneObject(string name, bool rect, World world)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
        this.world = world;
        transform = rect ? new RectTransform() : new Transform();
        transform.owner = this;
        components.Add(transform);
        world.OnObjectCreated(this);
    }

    /// <summary>Creates a user-interface object under <paramref name="parent"/>, keeping local values.</summary>
    public static SceneObject CreateUI(string name, Transform? parent)
    {
        var o = new SceneObject(name, rect: true);
        if (parent is not null) o.Transform.SetParent(parent, worldPositionStays: false);
        return o;
    }

    public string Name
    {
        get => name;
        set
        {
            name = value ?? throw new ArgumentNullException(nameof(value));
            cloneName = null;
        }
    }

    // The name of a copy of this object: its own name + "(Clone)", made once (a template is copied many times).
    internal string CloneName => cloneName ??= name + "(Clone)";

    public Transform Transform => transform;

    public RectTransform RectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' has no {nameof(Engine.RectTransform)}; create it with rect: true");

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active (a template never is).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var o = t.SceneObject;
                if (!o.activeSelf || o.destroyed || o.isTemplate) return false;
            }
            return true;
        }
    }

    /// <summary>True for objects that survive scene loads.</summary>
    public bool IsPersistent => persistent;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveChanged(was);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive == now) return;
        if (now) world.ActivateSubtree(this);
        else world.DeactivateSubtree(this);
    }

    /// <summary>Adds a component; on an active object outside scene building it comes to life at once (Awake, OnEnable).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (destroyed) throw new InvalidOperationException($"{nameof(AddComponent)}: '{name}' has been destroyed");
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException($"{nameof(AddComponent)}: '{name}' already has its transform");
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.owner = this;
        components.Add(c);
        c.OnAttached();
        world.OnComponentAdded(this, c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public T GetComponentRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name} component");

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or its descendants (depth first, sibling order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var o = ch[i].SceneObject;
            if (!includeInactive && !o.activeSelf) continue;
            var found = o.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every component of type T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => $"SceneObject '{name}'";

    // ---- static helpers --------------------------------------------------------------------

    /// <summary>Destroys an object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyPending) return;
        obj.destroyPending = true;
        World.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys an object or component at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Marks a root object (made root if needed) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.transform.parent is not null) obj.transform.SetParent(null, true);
        obj.persistent = true;
    }

    /// <summary>Copies a template (and its subtree) into the loaded scene, remapping references inside the copy.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        World.Current.Instantiate(template, parent);

    /// <summary>Copies the object of a template component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = World.Current.Instantiate(template.SceneObject, parent);
        int index = template.SceneObject.components.IndexOf(template);
        return (T)copy.components[index];
    }

    /// <summary>The first component of type T on an object of the loaded scenes (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindObjectOfType<T>(includeInactive);

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => World.Current.FindByName(name);
}
