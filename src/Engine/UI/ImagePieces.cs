namespace Engine;

/// <summary>
/// Many small pictures that never move apart, drawn by one object: each piece's sprite stretched over its own
/// rectangle of the object and tinted by the object's colour, in the order of <see cref="Pieces"/>. A scene that
/// would otherwise make an object, a transform and an image for each of them makes one.
/// </summary>
public sealed class ImagePieces : Graphic
{
    /// <summary>The pieces, drawn first to last. Give a new array to change them; the one given is not copied.</summary>
    public ImagePiece[] Pieces { get; set; } = [];
}
