namespace Core;

/// <summary>Array helpers.</summary>
public static class ArrayExtensions
{
    /// <summary>Calls <paramref name="callback"/> with each element, in index order.</summary>
    public static void ForEach<T>(this T[] array, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(callback);
        for (int i = 0; i < array.Length; i++) callback(array[i]);
    }
}
