using Xunit;
using BlockPuzzle.Model;

namespace BlockPuzzle.Tests.Model;

/// <summary>Catalogues and arranged games for the model's tests.</summary>
internal static class ModelFixtures
{
    private static ShapeCatalogue? game;

    /// <summary>The game's own shapes, read from the resource files in path order.</summary>
    public static ShapeCatalogue GameCatalogue()
    {
        if (game is not null) return game;
        var dir = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "BlockPuzzle", "Resources", "BlockSet");
        return game = new ShapeCatalogue(Directory.GetFiles(dir, "*.txt").Order(StringComparer.Ordinal)
            .Select(f => Shape.Parse(File.ReadAllText(f))));
    }

    public static ShapeCatalogue Catalogue(params string[] shapes) => new(shapes.Select(Shape.Parse));

    /// <summary>
    /// A game of <paramref name="catalogue"/> with the board drawn as rows ("X" filled with tile 1) and the tray
    /// set to <paramref name="tray"/> (catalogue indices, -1 empty), every piece marked as it fits.
    /// </summary>
    public static GameModel Arranged(ShapeCatalogue catalogue, string[] board, int[] tray, int seed = 1, Action<GameState>? adjust = null)
    {
        var s = new GameModel(catalogue, GameSeed.Of(seed)).Snapshot();
        ulong mask = BoardMask.FromPicture(board);
        for (int i = 0; i < 64; i++) s.Tiles[i] = (mask >> i & 1) != 0 ? 1 : 0;
        for (int i = 0; i < 3; i++)
        {
            s.TrayShapes[i] = tray[i];
            s.TrayTiles[i] = tray[i] < 0 ? 0 : 2 + i;
            s.TrayFits[i] = tray[i] >= 0 && catalogue[tray[i]].FitsSomewhere(mask);
        }
        adjust?.Invoke(s);
        Assert.True(GameModel.TryRestore(catalogue, s, out var g, out string? error), error);
        return g!;
    }

    public static TrayDeal Tray(GameModel g) => new(g.TrayShape(0), g.TrayTile(0), g.TrayShape(1), g.TrayTile(1), g.TrayShape(2), g.TrayTile(2));
}
