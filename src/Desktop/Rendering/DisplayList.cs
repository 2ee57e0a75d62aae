using Desktop.Window;
using Engine;

namespace Desktop.Rendering;

/// <summary>How a freshly built display list differs from the one on screen.</summary>
public enum ListDifference
{
    /// <summary>Replaying it would draw the picture already shown.</summary>
    Same,
    /// <summary>Only layers that may lag (<see cref="Canvas.RefreshInterval"/>) changed.</summary>
    LaggingOnly,
    /// <summary>Something that must show at once changed.</summary>
    Changed,
}

/// <summary>
/// One frame's picture as typed draw commands in window pixels, grouped in layers (one per canvas, in
/// drawing order). Built by one walk of the scene (<see cref="DisplayListBuilder"/>), compared with the
/// list last presented, and replayed by <see cref="DisplayListPlayer"/>. The arrays grow and are reused:
/// a steady frame allocates nothing.
/// </summary>
public sealed class DisplayList
{
    private struct Layer
    {
        public Canvas Canvas;
        public int Start, End;
        public float RefreshInterval;
    }

    private DrawCommand[] commands = new DrawCommand[256];
    private Layer[] layers = new Layer[8];
    private int count, layerCount;

    /// <summary>The transform from the layout to the window the list was built for.</summary>
    public Letterbox Box { get; private set; }

    public int Count => count;

    public int LayerCount => layerCount;

    public int SpriteCount { get; private set; }

    public int TextCount { get; private set; }

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref commands[index];
        }
    }

    /// <summary>Empties the list for a new frame drawn through <paramref name="box"/>.</summary>
    public void Begin(in Letterbox box)
    {
        // Drop the references of the last frame, so the list keeps no texture or text alive.
        Array.Clear(commands, 0, count);
        Array.Clear(layers, 0, layerCount);
        count = layerCount = 0;
        SpriteCount = TextCount = 0;
        Box = box;
    }

    /// <summary>Appends a command of <paramref name="kind"/> with every other field at its default, to be filled in.</summary>
    public ref DrawCommand Add(DrawKind kind)
    {
        if (count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[count++];
        c.Kind = kind;
        if (kind == DrawKind.Sprite) SpriteCount++;
        else if (kind == DrawKind.Text) TextCount++;
        return ref c;
    }

    /// <summary>Starts the layer of <paramref name="canvas"/>: the commands added until <see cref="EndLayer"/>.</summary>
    public void BeginLayer(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (layerCount == layers.Length) Array.Resize(ref layers, layers.Length * 2);
        layers[layerCount++] = new Layer { Canvas = canvas, Start = count, End = -1, RefreshInterval = canvas.RefreshInterval };
    }

    public void EndLayer()
    {
        if (layerCount == 0 || layers[layerCount - 1].End >= 0)
            throw new InvalidOperationException($"{nameof(EndLayer)} without an open layer");
        layers[layerCount - 1].End = count;
    }

    /// <summary>
    /// Compares this list with <paramref name="shown"/>, the one on screen. When only lagging layers
    /// changed, <paramref name="lag"/> is the shortest refresh interval among them, in seconds.
    /// </summary>
    public ListDifference CompareWith(DisplayList shown, out float lag)
    {
        ArgumentNullException.ThrowIfNull(shown);
        lag = 0f;
        if (!SameBox(Box, shown.Box) || layerCount != shown.layerCount) return ListDifference.Changed;
        var result = ListDifference.Same;
        for (int i = 0; i < layerCount; i++)
        {
            ref var a = ref layers[i];
            ref var b = ref shown.layers[i];
            if (!ReferenceEquals(a.Canvas, b.Canvas)) return ListDifference.Changed;
            if (SameCommands(commands, a.Start, a.End, shown.commands, b.Start, b.End)) continue;
            if (!(a.RefreshInterval > 0f)) return ListDifference.Changed;
            lag = result == ListDifference.Same ? a.RefreshInterval : MathF.Min(lag, a.RefreshInterval);
            result = ListDifference.LaggingOnly;
        }
        return result;
    }

    /// <summary>Whether the commands [aStart, aEnd) of <paramref name="a"/> draw what [bStart, bEnd) of <paramref name="b"/> draw.</summary>
    public static bool SameCommands(DrawCommand[] a, int aStart, int aEnd, DrawCommand[] b, int bStart, int bEnd)
    {
        if (aEnd - aStart != bEnd - bStart) return false;
        for (int i = 0; i < aEnd - aStart; i++)
            if (!a[aStart + i].SameAs(in b[bStart + i])) return false;
        return true;
    }

    /// <summary>The command array itself, for replaying and copying ranges without a copy per command.</summary>
    internal DrawCommand[] Commands => commands;

    /// <summary>The canvas of layer <paramref name="layer"/> and the range [start, end) of its commands.</summary>
    internal Canvas LayerCanvas(int layer) => layers[CheckLayer(layer)].Canvas;
    internal int LayerStart(int layer) => layers[CheckLayer(layer)].Start;
    internal int LayerEnd(int layer) => layers[CheckLayer(layer)].End;

    private int CheckLayer(int layer) =>
        (uint)layer < (uint)layerCount ? layer : throw new ArgumentOutOfRangeException(nameof(layer));

    internal static bool SameBox(in Letterbox a, in Letterbox b) =>
        a.Scale == b.Scale && a.OffsetX == b.OffsetX && a.OffsetY == b.OffsetY
        && a.LayoutWidth == b.LayoutWidth && a.LayoutHeight == b.LayoutHeight;
}
