using BlockPuzzle.Model;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The scene's catalogue of piece shapes, read once from the text resources of "BlockSet" (one
/// shape per resource, one line per row, "X" for a cell) in the stable order of their paths.
/// </summary>
public sealed class BlockSet : Behaviour
{
    public const string RESOURCE_FOLDER = "BlockSet";

    /// <summary>One piece shape: <see cref="HCount"/> columns, <see cref="VCount"/> rows, <see cref="Data"/>[row, column] true where the piece has a cell.</summary>
    public sealed class BlockSetData
    {
        public BlockSetData(int hCount, int vCount, bool[,] data)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (data.GetLength(0) != vCount || data.GetLength(1) != hCount)
                throw new ArgumentException($"{nameof(BlockSetData)}: data is {data.GetLength(0)} x {data.GetLength(1)}, not {vCount} rows x {hCount} columns", nameof(data));
            HCount = hCount;
            VCount = vCount;
            Data = data;
        }

        public int HCount { get; }
        public int VCount { get; }
        public bool[,] Data { get; }

        private ulong? mask;

        /// <summary>
        /// The shape's cells as bits of the board placed at its top-left corner (<see cref="BoardMask.ShapeMask"/>);
        /// 0 for a shape wider or taller than the board. Shapes do not change once loaded, so it is made once.
        /// </summary>
        public ulong Mask => mask ??= BoardMask.ShapeMask(Data);

        private Shape? shape;

        /// <summary>The model's view of this shape (made once).</summary>
        public Shape Shape => shape ??= new Shape(Data);
    }

    /// <summary>The catalogue; a shape's index here is its catalogue index. Index 0 is the one-cell piece.</summary>
    public List<BlockSetData> BlockSetInfos = new();

    [NonSerialized] private bool loaded;

    /// <summary>
    /// The name saves and replays give a catalogue of these shapes (the model's <see cref="ShapeCatalogue.Name"/>), so
    /// that indices from another catalogue are recognised as foreign.
    /// </summary>
    public static string CatalogueName(IReadOnlyList<BlockSetData> shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        var model = new Shape[shapes.Count];
        for (int i = 0; i < model.Length; i++) model[i] = shapes[i].Shape;
        return ShapeCatalogue.NameOf(model);
    }

    protected override void Awake() => Load();

    /// <summary>
    /// Reads every shape resource and appends the shapes, then sets <see cref="Const.BLOCK_SET_COUNT"/>.
    /// A faulty resource stops the loading with an error naming it, before anything is appended.
    /// </summary>
    public void Load()
    {
        if (loaded) throw new InvalidOperationException($"{nameof(BlockSet)}.{nameof(Load)}: the catalogue has already been loaded");
        var texts = Resources.LoadAll<TextAsset>(RESOURCE_FOLDER);
        var shapes = new List<BlockSetData>(texts.Length);
        foreach (var text in texts) shapes.Add(Parse(text.Text, text.Path));
        loaded = true;
        BlockSetInfos.AddRange(shapes);
        Const.BLOCK_SET_COUNT = texts.Length;
    }

    /// <summary>
    /// Parses one shape: carriage returns are dropped, the text is split at line feeds, the first
    /// line gives the width, and a capital X is a cell (any other character an empty place).
    /// </summary>
    /// <exception cref="InvalidDataException">A line is shorter than the first, or the shape exceeds 5 x 5; the message names <paramref name="origin"/> and the line.</exception>
    public static BlockSetData Parse(string text, string origin)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Replace("\r", "").Split('\n');
        int hCount = lines[0].Length;
        int vCount = lines.Length;
        if (hCount > Const.PREVIEW_MAX_HCOUNT || vCount > Const.PREVIEW_MAX_VCOUNT)
            throw new InvalidDataException(
                $"BlockSet: shape resource '{origin}' is {hCount} columns by {vCount} rows; a shape may be at most {Const.PREVIEW_MAX_HCOUNT} x {Const.PREVIEW_MAX_VCOUNT}");
        var data = new bool[vCount, hCount];
        for (int r = 0; r < vCount; r++)
        {
            var line = lines[r];
            if (line.Length < hCount)
                throw new InvalidDataException(
                    $"BlockSet: shape resource '{origin}', line {r + 1} has {line.Length} characters, fewer than the {hCount} of its first line"
                    + (r == vCount - 1 && line.Length == 0 ? " (the text must not end with a line break)" : ""));
            for (int c = 0; c < hCount; c++) data[r, c] = line[c] == 'X';
        }
        return new BlockSetData(hCount, vCount, data);
    }
}
