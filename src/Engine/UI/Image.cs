namespace Engine;

/// <summary>A sprite (or, without one, a plain rectangle) stretched over the object's rectangle and tinted by its colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>The grayscale effect on the same object, if any.</summary>
    public GrayscaleEffect? Grayscale => GetComponent<GrayscaleEffect>();
}
