using Engine;

namespace Core;

/// <summary>
/// Base of the components of which one instance is reachable through <see cref="Instance"/>: an active one found
/// in the loaded scenes, or else one created on a new object "(Singleton) " + class name that survives scene loads.
/// Subclasses set themselves up in <see cref="Initialize"/>, run when the component comes to life.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? instance;
    // The world the instance lives in: a test that starts a new world gets a new instance, even when
    // the previous world was not disposed.
    private static World? instanceWorld;

    /// <summary>The one instance of <typeparamref name="T"/>, found or created on demand.</summary>
    public static T Instance
    {
        get
        {
            World world = World.Current;
            if (IsAlive(instance) && instanceWorld == world) return instance!;
            instanceWorld = world;
            instance = SceneObject.FindObjectOfType<T>();
            if (instance is not null) return instance;
            var owner = new SceneObject("(Singleton) " + typeof(T).Name);
            T created = owner.AddComponent<T>();
            SceneObject.DontDestroyOnLoad(owner);
            instance = created;
            return created;
        }
    }

    /// <summary>Runs <see cref="Initialize"/>; sealed so that every subclass gets exactly that one set-up hook.</summary>
    protected sealed override void Awake() => Initialize();

    /// <summary>The subclass's set-up, run once when the component comes to life.</summary>
    protected virtual void Initialize() { }
}
