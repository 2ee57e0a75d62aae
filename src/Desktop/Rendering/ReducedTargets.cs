using System.Runtime.CompilerServices;
using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The render textures of canvases drawn at reduced resolution, one per canvas, remade when the size they
/// need changes. Each remembers the commands last drawn into it, so a layer that did not change is not
/// drawn again: its texture still holds the picture.
/// </summary>
public sealed class ReducedTargets : IDisposable
{
    public sealed class Target
    {
        public RenderTexture2D Texture;
        internal DrawCommand[] Drawn = new DrawCommand[64];
        internal int DrawnCount = -1;   // -1: the texture holds no picture yet
        internal bool DrawnBottom;

        /// <summary>Whether the texture already holds the picture of <paramref name="commands"/> [start, end).</summary>
        public bool Holds(DrawCommand[] commands, int start, int end, bool bottom) =>
            DrawnCount >= 0 && DrawnBottom == bottom && DisplayList.SameCommands(Drawn, 0, DrawnCount, commands, start, end);

        /// <summary>Notes that the texture now holds the picture of <paramref name="commands"/> [start, end).</summary>
        public void Remember(DrawCommand[] commands, int start, int end, bool bottom)
        {
            int n = end - start;
            if (Drawn.Length < n) Drawn = new DrawCommand[Math.Max(n, Drawn.Length * 2)];
            else Array.Clear(Drawn, n, Math.Max(0, DrawnCount - n));
            Array.Copy(commands, start, Drawn, 0, n);
            DrawnCount = n;
            DrawnBottom = bottom;
        }
    }

    private readonly ConditionalWeakTable<Canvas, Target> byCanvas = new();
    private readonly List<Target> all = new();
    /// <summary>The texture of <paramref name="canvas"/> at <paramref name="width"/> x <paramref name="height"/>.</summary>
    public Target Get(Canvas canvas, int width, int height)
    {
        if (!byCanvas.TryGetValue(canvas, out var target))
        {
            target = new Target();
            byCanvas.Add(canvas, target);
            all.Add(target);
        }
        Resize(target, width, height);
        return target;
    }

    private static void Resize(Target target, int width, int height)
    {
        var t = target.Texture;
        if (t.Id != 0 && t.Texture.Width == width && t.Texture.Height == height) return;
        if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        t = ColorTargets.Load(width, height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        target.Texture = t;
        target.DrawnCount = -1;
    }

    public void Dispose()
    {
        foreach (var h in all)
            if (h.Texture.Id != 0) Raylib.UnloadRenderTexture(h.Texture);
        all.Clear();
    }
}
