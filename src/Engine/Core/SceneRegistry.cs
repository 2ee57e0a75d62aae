namespace Engine;

/// <summary>Scenes registered by name with a builder; loading one replaces the loaded scene.</summary>
public sealed class SceneRegistry
{
    private readonly World world;
    private readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneRegistry(World world) => this.world = world;

    /// <summary>The name of the scene now loaded, or null before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>How many scene loads have completed.</summary>
    public int LoadCount { get; private set; }

    public bool HasPending => pending is not null;

    /// <summary>Raised with the scene's name as a load begins, after the old scene is gone and before the
    /// builder runs (a host that replays runs reseeds the generator here).</summary>
    public event Action<string>? Loading;

    /// <summary>Registers (or replaces) the builder of a scene; the builder creates the scene's objects.</summary>
    public void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene to replace the loaded one at the end of the frame (the next frame when called between frames).</summary>
    /// <exception cref="ArgumentException">No scene of that name is registered.</exception>
    public void Load(string name)
    {
        Require(name);
        pending = name;
    }

    internal void LoadNow(string name)
    {
        Require(name);
        pending = name;
        LoadPendingNow();
    }

    private void Require(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!builders.ContainsKey(name))
        {
            var known = builders.Count == 0 ? "none" : string.Join(", ", builders.Keys.Order(StringComparer.Ordinal));
            throw new ArgumentException($"Unknown scene '{name}' (registered scenes: {known})", nameof(name));
        }
    }

    internal void LoadPendingNow()
    {
        var name = pending!;
        pending = null;
        world.DestroySceneRoots();
        ActiveScene = name;
        Loading?.Invoke(name);
        world.BeginBatch();
        try
        {
            builders[name]();
        }
        finally
        {
            world.EndBatch();
        }
        LoadCount++;
    }
}
