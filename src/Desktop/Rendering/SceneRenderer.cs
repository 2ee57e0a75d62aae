using System.Numerics;
using System.Runtime.CompilerServices;
using Desktop.Window;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using EngineImage = Engine.Image;
using RayColor = Raylib_cs.Color;
using Transform = Engine.Transform;

namespace Desktop.Rendering;

/// <summary>
/// Draws the engine's user interface: enabled canvases by sorting layer and order, the objects of
/// each canvas in sibling order; images (sprite or plain rectangle, tint and opacity, any rotation
/// and scale, the grayscale effect) and text labels in Raylib's default font. Sliders draw through
/// their images. Positions go world -> screen through the canvas's camera, then screen -> window
/// through the letterbox. A frame without changes allocates nothing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private sealed class TextCache
    {
        public string? Source;
        public byte[] Bytes = new byte[64];       // the text as UTF-8, each line ended by a NUL
        public int[] LineStarts = new int[4];
        public int LineCount;
    }

    private readonly TextureCache textures = new();
    private readonly ReducedTargets reduced = new();
    private enum ShaderKind { Default, Flat, Grayscale }

    private readonly GrayscaleShader grayscale;
    private readonly FlatColorShader flat;
    private readonly ConditionalWeakTable<Label, TextCache> texts = new();
    private readonly uint whiteTexture;
    private Letterbox box;
    private Camera camera = null!;
    private uint currentTexture;
    private ShaderKind shader;
    private float shaderStrength = -1f;
    // While set, a pass records what it would draw instead of drawing it.
    private FrameRecord? recording;

    // Positions are recorded in 1/32 window pixel: finer steps change no pixel that the eye can tell.
    private const float RECORD_STEPS_PER_PIXEL = 32f;

    public SceneRenderer()
    {
        grayscale = new GrayscaleShader();
        flat = new FlatColorShader();
        whiteTexture = Rlgl.GetTextureIdDefault();
    }

    /// <summary>Texture and shader changes in the last frame: each starts a new draw call.</summary>
    public int DrawCalls { get; private set; }

    public int TextureCount => textures.Count;

    public bool GrayscaleAvailable => grayscale.IsValid;

    /// <summary>
    /// Records what <see cref="Draw"/> would draw now, without drawing: canvases with a
    /// <see cref="Canvas.RefreshInterval"/> go to <paramref name="slow"/>, everything else (the canvas
    /// order and the letterbox included) to <paramref name="fast"/>. Returns the shortest refresh interval of
    /// the slow canvases recorded, or 0 when there is none. Allocates nothing in a steady frame.
    /// </summary>
    public float Record(World world, in Letterbox letterbox, FrameRecord fast, FrameRecord slow)
    {
        box = letterbox;
        fast.Clear();
        slow.Clear();
        fast.Add(box.OffsetX);
        fast.Add(box.OffsetY);
        fast.Add(box.Scale);
        float interval = 0f;
        var canvases = world.Canvases;
        canvases.SortForDrawing();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            camera = canvas.Camera ?? world.Camera;
            fast.AddReference(canvas);
            bool isSlow = canvas.RefreshInterval > 0f;
            if (isSlow) interval = interval == 0f ? canvas.RefreshInterval : MathF.Min(interval, canvas.RefreshInterval);
            recording = isSlow ? slow : fast;
            recording.AddReference(canvas);
            recording.Add(camera.ScreenWidth);
            recording.Add(camera.ScreenHeight);
            recording.Add(camera.ViewHeight);
            DrawNode(canvas.Transform, root: true);
        }
        recording = null;
        return interval;
    }

    /// <summary>Draws every enabled canvas of <paramref name="world"/> into the letterboxed area.</summary>
    public void Draw(World world, in Letterbox letterbox)
    {
        box = letterbox;
        DrawCalls = 1;
        currentTexture = uint.MaxValue;
        // Nothing draws into the letterbox bars: backdrops made larger than the screen (so that they can
        // drift) and full-window panels stop at the layout's edge.
        Raylib.BeginScissorMode((int)MathF.Round(box.OffsetX), (int)MathF.Round(box.OffsetY),
            (int)MathF.Round(box.LayoutWidth * box.Scale), (int)MathF.Round(box.LayoutHeight * box.Scale));
        // Mirrored objects (negative scale) turn their quads around; nothing is culled in 2D.
        Rlgl.DisableBackfaceCulling();
        var canvases = world.Canvases;
        canvases.SortForDrawing();
        bool first = true;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            camera = canvas.Camera ?? world.Camera;
            if (canvas.RenderScale < 1f) DrawReduced(canvas, letterbox, bottom: first);
            else DrawNode(canvas.Transform, root: true);
            first = false;
        }
        SetShader(ShaderKind.Default, 0f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndScissorMode();
    }

    // A canvas drawn at reduced resolution into its own texture, then stretched over the layout with one quad:
    // opaque when it is the bottom canvas (nothing below it to show), premultiplied alpha otherwise.
    private void DrawReduced(Canvas canvas, in Letterbox window, bool bottom)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(window.LayoutWidth * window.Scale * canvas.RenderScale));
        int h = Math.Max(1, (int)MathF.Ceiling(window.LayoutHeight * window.Scale * canvas.RenderScale));
        var target = reduced.Get(canvas, w, h);

        SetShader(ShaderKind.Default, 0f);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(bottom ? Bars : new RayColor(0, 0, 0, 0));
        if (!bottom)
        {
            // Colour blended as usual, coverage accumulated, so the texture holds premultiplied colour.
            Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        box = new Letterbox(window.LayoutWidth, window.LayoutHeight, w, h);
        var inner = box;
        currentTexture = uint.MaxValue;
        DrawNode(canvas.Transform, root: true);
        SetShader(ShaderKind.Default, 0f);
        Rlgl.DrawRenderBatchActive();
        if (!bottom) Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        box = window;
        Raylib.BeginScissorMode((int)MathF.Round(box.OffsetX), (int)MathF.Round(box.OffsetY),
            (int)MathF.Round(box.LayoutWidth * box.Scale), (int)MathF.Round(box.LayoutHeight * box.Scale));

        // The part of the texture the layout covers; the texture's rows run bottom to top.
        float u0 = inner.OffsetX / w, u1 = (inner.OffsetX + inner.LayoutWidth * inner.Scale) / w;
        float vTop = 1f - inner.OffsetY / h, vBottom = 1f - (inner.OffsetY + inner.LayoutHeight * inner.Scale) / h;
        float x0 = box.OffsetX, y0 = box.OffsetY, x1 = x0 + box.LayoutWidth * box.Scale, y1 = y0 + box.LayoutHeight * box.Scale;
        if (bottom) Rlgl.DisableColorBlend();
        else Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        SetTexture(target.Texture.Id);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(x1, y0);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(x1, y1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (bottom) Rlgl.EnableColorBlend();
        else Raylib.EndBlendMode();
    }

    private const int GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_ONE = 1, GL_FUNC_ADD = 0x8006;
    private static readonly RayColor Bars = new(0, 0, 0, 255);

    private void DrawNode(Transform t, bool root)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // A nested canvas draws in its own place in the canvas order, not inside its parent.
        if (!root && o.GetComponent<Canvas>() is not null) return;

        if (o.GetComponent<EngineImage>() is { IsActiveAndEnabled: true } image) DrawImage(image);
        if (o.GetComponent<Label>() is { IsActiveAndEnabled: true } label) DrawLabel(label);

        int n = t.ChildCount;
        for (int i = 0; i < n; i++) DrawNode(t.GetChild(i), root: false);
    }

    private void DrawImage(EngineImage image)
    {
        var tint = image.Color * image.StateTint;
        if (tint.A <= 0f) return;
        var rt = image.SceneObject.Transform as RectTransform;
        if (rt is null) return;

        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);   // lower-left, upper-left, upper-right, lower-right

        var effect = image.Grayscale;
        bool grey = effect is { IsActiveAndEnabled: true } && effect.Strength > 0f && grayscale.IsValid;
        if (recording is { } r)
        {
            RecordImage(r, image, corners, tint, grey ? effect!.Strength : 0f);
            return;
        }
        if (grey) SetShader(ShaderKind.Grayscale, effect!.Strength);
        else SetShader(image.Sprite is null && flat.IsValid ? ShaderKind.Flat : ShaderKind.Default, 0f);

        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        uint textureId = whiteTexture;
        if (image.Sprite is { } sprite)
        {
            var tex = textures.Get(sprite.Texture);
            textureId = tex.Id;
            // Half a texel in from the sprite's edges, so bilinear filtering never blends in the
            // neighbouring sprite of the atlas.
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            u0 = (sprite.X + 0.5f) / tw;
            u1 = (sprite.X + sprite.Width - 0.5f) / tw;
            v0 = (sprite.Y + 0.5f) / th;                       // top of the sprite
            v1 = (sprite.Y + sprite.Height - 0.5f) / th;       // bottom of the sprite
        }
        SetTexture(textureId);

        var c = ToRay(tint);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(corners[0], u0, v1);
        Vertex(corners[1], u0, v0);
        Vertex(corners[2], u1, v0);
        Vertex(corners[3], u1, v1);
        Rlgl.End();
    }

    private void RecordImage(FrameRecord r, EngineImage image, ReadOnlySpan<Vector3> corners, EngineColor tint, float greyStrength)
    {
        r.Add(1);
        for (int i = 0; i < 4; i++)
        {
            var p = box.ScreenToWindow(camera.WorldToScreenPoint(corners[i]));
            r.Add(Quantise(p.X));
            r.Add(Quantise(p.Y));
        }
        var c = ToRay(tint);
        r.Add(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        r.Add(greyStrength);
        if (image.Sprite is { } sprite)
        {
            r.Add(sprite.Texture.Id);
            r.Add(sprite.Texture.Version);
            r.Add(sprite.X);
            r.Add(sprite.Y);
            r.Add(sprite.Width);
            r.Add(sprite.Height);
        }
        else r.Add(0);
    }

    private static int Quantise(float windowPixels) => (int)MathF.Round(windowPixels * RECORD_STEPS_PER_PIXEL);

    private void Vertex(Vector3 world, float u, float v)
    {
        var p = box.ScreenToWindow(camera.WorldToScreenPoint(world));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawLabel(Label label)
    {
        var tint = label.Color * label.StateTint;
        if (tint.A <= 0f || string.IsNullOrEmpty(label.Text)) return;
        if (label.SceneObject.Transform is not RectTransform rt) return;
        var cache = TextOf(label);
        if (cache.LineCount == 0) return;

        // Screen pixels per world unit along the label's own axes.
        var t = label.SceneObject.Transform;
        var scale = t.LossyScale;
        float worldToWindow = camera.ScreenHeight / camera.ViewHeight * box.Scale;
        float fontSize = label.FontSize * MathF.Abs(scale.Y) * worldToWindow;
        if (fontSize < 1f) return;
        float spacing = fontSize / 10f;
        float lineGap = fontSize * 0.15f;
        float rotation = -t.Rotation;                 // engine: counter-clockwise, y up; Raylib: clockwise, y down
        var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));

        var color = ToRay(tint);
        var rect = rt.Rect;
        var center = box.ScreenToWindow(camera.WorldToScreenPoint(t.TransformPoint(
            new Vector3(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f, 0))));
        float rectWidth = rect.Width * MathF.Abs(scale.X) * worldToWindow;
        float blockHeight = cache.LineCount * fontSize + (cache.LineCount - 1) * lineGap;
        if (recording is { } r)
        {
            r.Add(2);
            r.AddReference(cache.Source);
            r.Add(Quantise(center.X));
            r.Add(Quantise(center.Y));
            r.Add(Quantise(fontSize));
            r.Add(Quantise(rectWidth));
            r.Add((int)MathF.Round(rotation * 64f));
            r.Add((int)label.Alignment);
            r.Add(color.R | color.G << 8 | color.B << 16 | color.A << 24);
            return;
        }

        SetShader(ShaderKind.Default, 0f);
        var font = Raylib.GetFontDefault();
        SetTexture(font.Texture.Id);
        fixed (byte* bytes = cache.Bytes)
        {
            for (int i = 0; i < cache.LineCount; i++)
            {
                sbyte* line = (sbyte*)(bytes + cache.LineStarts[i]);
                float width = Raylib.MeasureTextEx(font, line, fontSize, spacing).X;
                float x = label.Alignment switch
                {
                    TextAlignment.Left => -rectWidth * 0.5f,
                    TextAlignment.Right => rectWidth * 0.5f - width,
                    _ => -width * 0.5f,
                };
                float y = -blockHeight * 0.5f + i * (fontSize + lineGap);
                // The line's top-left corner relative to the rectangle's centre, turned with the label.
                var pos = new Vector2(center.X + x * cos - y * sin, center.Y + x * sin + y * cos);
                Raylib.DrawTextPro(font, line, pos, Vector2.Zero, rotation, fontSize, spacing, color);
            }
        }
    }

    private TextCache TextOf(Label label)
    {
        var cache = texts.GetValue(label, static _ => new TextCache());
        string text = label.Text;
        if (ReferenceEquals(cache.Source, text)) return cache;
        cache.Source = text;
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (cache.Bytes.Length < max) cache.Bytes = new byte[max];
        int n = System.Text.Encoding.UTF8.GetBytes(text, cache.Bytes);
        cache.Bytes[n] = 0;
        cache.LineCount = 0;
        int start = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && cache.Bytes[i] != (byte)'\n') continue;
            int end = i;
            if (end > start && cache.Bytes[end - 1] == (byte)'\r') cache.Bytes[end - 1] = 0;
            cache.Bytes[i] = 0;
            if (cache.LineCount == cache.LineStarts.Length) Array.Resize(ref cache.LineStarts, cache.LineStarts.Length * 2);
            cache.LineStarts[cache.LineCount++] = start;
            start = i + 1;
        }
        return cache;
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

    private static RayColor ToRay(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        textures.Dispose();
        reduced.Dispose();
        grayscale.Dispose();
        flat.Dispose();
    }
}
