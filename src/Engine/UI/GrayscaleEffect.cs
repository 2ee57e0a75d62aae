namespace Engine;

/// <summary>Greys the image of its object: strength 0 keeps the sprite's colours, 1 draws its luminance only.
/// It acts only while enabled.</summary>
public sealed class GrayscaleEffect : Behaviour
{
    private float strength = 1f;

    public float Strength
    {
        get => strength;
        set => strength = Math.Clamp(value, 0f, 1f);
    }
}
