using Desktop.Window;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// Finds the top layers of the picture that stayed the same over the last shown frames, so the player can draw
/// them once into a window-sized texture and lay that texture over the layers below that keep changing (the
/// drifting backdrop under a board and a popup that wait for the player). A layer counts as settled once it was
/// drawn the same in <see cref="SettledAfter"/> shown frames in a row, so a layer that changes every other frame
/// is never drawn into the texture in vain. Copies what it compares into its own reused arrays: nothing is
/// allocated once they have grown.
/// </summary>
public sealed class SettledLayers
{
    /// <summary>Shown frames in a row a layer must have been drawn the same before it is drawn from the texture.</summary>
    public const int SettledAfter = 3;

    private readonly Frame previous = new(), held = new();
    private int[] unchanged = new int[8];
    private int heldFrom = -1;
    private long heldKey;

    /// <summary>The first layer the texture holds the picture of (up to the top), or -1 when it holds none.</summary>
    public int HeldFrom => heldFrom;

    /// <summary>
    /// Notes <paramref name="list"/>, the frame about to be shown, and returns the first of its settled top layers:
    /// the layers from there up were each drawn the same in the last <see cref="SettledAfter"/> shown frames.
    /// <see cref="DisplayList.LayerCount"/> when the top layer did not settle.
    /// </summary>
    public int Settle(DisplayList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        int n = list.LayerCount;
        if (unchanged.Length < n) unchanged = new int[Math.Max(n, unchanged.Length * 2)];
        bool comparable = previous.LayerCount == n && SameBox(previous.Box, list.Box);
        for (int i = 0; i < n; i++)
            unchanged[i] = comparable && previous.SameLayer(i, list, i) ? unchanged[i] + 1 : 0;
        previous.CopyFrom(list);
        int from = n;
        while (from > 0 && unchanged[from - 1] >= SettledAfter - 1) from--;
        return from;
    }

    /// <summary>Whether the texture holds layers <paramref name="from"/> up of <paramref name="list"/> as they are
    /// now, drawn under <paramref name="key"/> (the caller's texture size and anything else the pixels depend on).</summary>
    public bool Holds(DisplayList list, int from, long key)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (heldFrom != from || heldKey != key || held.LayerCount != list.LayerCount || !SameBox(held.Box, list.Box)) return false;
        for (int i = from; i < list.LayerCount; i++)
            if (!held.SameLayer(i, list, i)) return false;
        return true;
    }

    /// <summary>Notes that the texture now holds layers <paramref name="from"/> up of <paramref name="list"/>.</summary>
    public void Remember(DisplayList list, int from, long key)
    {
        ArgumentNullException.ThrowIfNull(list);
        held.CopyFrom(list);
        heldFrom = from;
        heldKey = key;
    }

    /// <summary>The texture holds nothing usable (it was remade, or drawn with stand-in glyphs).</summary>
    public void Forget() => heldFrom = -1;

    private static bool SameBox(in Letterbox a, in Letterbox b) => DisplayList.SameBox(a, b);

    // A copy of one list's commands and layer bounds.
    private sealed class Frame
    {
        private DrawCommand[] commands = new DrawCommand[256];
        private (Canvas Canvas, int Start, int End)[] layers = new (Canvas, int, int)[8];
        private int count;

        public int LayerCount { get; private set; } = -1;
        public Letterbox Box { get; private set; }

        public void CopyFrom(DisplayList list)
        {
            int n = list.Count;
            if (commands.Length < n) commands = new DrawCommand[Math.Max(n, commands.Length * 2)];
            else Array.Clear(commands, n, Math.Max(0, count - n));   // keep nothing alive that the list dropped
            Array.Copy(list.Commands, commands, n);
            count = n;
            if (layers.Length < list.LayerCount) layers = new (Canvas, int, int)[Math.Max(list.LayerCount, layers.Length * 2)];
            else Array.Clear(layers, list.LayerCount, Math.Max(0, LayerCount - list.LayerCount));
            for (int i = 0; i < list.LayerCount; i++) layers[i] = (list.LayerCanvas(i), list.LayerStart(i), list.LayerEnd(i));
            LayerCount = list.LayerCount;
            Box = list.Box;
        }

        public bool SameLayer(int mine, DisplayList list, int theirs) =>
            ReferenceEquals(layers[mine].Canvas, list.LayerCanvas(theirs))
            && DisplayList.SameCommands(commands, layers[mine].Start, layers[mine].End, list.Commands, list.LayerStart(theirs), list.LayerEnd(theirs));
    }
}
