using System.Numerics;

namespace Engine;

/// <summary>One piece of an <see cref="ImagePieces"/>: a sprite stretched over a rectangle of the object, given by its
/// centre and size in the object's local units.</summary>
public readonly record struct ImagePiece(Sprite Sprite, Vector2 Center, Vector2 Size);
