using Engine;
using EngineTexture = Engine.Texture;

namespace Desktop.Rendering;

/// <summary>What one entry of a <see cref="DisplayList"/> draws or switches.</summary>
public enum DrawKind : byte
{
    /// <summary>A textured or plain quad: four window-space corners, a sprite's texture coordinates, a tint.</summary>
    Sprite,
    /// <summary>Lines of text centred on a point, in the host's font, at a size in window pixels.</summary>
    Text,
    /// <summary>Drawing stops at a window-space rectangle until the matching <see cref="ClipPop"/>.</summary>
    ClipPush,
    ClipPop,
    /// <summary>The grayscale effect at a strength, for the quads that follow until <see cref="EffectOff"/>.</summary>
    EffectOn,
    EffectOff,
    /// <summary>The commands up to the matching <see cref="ReducedEnd"/> draw into a texture of a fraction of the
    /// window's resolution, which is then stretched over the layout.</summary>
    ReducedBegin,
    ReducedEnd,
}

/// <summary>
/// One typed draw command, in window pixels. A plain struct kept in the display list's reused array; the
/// fields a kind does not use stay at their defaults. Two commands are <see cref="SameAs"/> when replaying
/// them puts the same pixels on screen: positions are compared in steps of 1/32 pixel.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;

    // Sprite: the corners lower-left, upper-left, upper-right, lower-right of the quad as the object sees it.
    // Text: (X0, Y0) the centre of the text block, X1 the font size, X2 the width of the label's rectangle,
    // X3 the rotation in degrees clockwise. Clip: (X0, Y0) top-left, (X1, Y1) size. Reduced: X0, Y0 the
    // texture's size in pixels; X1 is 1 when the canvas is the bottom one (drawn opaque).
    public float X0, Y0, X1, Y1, X2, Y2, X3, Y3;

    /// <summary>Sprite: texture coordinates of the sprite's left, top, right and bottom edges.</summary>
    public float U0, V0, U1, V1;

    /// <summary>Tint as drawn, R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24.</summary>
    public uint Color;

    /// <summary>EffectOn: the grayscale strength, 0..1.</summary>
    public float Strength;

    /// <summary>Sprite: the engine texture (null for a plain rectangle) and the version of its pixels.</summary>
    public EngineTexture? Texture;
    public int TextureVersion;

    /// <summary>Text: what is written, and its lines as UTF-8 ready for the font.</summary>
    public string? Text;
    public TextLines? Lines;
    public TextAlignment Alignment;

    /// <summary>Reduced: the canvas drawn into the texture (each canvas keeps its own).</summary>
    public Canvas? Canvas;

    // Finer steps than this change no pixel the eye can tell.
    private const float STEPS_PER_PIXEL = 32f;

    private static int Q(float windowPixels) => (int)MathF.Round(windowPixels * STEPS_PER_PIXEL);

    public readonly bool SameAs(in DrawCommand o)
    {
        if (Kind != o.Kind || Color != o.Color) return false;
        switch (Kind)
        {
            case DrawKind.Sprite:
                return ReferenceEquals(Texture, o.Texture) && TextureVersion == o.TextureVersion
                    && U0 == o.U0 && V0 == o.V0 && U1 == o.U1 && V1 == o.V1
                    && Q(X0) == Q(o.X0) && Q(Y0) == Q(o.Y0) && Q(X1) == Q(o.X1) && Q(Y1) == Q(o.Y1)
                    && Q(X2) == Q(o.X2) && Q(Y2) == Q(o.Y2) && Q(X3) == Q(o.X3) && Q(Y3) == Q(o.Y3);
            case DrawKind.Text:
                return string.Equals(Text, o.Text, StringComparison.Ordinal) && Alignment == o.Alignment
                    && Q(X0) == Q(o.X0) && Q(Y0) == Q(o.Y0) && Q(X1) == Q(o.X1) && Q(X2) == Q(o.X2)
                    && (int)MathF.Round(X3 * 64f) == (int)MathF.Round(o.X3 * 64f);
            case DrawKind.EffectOn:
                return Strength == o.Strength;
            case DrawKind.ClipPush:
            case DrawKind.ReducedBegin:
                return ReferenceEquals(Canvas, o.Canvas)
                    && X0 == o.X0 && Y0 == o.Y0 && X1 == o.X1 && Y1 == o.Y1;
            default:
                return true;
        }
    }
}
