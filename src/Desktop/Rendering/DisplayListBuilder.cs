using System.Numerics;
using System.Runtime.CompilerServices;
using Desktop.Window;
using Engine;
using EngineColor = Engine.Color;
using EngineImage = Engine.Image;
using Transform = Engine.Transform;

namespace Desktop.Rendering;

/// <summary>
/// Walks the engine's user interface once and records what a frame shows into a <see cref="DisplayList"/>:
/// enabled canvases by sorting layer and order, the objects of each canvas in sibling order; images (sprite
/// or plain rectangle, tint and opacity, any rotation and scale, the grayscale effect), pieced images and text labels.
/// Sliders draw through their images. Positions go world -> screen through the canvas's camera, then
/// screen -> window through the letterbox. Needs no window; a steady frame allocates nothing.
/// </summary>
public sealed class DisplayListBuilder
{
    private readonly ConditionalWeakTable<Label, TextLines> texts = new();
    private DisplayList list = null!;
    private Letterbox box;
    private Camera camera = null!;
    private float textScale = 1f;   // the world's text size in force for this build
    private float effect;   // grayscale strength in force in the layer being recorded, 0 when off

    /// <summary>Whether grey images record the grayscale effect; without the shader they draw in colour.</summary>
    public bool GrayscaleAvailable { get; set; } = true;

    /// <summary>Records the picture of <paramref name="world"/>, drawn into the window through <paramref name="letterbox"/>.</summary>
    public void Build(World world, in Letterbox letterbox, DisplayList into)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        list = into;
        textScale = world.TextScale;
        list.Begin(letterbox);
        // Nothing draws into the letterbox bars: backdrops made larger than the screen (so that they can
        // drift) and full-window panels stop at the layout's edge.
        ref var clip = ref list.Add(DrawKind.ClipPush);
        clip.X0 = MathF.Round(letterbox.OffsetX);
        clip.Y0 = MathF.Round(letterbox.OffsetY);
        clip.X1 = MathF.Round(letterbox.LayoutWidth * letterbox.Scale);
        clip.Y1 = MathF.Round(letterbox.LayoutHeight * letterbox.Scale);

        var canvases = world.Canvases;
        canvases.SortForDrawing();
        bool first = true;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            camera = canvas.Camera ?? world.Camera;
            list.BeginLayer(canvas);
            if (canvas.RenderScale < 1f) BuildReduced(canvas, letterbox, bottom: first);
            else BuildCanvas(canvas, letterbox);
            list.EndLayer();
            first = false;
        }
        list.Add(DrawKind.ClipPop);
        list = null!;
    }

    private void BuildCanvas(Canvas canvas, in Letterbox letterbox)
    {
        box = letterbox;
        effect = 0f;
        Node(canvas.Transform, root: true);
        if (effect > 0f) list.Add(DrawKind.EffectOff);
    }

    // A canvas drawn at reduced resolution into its own texture: its commands are in that texture's pixels.
    private void BuildReduced(Canvas canvas, in Letterbox window, bool bottom)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(window.LayoutWidth * window.Scale * canvas.RenderScale));
        int h = Math.Max(1, (int)MathF.Ceiling(window.LayoutHeight * window.Scale * canvas.RenderScale));
        ref var begin = ref list.Add(DrawKind.ReducedBegin);
        begin.Canvas = canvas;
        begin.X0 = w;
        begin.Y0 = h;
        begin.X1 = bottom ? 1f : 0f;
        BuildCanvas(canvas, new Letterbox(window.LayoutWidth, window.LayoutHeight, w, h));
        list.Add(DrawKind.ReducedEnd);
        box = window;
    }

    private void Node(Transform t, bool root)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // A nested canvas draws in its own place in the canvas order, not inside its parent.
        if (!root && o.GetComponent<Canvas>() is not null) return;

        if (o.GetComponent<EngineImage>() is { IsActiveAndEnabled: true } image) AddImage(image);
        else if (o.GetComponent<ImagePieces>() is { IsActiveAndEnabled: true } pieces) AddPieces(pieces);
        if (o.GetComponent<Label>() is { IsActiveAndEnabled: true } label) AddLabel(label);

        int n = t.ChildCount;
        for (int i = 0; i < n; i++) Node(t.GetChild(i), root: false);
    }

    private void AddImage(EngineImage image)
    {
        var tint = image.Color * image.StateTint;
        if (tint.A <= 0f) return;
        if (image.SceneObject.Transform is not RectTransform rt) return;

        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);   // lower-left, upper-left, upper-right, lower-right

        var grey = image.Grayscale;
        SetEffect(GrayscaleAvailable && grey is { IsActiveAndEnabled: true } && grey.Strength > 0f ? grey.Strength : 0f);

        ref var c = ref list.Add(DrawKind.Sprite);
        var p = ToWindow(corners[0]); c.X0 = p.X; c.Y0 = p.Y;
        p = ToWindow(corners[1]); c.X1 = p.X; c.Y1 = p.Y;
        p = ToWindow(corners[2]); c.X2 = p.X; c.Y2 = p.Y;
        p = ToWindow(corners[3]); c.X3 = p.X; c.Y3 = p.Y;
        c.Color = Pack(tint);
        if (image.Sprite is { } sprite) SetSprite(ref c, sprite);
        else
        {
            c.U1 = c.V1 = 1f;
        }
    }

    // Each piece as an image of its own rectangle would be drawn: the same corners, tint and texture coordinates.
    private void AddPieces(ImagePieces image)
    {
        var tint = image.Color * image.StateTint;
        if (tint.A <= 0f || image.Pieces.Length == 0) return;
        var t = image.SceneObject.Transform;
        var world = t.WorldMatrix;
        float z = t.Position.Z;
        uint color = Pack(tint);
        SetEffect(0f);
        foreach (var piece in image.Pieces)
        {
            float l = piece.Center.X - piece.Size.X * 0.5f, r = piece.Center.X + piece.Size.X * 0.5f;
            float b = piece.Center.Y - piece.Size.Y * 0.5f, u = piece.Center.Y + piece.Size.Y * 0.5f;
            ref var c = ref list.Add(DrawKind.Sprite);
            var p = Corner(l, b, world, z); c.X0 = p.X; c.Y0 = p.Y;   // lower-left, upper-left, upper-right, lower-right
            p = Corner(l, u, world, z); c.X1 = p.X; c.Y1 = p.Y;
            p = Corner(r, u, world, z); c.X2 = p.X; c.Y2 = p.Y;
            p = Corner(r, b, world, z); c.X3 = p.X; c.Y3 = p.Y;
            c.Color = color;
            SetSprite(ref c, piece.Sprite);
        }
    }

    private Vector2 Corner(float x, float y, in Matrix3x2 world, float z)
    {
        var xy = Vector2.Transform(new Vector2(x, y), world);
        return ToWindow(new Vector3(xy.X, xy.Y, z));
    }

    private static void SetSprite(ref DrawCommand c, Sprite sprite)
    {
        c.Texture = sprite.Texture;
        c.TextureVersion = sprite.Texture.Version;
        // Half a texel in from the sprite's edges, so bilinear filtering never blends in the
        // neighbouring sprite of the atlas.
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        c.U0 = (sprite.X + 0.5f) / tw;
        c.U1 = (sprite.X + sprite.Width - 0.5f) / tw;
        c.V0 = (sprite.Y + 0.5f) / th;                       // top of the sprite
        c.V1 = (sprite.Y + sprite.Height - 0.5f) / th;       // bottom of the sprite
    }

    private void SetEffect(float strength)
    {
        if (strength == effect) return;
        if (strength > 0f) list.Add(DrawKind.EffectOn).Strength = strength;
        else list.Add(DrawKind.EffectOff);
        effect = strength;
    }

    private void AddLabel(Label label)
    {
        var tint = label.Color * label.StateTint;
        if (tint.A <= 0f || string.IsNullOrEmpty(label.Text)) return;
        if (label.SceneObject.Transform is not RectTransform rt) return;
        var lines = texts.GetValue(label, static _ => new TextLines());
        lines.Set(label.TextAt(textScale));
        if (lines.Count == 0) return;

        // Window pixels per world unit along the label's own axes.
        var t = label.SceneObject.Transform;
        var scale = t.LossyScale;
        float worldToWindow = camera.ScreenHeight / camera.ViewHeight * box.Scale;
        // The player's text size grows the label as far as its box lets it.
        float fontSize = label.SizeAt(textScale) * MathF.Abs(scale.Y) * worldToWindow;
        if (fontSize < 1f) return;
        SetEffect(0f);

        var rect = rt.Rect;
        var center = ToWindow(t.TransformPoint(new Vector3(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f, 0)));
        ref var c = ref list.Add(DrawKind.Text);
        c.X0 = center.X;
        c.Y0 = center.Y;
        c.X1 = fontSize;
        c.X2 = rect.Width * MathF.Abs(scale.X) * worldToWindow;
        c.X3 = -t.Rotation;                 // engine: counter-clockwise, y up; window: clockwise, y down
        c.Color = Pack(tint);
        c.Text = label.Text;
        c.Lines = lines;
        c.Alignment = label.Alignment;
    }

    private Vector2 ToWindow(Vector3 world) => box.ScreenToWindow(camera.WorldToScreenPoint(world));

    /// <summary>A colour as drawn: bytes R, G, B, A from the low byte up.</summary>
    public static uint Pack(EngineColor c) =>
        (uint)(ToByte(c.R) | ToByte(c.G) << 8 | ToByte(c.B) << 16 | ToByte(c.A) << 24);

    private static int ToByte(float v) => Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
