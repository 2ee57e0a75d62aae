using Engine;

namespace Core;

/// <summary>Dictionary and list helpers.</summary>
public static class GenericExtensions
{
    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any value already there.</summary>
    public static void AddOrAssign<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue value)
    {
        ArgumentNullException.ThrowIfNull(dict);
        dict[key] = value;
    }

    /// <summary>The value under <paramref name="key"/>, or the type's default when the key is absent.</summary>
    public static TValue? Get<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return dict.TryGetValue(key, out TValue? value) ? value : default;
    }

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public static TValue GetOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue defaultValue)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return dict.TryGetValue(key, out TValue? value) ? value : defaultValue;
    }

    /// <summary>
    /// Permutes <paramref name="list"/> in place, uniformly at random (Fisher–Yates from the end), drawing from
    /// the engine's global generator: n − 1 draws with upper bounds n, n − 1, …, 2.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        int n = list.Count;
        while (n > 1)
        {
            int k = Rng.Range(0, n);
            T value = list[k];
            n--;
            list[k] = list[n];
            list[n] = value;
        }
    }
}
