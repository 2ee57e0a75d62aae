using System.Runtime.CompilerServices;
using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>The render textures of canvases drawn at reduced resolution, one per canvas, remade when the size they need changes.</summary>
public sealed class ReducedTargets : IDisposable
{
    private sealed class Holder
    {
        public RenderTexture2D Target;
    }

    private readonly ConditionalWeakTable<Canvas, Holder> byCanvas = new();
    private readonly List<Holder> all = new();

    public RenderTexture2D Get(Canvas canvas, int width, int height)
    {
        if (!byCanvas.TryGetValue(canvas, out var holder))
        {
            holder = new Holder();
            byCanvas.Add(canvas, holder);
            all.Add(holder);
        }
        var t = holder.Target;
        if (t.Id != 0 && t.Texture.Width == width && t.Texture.Height == height) return t;
        if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        t = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        holder.Target = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var h in all)
            if (h.Target.Id != 0) Raylib.UnloadRenderTexture(h.Target);
        all.Clear();
    }
}
