namespace Engine;

/// <summary>
/// The components of one scene object in the order they were added (the transform first), kept inside the object
/// rather than in a list object of its own: the first two in fields, the others in an array with room for two that
/// doubles when full. Most objects have one component besides their transform, so a scene of many small objects
/// allocates nothing for them beyond the objects themselves.
/// </summary>
internal struct ComponentList
{
    private Component? first, second;
    private Component[]? more;
    private int count;

    public readonly int Count => count;

    public readonly Component this[int index] =>
        (uint)index < (uint)count ? Get(index) : throw new ArgumentOutOfRangeException(nameof(index), index, $"{count} components");

    private readonly Component Get(int index) => index switch
    {
        0 => first!,
        1 => second!,
        _ => more![index - 2],
    };

    private void Set(int index, Component? component)
    {
        switch (index)
        {
            case 0: first = component; break;
            case 1: second = component; break;
            default: more![index - 2] = component!; break;
        }
    }

    public void Add(Component component)
    {
        if (count >= 2)
        {
            if (more is null) more = new Component[2];
            else if (count - 2 == more.Length) Array.Resize(ref more, more.Length * 2);
        }
        Set(count++, component);
    }

    public bool Remove(Component component)
    {
        int i = IndexOf(component);
        if (i < 0) return false;
        count--;
        for (int k = i; k < count; k++) Set(k, Get(k + 1));
        Set(count, null);
        return true;
    }

    public readonly int IndexOf(Component component)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(Get(i), component)) return i;
        return -1;
    }
}
