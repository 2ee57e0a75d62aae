namespace BlockPuzzle;

// Copy-on-write handler arrays: a raise keeps the array it started with, so handlers that
// register or unregister during a raise change the next raise only, and raising allocates nothing.
internal static class GameEventList
{
    public static TDelegate[] Append<TDelegate>(TDelegate[] list, TDelegate handler) where TDelegate : Delegate
    {
        var copy = new TDelegate[list.Length + 1];
        Array.Copy(list, copy, list.Length);
        copy[^1] = handler;
        return copy;
    }

    public static TDelegate[] RemoveLast<TDelegate>(TDelegate[] list, TDelegate? handler) where TDelegate : Delegate
    {
        if (handler is null) return list;
        int index = Array.LastIndexOf(list, handler);
        if (index < 0) return list;
        var copy = new TDelegate[list.Length - 1];
        Array.Copy(list, copy, index);
        Array.Copy(list, index + 1, copy, index, list.Length - index - 1);
        return copy;
    }
}
