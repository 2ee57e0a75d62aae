namespace Engine;

/// <summary>
/// The components of one scene object in the order they were added (the transform first), kept inside the object
/// rather than in a list object of its own: an array with room for two that doubles when full. Most objects have one
/// component besides their transform, so a scene of many small objects allocates an array of two for them instead of
/// a list and an array of four.
/// </summary>
internal struct ComponentList
{
    private Component[]? items;
    private int count;

    public readonly int Count => count;

    public readonly Component this[int index] =>
        (uint)index < (uint)count ? items![index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"{count} components");

    public void Add(Component component)
    {
        if (items is null) items = new Component[2];
        else if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = component;
    }

    public bool Remove(Component component)
    {
        int i = IndexOf(component);
        if (i < 0) return false;
        count--;
        Array.Copy(items!, i + 1, items!, i, count - i);
        items![count] = null!;
        return true;
    }

    public readonly int IndexOf(Component component)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(items![i], component)) return i;
        return -1;
    }
}
