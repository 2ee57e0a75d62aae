using System.Collections;
using Engine;

namespace Core;

/// <summary>
/// Keeps, per template name, the copies made from templates of that name. A copy is free while inactive;
/// <see cref="GetObject"/> hands out the first free copy in creation order and makes a new one only when none is free.
/// </summary>
public sealed class ObjectPool : Singleton<ObjectPool>
{
    private const int DEFAULT_PRELOAD = 5;

    [NonSerialized] private readonly Dictionary<string, List<SceneObject>> poolMap = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers a pool for <paramref name="template"/> and fills it with <paramref name="preloadCount"/> inactive copies,
    /// at once or (with <paramref name="bDefferedLoading"/>) one per frame. Ignored when a pool of that name exists.
    /// </summary>
    public void Preload(SceneObject template, int preloadCount, bool bDefferedLoading)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (poolMap.ContainsKey(template.Name)) return;
        var list = new List<SceneObject>();
        poolMap.Add(template.Name, list);
        if (bDefferedLoading) StartRoutine(CoPreload(list, template, preloadCount));
        else _Preload(list, template, preloadCount);
    }

    /// <summary>
    /// The first inactive copy registered under the template's name (returned still inactive: the caller activates it),
    /// or a new copy when every one is active. A template never seen before gets a pool of five inactive copies.
    /// </summary>
    public SceneObject GetObject(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        List<SceneObject>? list = GetList(template.Name);
        if (list is null)
        {
            list = new List<SceneObject>();
            poolMap.Add(template.Name, list);
            return _Preload(list, template, DEFAULT_PRELOAD);
        }
        // Copies destroyed with the scene they lived in can never be handed out again: drop them.
        list.RemoveAll(static o => o.IsDestroyed);
        for (int i = 0; i < list.Count; i++)
            if (!list[i].ActiveSelf) return list[i];
        SceneObject copy = SceneObject.Instantiate(template);
        list.Add(copy);
        return copy;
    }

    /// <summary>Deactivates <paramref name="go"/>, which makes it free again.</summary>
    public void ReturnToPool(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.SetActive(false);
    }

    private List<SceneObject>? GetList(string key) => poolMap.GetValueOrDefault(key);

    private static SceneObject _Preload(List<SceneObject> goList, SceneObject template, int preloadCount)
    {
        for (int i = 0; i < preloadCount; i++) goList.Add(MakeInactiveCopy(template));
        if (goList.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(preloadCount), preloadCount,
                $"ObjectPool.Preload: '{template.Name}' needs at least one copy to hand out");
        return goList[0];
    }

    private static IEnumerator CoPreload(List<SceneObject> goList, SceneObject template, int preloadCount)
    {
        for (int i = 0; i < preloadCount; i++)
        {
            goList.Add(MakeInactiveCopy(template));
            yield return null;
        }
    }

    private static SceneObject MakeInactiveCopy(SceneObject template)
    {
        SceneObject copy = SceneObject.Instantiate(template);
        copy.SetActive(false);
        return copy;
    }
}
