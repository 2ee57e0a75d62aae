using System.Numerics;
using BlockPuzzle.Replays;
using Desktop.Text;
using Desktop.Window;
using Engine;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Replays a <see cref="DisplayList"/> with Raylib: quads batched by texture and shader, text in the game's
/// typeface, scissor clips, the grayscale and flat-colour shaders, and canvases drawn into reduced
/// textures (redrawn only when their commands changed) and stretched over the layout. Top layers that stayed the
/// same over the last shown frames (<see cref="SettledLayers"/>) are drawn once into a window-sized texture, which
/// is then laid over the layers below in one quad until one of them changes.
/// </summary>
public sealed unsafe class DisplayListPlayer : IDisposable
{
    private enum ShaderKind { Default, Flat, Grayscale }

    private const int GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_ONE = 1, GL_FUNC_ADD = 0x8006;
    private const int MaxClipDepth = 16;
    private static readonly RayColor Bars = new(0, 0, 0, 255);

    private readonly TextureCache textures = new();
    private readonly ReducedTargets reduced = new();
    private readonly SettledLayers settled = new();
    private RenderTexture2D settledTexture;
    private bool drawingSettled;
    private readonly GrayscaleShader grayscale;
    private readonly FlatColorShader flat;
    private SettledOverBackdropShader? overBackdrop;   // made when first needed
    private readonly uint whiteTexture;
    // Settled layers whose changed part is at most this fraction of the window are patched in their texture.
    private const int MaxPatchFraction = 8;
    private RayColor background;
    private bool cleared;
    // The window's picture as drawn last: the key (size) of a frame drawn in one pass over the settled layers from
    // windowHoldsFrom, or -1. Which tiles of the settled texture are opaque, read for the texture of opaqueKey.
    private long windowHolds = -1, opaqueKey = -1;
    private int windowHoldsFrom = -1;
    private readonly OpaqueTiles opaque = new();
    private byte[] tileRowPixels = [];
    private PixelRect damage;   // while damageActive, drawing keeps to this rectangle as well as to the clips
    private bool damageActive;
    private readonly (int X, int Y, int W, int H)[] clips = new (int, int, int, int)[MaxClipDepth];
    private int clipDepth;
    private uint currentTexture;
    private ShaderKind shader;
    private float shaderStrength = -1f;
    private float effect;

    public DisplayListPlayer(TypeFace face)
    {
        ArgumentNullException.ThrowIfNull(face);
        Face = face;
        grayscale = new GrayscaleShader();
        flat = new FlatColorShader();
        whiteTexture = Rlgl.GetTextureIdDefault();
    }

    /// <summary>The typeface every text run is drawn in.</summary>
    public TypeFace Face { get; }

    /// <summary>Text runs drawn since the start, and how many of them in Raylib's built-in font.</summary>
    public long TextRuns { get; private set; }
    public long BuiltInTextRuns { get; private set; }

    /// <summary>Texture and shader changes in the last replay: each starts a new draw call.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Reduced layers whose texture was redrawn in the last replay (the others were still current).</summary>
    public int ReducedRedrawn { get; private set; }

    /// <summary>The first layer the last replay laid over from the settled texture (-1: none), and whether that
    /// texture was redrawn for it.</summary>
    public int SettledFrom { get; private set; } = -1;
    public bool SettledRedrawn { get; private set; }

    /// <summary>The rectangle of the settled texture the last replay drew again (empty: none, or all of it).</summary>
    public PixelRect SettledPatched { get; private set; }

    public bool GrayscaleAvailable => grayscale.IsValid;

    /// <summary>Bytes of texture pixels given up after their upload so far (see <see cref="TextureCache"/>).</summary>
    public long DroppedPixelBytes => textures.DroppedBytes;

    /// <summary>Whether the last replay left out clearing the window, because its first pass drew every pixel opaque.</summary>
    public bool ClearSkipped { get; private set; }

    /// <summary>Whether the player reads back which tiles of the settled texture are opaque, so a frame in which only
    /// the backdrop below them changed can be drawn in part (set where frames can be shown in part).</summary>
    public bool ReadsOpaqueTiles { get; set; }

    /// <summary>Whether the last replay drew only the rectangles it put in the caller's list.</summary>
    public bool DrewInPart { get; private set; }

    /// <summary>
    /// Draws <paramref name="list"/> into the frame begun by the caller, on the window cleared to
    /// <paramref name="background"/>. Given <paramref name="parts"/> (the window still holds the picture this player drew
    /// last), a frame in which only the soft backdrop changed under settled layers, and the settled layers at most in a
    /// patch, is drawn only where those layers do not cover the window opaque (and in the patch): the rectangles drawn
    /// are put in <paramref name="parts"/> and <see cref="DrewInPart"/> is set; the rest of the window keeps its pixels.
    /// </summary>
    public void Replay(DisplayList list, RayColor background, List<PixelRect>? parts = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        DrawCalls = 1;
        ReducedRedrawn = 0;
        Face.BeginFrame();
        currentTexture = uint.MaxValue;
        clipDepth = 0;
        effect = 0f;
        // Mirrored objects (negative scale) turn their quads around; nothing is culled in 2D.
        Rlgl.DisableBackfaceCulling();
        SettledFrom = -1;
        SettledRedrawn = false;
        SettledPatched = default;
        int from = settled.Settle(list);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        long key = (long)w << 32 | (uint)h, maxPatch = (long)w * h / MaxPatchFraction;
        var update = SettledUpdate.Redraw;
        var damage = default(PixelRect);
        // Layers the texture holds that changed a little since (the bobbing planet, a score) are patched in place rather
        // than dropped from the texture, which would cost drawing them in full again once they settle.
        int held = settled.HeldFrom;
        if (held >= 0 && held < from && settled.Compare(list, held, key, w, h, maxPatch, out var heldDamage) != SettledUpdate.Redraw
            && WorthSettling(list, held))
        {
            from = held;
            update = heldDamage.IsEmpty ? SettledUpdate.Held : SettledUpdate.Patch;
            damage = heldDamage;
        }
        else if (from < list.LayerCount) update = settled.Compare(list, from, key, w, h, maxPatch, out damage);
        this.background = background;
        cleared = false;
        DrewInPart = false;
        parts?.Clear();
        bool together = false;
        if (from < list.LayerCount && WorthSettling(list, from)) together = PlaySettled(list, from, update, damage, parts);
        else
        {
            Clear();
            Play(list, 0, list.Count);
        }
        ClearSkipped = !cleared;
        // What the window holds now, for drawing the next frame in part.
        windowHolds = together && !cleared ? key : -1;
        windowHoldsFrom = from;
        SetShader(ShaderKind.Default, 0f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (clipDepth > 0) Raylib.EndScissorMode();
        clipDepth = 0;
    }

    private void Play(DisplayList list, int start, int end)
    {
        var commands = list.Commands;
        for (int i = start; i < end; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.Sprite: Quad(in c); break;
                case DrawKind.Text: TextRun(in c); break;
                case DrawKind.EffectOn: effect = c.Strength; break;
                case DrawKind.EffectOff: effect = 0f; break;
                case DrawKind.ClipPush: PushClip(in c); break;
                case DrawKind.ClipPop: PopClip(); break;
                case DrawKind.ReducedBegin: i = Reduced(list, i); break;
                case DrawKind.ReducedEnd: break;
            }
        }
    }

    // The settled texture costs one blended quad over the whole window each frame: it pays where the layers it
    // stands for cover at least that much, and only where the window's pixels are its screen units (no scaling).
    private static bool WorthSettling(DisplayList list, int from)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0 || Raylib.GetRenderWidth() != w || Raylib.GetRenderHeight() != h) return false;
        return CoveredArea(list, list.LayerStart(from), list.LayerEnd(list.LayerCount - 1)) >= (double)w * h;
    }

    /// <summary>Window pixels the commands [start, end) draw, overlaps counted each time (text by its lines' boxes).</summary>
    internal static double CoveredArea(DisplayList list, int start, int end)
    {
        var commands = list.Commands;
        double area = 0;
        for (int i = start; i < end; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind == DrawKind.Sprite)
                area += Math.Abs((c.X0 - c.X2) * (c.Y1 - c.Y3) - (c.X1 - c.X3) * (c.Y0 - c.Y2)) * 0.5;
            else if (c.Kind == DrawKind.Text && c.Lines is { } lines)
                area += (double)c.X2 * c.X1 * lines.Count;
        }
        return area;
    }

    // The layers below `from` as usual, then the settled ones from their texture (redrawn first when they are not
    // what it holds), then the end of the list. When the only layer below is the soft backdrop, the two are drawn
    // together in one pass.
    // Returns whether the backdrop and the settled layers were drawn together in one pass.
    private bool PlaySettled(DisplayList list, int from, SettledUpdate update, PixelRect damage, List<PixelRect>? parts)
    {
        int start = list.LayerStart(from), end = list.LayerEnd(list.LayerCount - 1);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (settledTexture.Id == 0 || settledTexture.Texture.Width != w || settledTexture.Texture.Height != h)
        {
            if (settledTexture.Id != 0) Raylib.UnloadRenderTexture(settledTexture);
            settledTexture = ColorTargets.Load(w, h);
            Raylib.SetTextureFilter(settledTexture.Texture, TextureFilter.Point);
            settled.Forget();
            update = SettledUpdate.Redraw;
        }
        int backdropBegin = list.LayerStart(0);
        bool together = from == 1 && IsBottomReducedLayer(list, 0) && (overBackdrop ??= new SettledOverBackdropShader()).IsValid;
        // The one pass of the backdrop and the settled layers draws every pixel it covers opaque: where that is the
        // whole window and nothing is drawn before it, clearing the window first would only be drawn over.
        bool coversAll = together && OnlyClips(list, 0, backdropBegin) && CoversWindow(list.Box, w, h);
        if (!coversAll) Clear();
        long key = (long)w << 32 | (uint)h;
        // In part: the window holds this layout's last frame drawn the same way, over the same settled layers but for
        // this frame's patch, and it is known where they are opaque.
        bool inPart = parts is not null && coversAll && update != SettledUpdate.Redraw && windowHolds == key
            && windowHoldsFrom == from && opaqueKey == key;
        Play(list, 0, together ? backdropBegin : start);
        var backdrop = together ? UpdateReduced(list, backdropBegin) : null;
        Flush();
        if (update != SettledUpdate.Held)
        {
            long standIns = Face.StandIns;
            DrawSettled(list, start, end, update == SettledUpdate.Patch ? damage : null);
            SettledRedrawn = update == SettledUpdate.Redraw;
            SettledPatched = update == SettledUpdate.Patch ? damage : default;
            // Text drawn with a stand-in atlas is drawn again once its own atlas is there.
            if (Face.StandIns == standIns) settled.Remember(list, from, key);
            else settled.Forget();
            if (ReadsOpaqueTiles) ReadOpaqueTiles(update == SettledUpdate.Patch ? damage : new PixelRect(0, 0, w, h), w, h, key);
        }
        if (backdrop is not null)
        {
            ref readonly var b = ref list.Commands[backdropBegin];
            if (inPart)
            {
                opaque.Uncovered(parts!);
                if (update == SettledUpdate.Patch) parts!.Add(damage);
                DrewInPart = true;
            }
            LayOverBackdrop(backdrop.Texture, list.Box, (int)b.X0, (int)b.Y0, inPart ? parts : null);
        }
        else LayOver(settledTexture, w, h);
        SettledFrom = from;
        Play(list, end, list.Count);
        return backdrop is not null;
    }

    // Notes which tiles of the settled texture are opaque in every pixel, for the tile rows `rect` touches (all of them
    // when the texture is new or was drawn whole), from its pixels read back a tile row at a time.
    private void ReadOpaqueTiles(PixelRect rect, int w, int h, long key)
    {
        if (opaqueKey != key || rect.Width == w && rect.Height == h)
        {
            opaque.Reset(w, h);
            rect = new PixelRect(0, 0, w, h);
        }
        opaqueKey = -1;
        var (first, endRow) = opaque.RowsOf(rect.Y, rect.Height);
        int need = w * OpaqueTiles.Size * 4;
        if (tileRowPixels.Length < need) tileRowPixels = new byte[need];
        Rlgl.EnableFramebuffer(settledTexture.Id);
        for (int r = first; r < endRow; r++)
        {
            int y0 = r * OpaqueTiles.Size, y1 = Math.Min(h, y0 + OpaqueTiles.Size);
            // The texture's rows run bottom to top: window rows [y0, y1) are its rows [h - y1, h - y0).
            SubBufferPresent.ReadRows(h - y1, y1 - y0, w, tileRowPixels);
            opaque.SetRow(r, tileRowPixels);
        }
        Rlgl.DisableFramebuffer();
        opaqueKey = key;
    }

    private void Clear()
    {
        Raylib.ClearBackground(background);
        cleared = true;
    }

    // Whether the commands [start, end) only set clips (the letterbox's, before the first layer).
    private static bool OnlyClips(DisplayList list, int start, int end)
    {
        for (int i = start; i < end; i++)
            if (list.Commands[i].Kind is not (DrawKind.ClipPush or DrawKind.ClipPop)) return false;
        return true;
    }

    // Whether the layout of `box`, where a stretched reduced canvas is drawn, covers a w x h window.
    private static bool CoversWindow(in Letterbox box, int w, int h) =>
        box.OffsetX <= 0f && box.OffsetY <= 0f
        && box.OffsetX + box.LayoutWidth * box.Scale >= w && box.OffsetY + box.LayoutHeight * box.Scale >= h;

    // Draws the commands [start, end) into the settled texture: the same window pixels and clip, colour blended as
    // usual and coverage accumulated, so the texture holds premultiplied colour. Given a damaged rectangle, only that
    // rectangle is cleared and drawn (every command, cut to it), and the rest of the texture keeps its pixels.
    private void DrawSettled(DisplayList list, int start, int end, PixelRect? only)
    {
        // Reduced layers among them are brought up to date first: a texture is drawn into one at a time.
        var commands = list.Commands;
        for (int i = start; i < end; i++)
            if (commands[i].Kind == DrawKind.ReducedBegin) UpdateReduced(list, i);
        if (clipDepth > 0) Raylib.EndScissorMode();
        Raylib.BeginTextureMode(settledTexture);
        if (only is { } rect)
        {
            damage = rect;
            damageActive = true;
            ApplyClip();   // glClear keeps to the scissor rectangle
        }
        Raylib.ClearBackground(new RayColor(0, 0, 0, 0));
        drawingSettled = true;
        BlendIntoTexture();
        if (clipDepth > 0 && !damageActive) ApplyClip();
        currentTexture = uint.MaxValue;
        Play(list, start, end);
        Flush();
        if (clipDepth > 0 || damageActive) Raylib.EndScissorMode();
        damageActive = false;
        drawingSettled = false;
        effect = 0f;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (clipDepth > 0) ApplyClip();
        currentTexture = uint.MaxValue;
    }

    // Whether layer `layer` is one reduced canvas drawn opaque (the bottom one) and nothing else.
    private static bool IsBottomReducedLayer(DisplayList list, int layer)
    {
        int start = list.LayerStart(layer), end = list.LayerEnd(layer);
        if (end - start < 2) return false;
        ref readonly var first = ref list.Commands[start];
        if (first.Kind != DrawKind.ReducedBegin || first.X1 == 0f || list.Commands[end - 1].Kind != DrawKind.ReducedEnd) return false;
        for (int i = start + 1; i < end - 1; i++)
            if (list.Commands[i].Kind is DrawKind.ReducedBegin or DrawKind.ReducedEnd) return false;
        return true;
    }

    // The backdrop's texture stretched over the layout as Stretch draws it, with the settled texture laid over it in
    // the same pass.
    private void LayOverBackdrop(RenderTexture2D backdrop, in Letterbox box, int w, int h, List<PixelRect>? only)
    {
        SetShader(ShaderKind.Default, 0f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(overBackdrop!.Shader);
        int count = only?.Count ?? 1;
        for (int i = 0; i < count; i++)
        {
            // Cut to each rectangle in turn: the rasteriser skips what lies outside.
            if (only is not null) Raylib.BeginScissorMode(only[i].X, only[i].Y, only[i].Width, only[i].Height);
            overBackdrop.SetSettled(settledTexture.Texture);
            Rlgl.SetTexture(backdrop.Texture.Id);
            DrawCalls++;
            StretchQuad(box, w, h);
            Rlgl.DrawRenderBatchActive();
        }
        if (only is not null)
        {
            if (clipDepth > 0) ApplyClip();
            else Raylib.EndScissorMode();
        }
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        currentTexture = uint.MaxValue;
    }

    private static void BlendIntoTexture()
    {
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    // The window-sized texture over the frame, one texel a pixel; its rows run bottom to top.
    private void LayOver(RenderTexture2D target, int w, int h)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        SetShader(ShaderKind.Default, 0f);
        SetTexture(target.Texture.Id);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(0f, h);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(w, 0f);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(w, h);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        currentTexture = uint.MaxValue;
    }

    private void PushClip(in DrawCommand c)
    {
        if (clipDepth == MaxClipDepth) throw new InvalidOperationException($"clips nested deeper than {MaxClipDepth}");
        Flush();
        clips[clipDepth++] = ((int)c.X0, (int)c.Y0, (int)c.X1, (int)c.Y1);
        ApplyClip();
    }

    private void PopClip()
    {
        if (clipDepth == 0) throw new InvalidOperationException("a clip was popped that was never pushed");
        Flush();
        clipDepth--;
        ApplyClip();
    }

    private void ApplyClip()
    {
        if (clipDepth == 0 && !damageActive) { Raylib.EndScissorMode(); return; }
        var (x, y, w, h) = clipDepth > 0 ? clips[clipDepth - 1] : (damage.X, damage.Y, damage.Width, damage.Height);
        if (damageActive && clipDepth > 0)
        {
            // Both the clip and the damaged rectangle.
            int x0 = Math.Max(x, damage.X), y0 = Math.Max(y, damage.Y);
            int x1 = Math.Min(x + w, damage.X + damage.Width), y1 = Math.Min(y + h, damage.Y + damage.Height);
            (x, y, w, h) = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void Flush()
    {
        SetShader(ShaderKind.Default, 0f);
        Rlgl.DrawRenderBatchActive();
    }

    // A canvas drawn at reduced resolution into its own texture, then stretched over the layout with one quad:
    // opaque when it is the bottom canvas (nothing below it to show), premultiplied alpha otherwise. Returns the
    // index of the layer's ReducedEnd.
    private int Reduced(DisplayList list, int begin)
    {
        var commands = list.Commands;
        int end = begin + 1;
        while (end < list.Count && commands[end].Kind != DrawKind.ReducedEnd) end++;
        ref readonly var c = ref commands[begin];
        int w = (int)c.X0, h = (int)c.Y0;
        bool bottom = c.X1 != 0f;
        var target = UpdateReduced(list, begin);
        Stretch(target.Texture, list.Box, w, h, bottom);
        return end;
    }

    // The texture of the reduced layer that starts at `begin`, redrawn when it does not hold the layer's commands.
    private ReducedTargets.Target UpdateReduced(DisplayList list, int begin)
    {
        var commands = list.Commands;
        int end = begin + 1;
        while (end < list.Count && commands[end].Kind != DrawKind.ReducedEnd) end++;
        ref readonly var c = ref commands[begin];
        bool bottom = c.X1 != 0f;
        var target = reduced.Get(c.Canvas!, (int)c.X0, (int)c.Y0);
        Flush();
        if (!target.Holds(commands, begin + 1, end, bottom))
        {
            DrawInto(target, list, begin + 1, end, bottom);
            target.Remember(commands, begin + 1, end, bottom);
            ReducedRedrawn++;
        }
        return target;
    }

    private void DrawInto(ReducedTargets.Target target, DisplayList list, int start, int end, bool bottom)
    {
        if (clipDepth > 0 || damageActive) Raylib.EndScissorMode();
        bool outerDamage = damageActive;
        damageActive = false;   // a reduced texture is drawn whole
        Raylib.BeginTextureMode(target.Texture);
        Raylib.ClearBackground(bottom ? Bars : new RayColor(0, 0, 0, 0));
        if (!bottom)
        {
            // Colour blended as usual, coverage accumulated, so the texture holds premultiplied colour.
            BlendIntoTexture();
        }
        int outerDepth = clipDepth;
        clipDepth = 0;
        currentTexture = uint.MaxValue;
        Play(list, start, end);
        Flush();
        if (clipDepth > 0) Raylib.EndScissorMode();
        clipDepth = outerDepth;
        damageActive = outerDamage;
        effect = 0f;
        if (!bottom) Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (clipDepth > 0 || damageActive) ApplyClip();
    }

    private void Stretch(RenderTexture2D target, in Letterbox box, int w, int h, bool bottom)
    {
        if (bottom) Rlgl.DisableColorBlend();
        else Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        SetTexture(target.Texture.Id);
        StretchQuad(box, w, h);
        Rlgl.DrawRenderBatchActive();
        if (bottom) Rlgl.EnableColorBlend();
        else if (drawingSettled) BlendIntoTexture();
        else Raylib.EndBlendMode();
    }

    // The quad of a reduced texture of w x h stretched over the layout of `box`.
    private static void StretchQuad(in Letterbox box, int w, int h)
    {
        // The part of the texture the layout covers; the texture's rows run bottom to top.
        var inner = new Letterbox(box.LayoutWidth, box.LayoutHeight, w, h);
        float u0 = inner.OffsetX / w, u1 = (inner.OffsetX + inner.LayoutWidth * inner.Scale) / w;
        float vTop = 1f - inner.OffsetY / h, vBottom = 1f - (inner.OffsetY + inner.LayoutHeight * inner.Scale) / h;
        float x0 = box.OffsetX, y0 = box.OffsetY, x1 = x0 + box.LayoutWidth * box.Scale, y1 = y0 + box.LayoutHeight * box.Scale;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(x1, y0);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(x1, y1);
        Rlgl.End();
    }

    private void Quad(in DrawCommand c)
    {
        if (effect > 0f && grayscale.IsValid) SetShader(ShaderKind.Grayscale, effect);
        else SetShader(c.Texture is null && flat.IsValid ? ShaderKind.Flat : ShaderKind.Default, 0f);
        SetTexture(c.Texture is { } t ? textures.Get(t).Id : whiteTexture);

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub((byte)c.Color, (byte)(c.Color >> 8), (byte)(c.Color >> 16), (byte)(c.Color >> 24));
        Rlgl.TexCoord2f(c.U0, c.V1); Rlgl.Vertex2f(c.X0, c.Y0);
        Rlgl.TexCoord2f(c.U0, c.V0); Rlgl.Vertex2f(c.X1, c.Y1);
        Rlgl.TexCoord2f(c.U1, c.V0); Rlgl.Vertex2f(c.X2, c.Y2);
        Rlgl.TexCoord2f(c.U1, c.V1); Rlgl.Vertex2f(c.X3, c.Y3);
        Rlgl.End();
    }

    // One text run: the lines of a label, each placed by the alignment inside the label's width and turned
    // with the label about the block's centre. Glyphs are quads from the face's atlas for this size.
    private void TextRun(in DrawCommand c)
    {
        var lines = c.Lines!;
        float fontSize = c.X1, rectWidth = c.X2, rotation = c.X3;
        float lineGap = fontSize * 0.15f;
        float blockHeight = lines.Count * fontSize + (lines.Count - 1) * lineGap;
        var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
        var atlas = Face.For(fontSize);
        TextRuns++;
        if (Face.IsBuiltIn) BuiltInTextRuns++;

        SetShader(ShaderKind.Default, 0f);
        SetTexture(atlas.TextureId);
        var bytes = lines.Bytes;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = bytes.AsSpan(lines.Starts[i]);
            float width = atlas.Measure(line, fontSize);
            float x = c.Alignment switch
            {
                TextAlignment.Left => -rectWidth * 0.5f,
                TextAlignment.Right => rectWidth * 0.5f - width,
                _ => -width * 0.5f,
            };
            float y = -blockHeight * 0.5f + i * (fontSize + lineGap);
            Glyphs(atlas, line, fontSize, c.Color, c.X0, c.Y0, x, y, sin, cos);
        }
    }

    // The glyphs of one line whose top-left corner is (x, y) from the block's centre (cx, cy), turned by (sin, cos).
    private static void Glyphs(TypeFace.Atlas atlas, ReadOnlySpan<byte> line, float fontSize, uint color, float cx, float cy,
        float x, float y, float sin, float cos)
    {
        float scale = fontSize / atlas.BaseSize, spacing = fontSize * atlas.SpacingPerPixel, pad = atlas.Padding;
        float tw = atlas.TextureWidth, th = atlas.TextureHeight;
        while (!line.IsEmpty && line[0] != 0)
        {
            System.Text.Rune.DecodeFromUtf8(line, out var rune, out int used);
            line = line[used..];
            int code = rune.Value;
            int index = atlas.IndexOf(code);
            float advance = atlas.Advance(index);
            float shift = 0f;
            if (code is >= '0' and <= '9')
            {
                shift = (atlas.DigitAdvance - advance) * 0.5f;   // centred in the shared digit advance
                advance = atlas.DigitAdvance;
            }
            if (code != ' ')
            {
                var r = atlas.Rect(index);
                var (ox, oy) = atlas.Offset(index);
                float gx = x + (shift + ox - pad) * scale, gy = y + (oy - pad) * scale;
                float gw = (r.Width + 2 * pad) * scale, gh = (r.Height + 2 * pad) * scale;
                float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th;
                float u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub((byte)color, (byte)(color >> 8), (byte)(color >> 16), (byte)(color >> 24));
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(cx + gx * cos - gy * sin, cy + gx * sin + gy * cos);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(cx + gx * cos - (gy + gh) * sin, cy + gx * sin + (gy + gh) * cos);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(cx + (gx + gw) * cos - (gy + gh) * sin, cy + (gx + gw) * sin + (gy + gh) * cos);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(cx + (gx + gw) * cos - gy * sin, cy + (gx + gw) * sin + gy * cos);
                Rlgl.End();
            }
            x += advance * scale + spacing;
        }
    }

    private void SetTexture(uint id)
    {
        if (id == currentTexture) return;
        currentTexture = id;
        DrawCalls++;
        Rlgl.SetTexture(id);
    }

    private void SetShader(ShaderKind kind, float strength)
    {
        if (kind == shader && (kind != ShaderKind.Grayscale || strength == shaderStrength)) return;
        Rlgl.DrawRenderBatchActive();   // what is batched so far belongs to the previous shader state
        DrawCalls++;
        switch (kind)
        {
            case ShaderKind.Grayscale:
                if (shader != ShaderKind.Grayscale) Raylib.BeginShaderMode(grayscale.Shader);
                grayscale.SetStrength(strength);
                break;
            case ShaderKind.Flat:
                Raylib.BeginShaderMode(flat.Shader);
                break;
            default:
                Raylib.EndShaderMode();
                break;
        }
        shader = kind;
        shaderStrength = kind == ShaderKind.Grayscale ? strength : -1f;
        currentTexture = uint.MaxValue;
    }

    public void Dispose()
    {
        textures.Dispose();
        reduced.Dispose();
        if (settledTexture.Id != 0) Raylib.UnloadRenderTexture(settledTexture);
        grayscale.Dispose();
        flat.Dispose();
        overBackdrop?.Dispose();
        Face.Dispose();
    }
}
