using System.Reflection;

namespace Engine;

/// <summary>
/// Resources by path ("BlockSet/01", "SFX/Effect/Pick", "Prefabs/Popup/MsgPopup"): text resources
/// (embedded files or added bytes) and registered builders for layouts, atlases, sounds and data
/// assets. Paths have no extension and use '/' between folders. Built objects are kept, so a builder
/// runs at most once per path.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly World world;
    private readonly Dictionary<string, TextAsset> texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Type type, Func<object> build)> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> built = new(StringComparer.Ordinal);

    internal ResourceRegistry(World world) => this.world = world;

    /// <summary>Adds every embedded resource of an assembly whose name starts with <paramref name="prefix"/> as a text resource.</summary>
    public void AddEmbeddedResources(Assembly assembly, string prefix = "Resources/")
    {
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            AddText(StripExtension(name[prefix.Length..].Replace('\\', '/')), ms.ToArray());
        }
    }

    /// <summary>Adds (or replaces) a text resource.</summary>
    public void AddText(string path, byte[] bytes)
    {
        path = Normalize(path);
        ArgumentNullException.ThrowIfNull(bytes);
        int slash = path.LastIndexOf('/');
        texts[path] = new TextAsset(slash < 0 ? path : path[(slash + 1)..], path, bytes);
    }

    /// <summary>Registers (or replaces) the builder of a resource of type T.</summary>
    public void Register<T>(string path, Func<T> build) where T : class
    {
        ArgumentNullException.ThrowIfNull(build);
        path = Normalize(path);
        builders[path] = (typeof(T), build);
        built.Remove(path);
    }

    /// <summary>Registers a layout: the builder creates a template tree, copied by <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>.</summary>
    public void RegisterLayout(string path, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var p = Normalize(path);
        Register<SceneObject>(p, () => world.BuildTemplate(build, p));
    }

    public bool Exists(string path)
    {
        path = Normalize(path);
        return texts.ContainsKey(path) || builders.ContainsKey(path);
    }

    /// <summary>The resource at the path as T, or null when there is none of that type.</summary>
    public T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(object))
        {
            if (texts.TryGetValue(path, out var text)) return text as T;
        }
        if (!builders.TryGetValue(path, out var entry) || !typeof(T).IsAssignableFrom(entry.type)) return null;
        if (!built.TryGetValue(path, out var obj))
        {
            obj = entry.build() ?? throw new InvalidOperationException($"the builder of resource '{path}' returned nothing");
            built[path] = obj;
        }
        return obj as T;
    }

    /// <summary>Like <see cref="Load{T}"/>, but an error naming the path when it is missing.</summary>
    public T LoadRequired<T>(string path) where T : class =>
        Load<T>(path) ?? throw new InvalidOperationException($"Missing resource '{Normalize(path)}' (expected a {typeof(T).Name})");

    public TextAsset? LoadText(string path) => Load<TextAsset>(path);

    /// <summary>Every resource of type T in the folder and its subfolders, in ordinal order of their paths.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder);
        prefix = prefix.Length == 0 ? "" : prefix + "/";
        var paths = new List<string>();
        if (typeof(T) == typeof(TextAsset))
            foreach (var p in texts.Keys) if (p.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(p);
        foreach (var (p, entry) in builders)
            if (p.StartsWith(prefix, StringComparison.Ordinal) && typeof(T).IsAssignableFrom(entry.type) && !paths.Contains(p)) paths.Add(p);
        paths.Sort(StringComparer.Ordinal);
        var result = new T[paths.Count];
        for (int i = 0; i < paths.Count; i++) result[i] = Load<T>(paths[i])!;
        return result;
    }

    private static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').Trim('/');
    }

    private static string StripExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }
}

/// <summary>The resources of the current world.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.Current.Resources.Load<T>(path);
    public static T LoadRequired<T>(string path) where T : class => World.Current.Resources.LoadRequired<T>(path);
    public static T[] LoadAll<T>(string folder) where T : class => World.Current.Resources.LoadAll<T>(folder);
    public static TextAsset? LoadText(string path) => World.Current.Resources.LoadText(path);
    public static bool Exists(string path) => World.Current.Resources.Exists(path);
}
