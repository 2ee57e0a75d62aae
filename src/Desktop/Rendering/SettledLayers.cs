using Desktop.Window;
using Engine;

namespace Desktop.Rendering;

/// <summary>What it takes to bring the settled texture to a frame's settled layers.</summary>
public enum SettledUpdate
{
    /// <summary>The texture holds them as they are.</summary>
    Held,
    /// <summary>A few of their quads and texts changed: redrawing one rectangle of the texture brings it up to date.</summary>
    Patch,
    /// <summary>The texture must be drawn again in full (or holds something else).</summary>
    Redraw,
}

/// <summary>A rectangle of window pixels, top-left corner and size.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public long Area => IsEmpty ? 0 : (long)Width * Height;
}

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

    /// <summary>
    /// Compares layers <paramref name="from"/> up of <paramref name="list"/> with what the texture holds, drawn under
    /// <paramref name="key"/> into a <paramref name="width"/> x <paramref name="height"/> texture. When only quads and
    /// texts changed, and the pixels they covered before and cover now fit in a rectangle of at most
    /// <paramref name="maxPatchArea"/> pixels, that rectangle (<paramref name="damage"/>) is all that must be drawn again.
    /// A change of a clip, an effect or a reduced canvas, or of the layers' canvases, needs a whole redraw.
    /// </summary>
    public SettledUpdate Compare(DisplayList list, int from, long key, int width, int height, long maxPatchArea, out PixelRect damage)
    {
        ArgumentNullException.ThrowIfNull(list);
        damage = default;
        if (heldFrom < 0 || heldFrom != from || heldKey != key || held.LayerCount != list.LayerCount || !SameBox(held.Box, list.Box))
            return SettledUpdate.Redraw;
        var bounds = Bounds.Empty;
        for (int i = from; i < list.LayerCount; i++)
            if (!held.Changes(i, list, ref bounds)) return SettledUpdate.Redraw;
        if (bounds.IsEmpty) return SettledUpdate.Held;
        damage = bounds.Pixels(width, height);
        if (damage.IsEmpty) return SettledUpdate.Held;   // all of it outside the texture
        return damage.Area <= maxPatchArea ? SettledUpdate.Patch : SettledUpdate.Redraw;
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

    // The box around changed commands, in window pixels.
    private struct Bounds
    {
        public float X0, Y0, X1, Y1;

        public static Bounds Empty => new() { X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue };

        public readonly bool IsEmpty => X0 > X1 || Y0 > Y1;

        public void Add(float x, float y)
        {
            X0 = MathF.Min(X0, x); Y0 = MathF.Min(Y0, y);
            X1 = MathF.Max(X1, x); Y1 = MathF.Max(Y1, y);
        }

        // Whole pixels around it, a pixel more on each side (filtering, rounding), cut to the texture.
        public readonly PixelRect Pixels(int width, int height)
        {
            if (!(float.IsFinite(X0) && float.IsFinite(Y0) && float.IsFinite(X1) && float.IsFinite(Y1))) return new PixelRect(0, 0, width, height);
            int x0 = (int)Math.Clamp(MathF.Floor(X0) - 1f, 0f, width), y0 = (int)Math.Clamp(MathF.Floor(Y0) - 1f, 0f, height);
            int x1 = (int)Math.Clamp(MathF.Ceiling(X1) + 1f, 0f, width), y1 = (int)Math.Clamp(MathF.Ceiling(Y1) + 1f, 0f, height);
            return new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }

        // The pixels one command may touch; false for a command whose change reaches beyond its own pixels.
        public bool Cover(in DrawCommand c)
        {
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                    Add(c.X0, c.Y0); Add(c.X1, c.Y1); Add(c.X2, c.Y2); Add(c.X3, c.Y3);
                    return true;
                case DrawKind.Text:
                    if (c.Lines is not { } lines) return true;   // draws nothing
                    // Generous: every glyph as wide as the font size and a quarter, the label's width on each side of
                    // the centre, a font size more all round for padding and offsets, turned any way.
                    float size = MathF.Abs(c.X1);
                    float halfWidth = MathF.Max(MathF.Abs(c.X2), LongestLine(lines) * size * 1.25f) + size;
                    float halfHeight = lines.Count * size * 1.15f * 0.5f + size;
                    float r = c.X3 == 0f ? 0f : MathF.Sqrt(halfWidth * halfWidth + halfHeight * halfHeight);
                    if (c.X3 != 0f) { halfWidth = r; halfHeight = r; }
                    Add(c.X0 - halfWidth, c.Y0 - halfHeight); Add(c.X0 + halfWidth, c.Y0 + halfHeight);
                    return true;
                default:
                    return false;
            }
        }

        private static int LongestLine(TextLines lines)
        {
            var bytes = lines.Bytes;
            int longest = 0;
            for (int i = 0; i < lines.Count; i++)
            {
                int n = 0;
                for (int j = lines.Starts[i]; j < bytes.Length && bytes[j] != 0; j++) n++;
                longest = Math.Max(longest, n);
            }
            return longest;
        }
    }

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

        // Adds to `bounds` what changed between layer `layer` as copied and as `list` has it now: the commands between
        // their common beginning and common end, in both. False when the change cannot be bounded so.
        public bool Changes(int layer, DisplayList list, ref Bounds bounds)
        {
            if (!ReferenceEquals(layers[layer].Canvas, list.LayerCanvas(layer))) return false;
            int hs = layers[layer].Start, he = layers[layer].End, ls = list.LayerStart(layer), le = list.LayerEnd(layer);
            var theirs = list.Commands;
            while (hs < he && ls < le && commands[hs].SameAs(in theirs[ls])) { hs++; ls++; }
            while (hs < he && ls < le && commands[he - 1].SameAs(in theirs[le - 1])) { he--; le--; }
            for (int i = hs; i < he; i++) if (!bounds.Cover(in commands[i])) return false;
            for (int i = ls; i < le; i++) if (!bounds.Cover(in theirs[i])) return false;
            return true;
        }

        public bool SameLayer(int mine, DisplayList list, int theirs) =>
            ReferenceEquals(layers[mine].Canvas, list.LayerCanvas(theirs))
            && DisplayList.SameCommands(commands, layers[mine].Start, layers[mine].End, list.Commands, list.LayerStart(theirs), list.LayerEnd(theirs));
    }
}
