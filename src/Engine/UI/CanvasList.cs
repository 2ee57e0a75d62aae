namespace Engine;

/// <summary>The enabled canvases of a world; <see cref="SortForDrawing"/> puts them in drawing order
/// (sorting layer, sorting order, then the order in which they were enabled).</summary>
public sealed class CanvasList
{
    private readonly List<Canvas> items = new();
    private readonly List<int> ages = new();
    private int nextAge;

    public int Count => items.Count;

    /// <summary>The canvas at a place in drawing order after <see cref="SortForDrawing"/> (0 draws first, lowest).</summary>
    public Canvas this[int index] => items[index];

    internal void Add(Canvas c)
    {
        if (items.Contains(c)) return;
        items.Add(c);
        ages.Add(nextAge++);
    }

    internal void Remove(Canvas c)
    {
        int i = items.IndexOf(c);
        if (i < 0) return;
        items.RemoveAt(i);
        ages.RemoveAt(i);
    }

    /// <summary>Sorts by layer, order and age. Keys may change at any time, so callers sort before each pass;
    /// an insertion sort over a handful of canvases is cheap and allocation-free.</summary>
    public void SortForDrawing()
    {
        for (int i = 1; i < items.Count; i++)
        {
            var c = items[i];
            int a = ages[i];
            int j = i - 1;
            while (j >= 0 && Compare(items[j], ages[j], c, a) > 0)
            {
                items[j + 1] = items[j];
                ages[j + 1] = ages[j];
                j--;
            }
            items[j + 1] = c;
            ages[j + 1] = a;
        }
    }

    private static int Compare(Canvas x, int ax, Canvas y, int ay)
    {
        int c = x.SortKeyLayer.CompareTo(y.SortKeyLayer);
        if (c != 0) return c;
        c = x.SortingOrder.CompareTo(y.SortingOrder);
        return c != 0 ? c : ax.CompareTo(ay);
    }
}
