using BlockPuzzle.Model;

namespace BlockPuzzle.Replays;

/// <summary>
/// The game's own piece shapes, read from the shape resources built into the game (in the order the game scene
/// loads them), for playing a recorded game on the model without a scene.
/// </summary>
public static class GameShapes
{
    private const string PREFIX = "Resources/BlockSet/";
    private static readonly Lazy<ShapeCatalogue> catalogue = new(Load);

    /// <summary>The catalogue the game scene plays with.</summary>
    public static ShapeCatalogue Catalogue => catalogue.Value;

    private static ShapeCatalogue Load()
    {
        var assembly = typeof(GameShapes).Assembly;
        var names = assembly.GetManifestResourceNames().Where(n => n.StartsWith(PREFIX, StringComparison.Ordinal)).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        var shapes = new Shape[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            using var reader = new StreamReader(assembly.GetManifestResourceStream(names[i])!);
            shapes[i] = Shape.Parse(reader.ReadToEnd());
        }
        return new ShapeCatalogue(shapes);
    }
}
