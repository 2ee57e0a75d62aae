namespace BlockPuzzle.Model;

/// <summary>
/// The shapes a game deals, by catalogue index. Index 0 must be the one-cell piece: the re-deal after a
/// fresh tray that fits nowhere puts it into slot 0.
/// </summary>
public sealed class ShapeCatalogue
{
    private readonly Shape[] shapes;

    /// <exception cref="ArgumentException">No shapes, a shape over 5 x 5, or a first shape that is not the one-cell piece.</exception>
    public ShapeCatalogue(IEnumerable<Shape> shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        this.shapes = shapes.ToArray();
        if (this.shapes.Length == 0) throw new ArgumentException("a catalogue needs at least one shape, the one-cell piece first", nameof(shapes));
        var first = this.shapes[0];
        if (first.VCount != 1 || first.HCount != 1 || first.CellCount != 1)
            throw new ArgumentException($"the first shape is {first.HCount} x {first.VCount}, not the one-cell piece", nameof(shapes));
        for (int i = 0; i < this.shapes.Length; i++)
        {
            var s = this.shapes[i] ?? throw new ArgumentException($"shape {i} is missing", nameof(shapes));
            if (s.VCount > Rules.MAX_SHAPE_SIZE || s.HCount > Rules.MAX_SHAPE_SIZE)
                throw new ArgumentException($"shape {i} is {s.HCount} x {s.VCount}; a shape may be at most {Rules.MAX_SHAPE_SIZE} x {Rules.MAX_SHAPE_SIZE}", nameof(shapes));
        }
        Name = NameOf(this.shapes);
    }

    public int Count => shapes.Length;

    public Shape this[int index] => shapes[index];

    /// <summary>
    /// A short, stable name of the catalogue: the count and a hash of every shape's size and cells, in order.
    /// Saved games and replays carry it, so that indices from another catalogue are recognised as foreign.
    /// </summary>
    public string Name { get; }

    /// <summary>The <see cref="Name"/> a catalogue of <paramref name="shapes"/> has (also for shapes no catalogue takes).</summary>
    public static string NameOf(IReadOnlyList<Shape> shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            h = (h ^ (ulong)s.HCount) * 1099511628211UL;
            h = (h ^ (ulong)s.VCount) * 1099511628211UL;
            h = (h ^ s.Mask) * 1099511628211UL;
        }
        return $"{shapes.Count}-{h:x16}";
    }
}
