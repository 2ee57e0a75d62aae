using System.Globalization;
using System.Text;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle.Tests.Support;

/// <summary>
/// A game in progress written by hand as the save file a player's data folder holds, so a test can start the real
/// game from a position it chose (board tiles, tray, score, item) through the game's own continue path. The board is
/// rows of tile numbers ("1" to "8") and "." for an empty cell, row 0 first; the shapes are indices into the game's
/// own catalogue.
/// </summary>
internal sealed class SavedGame
{
    // Indices of the game's own shape resources (taken in path order).
    public const int ONE = 0;
    public const int LINE2_H = 1;
    public const int LINE3_H = 3;
    public const int LINE5_H = 7;
    public const int SQUARE2 = 9;
    public const int SQUARE3 = 10;

    public string[] Board { get; init; } = Enumerable.Repeat("........", Const.MAX_VCOUNT).ToArray();
    /// <summary>Per tray slot: a shape index and its tile (1 to 8), or (-1, 0) for an empty slot.</summary>
    public (int Shape, int Tile)[] Tray { get; init; } = [(ONE, 1), (ONE, 2), (ONE, 3)];
    public int Score { get; init; }
    public float Slider { get; init; }
    public FallingType Item { get; init; } = FallingType.DOWN;
    /// <summary>Saved from a game the bot played a part of.</summary>
    public bool Bot { get; init; }

    /// <summary>The save's text for the game's own catalogue (read from the registered shape resources of the current world).</summary>
    public string Json()
    {
        var shapes = Resources.LoadAll<TextAsset>(BlockSet.RESOURCE_FOLDER).Select(t => BlockSet.Parse(t.Text, t.Path)).ToList();
        var json = new StringBuilder();
        json.Append(CultureInfo.InvariantCulture, $"{{\"format\":\"{GameSave.FORMAT}\",\"version\":1,\"catalogue\":\"{BlockSet.CatalogueName(shapes)}\",");
        json.Append(CultureInfo.InvariantCulture, $"\"score\":{Score},\"board\":[");
        json.Append(string.Join(",", Board.Select(r => $"\"{r}\"")));
        json.Append("],\"tray\":[");
        json.Append(string.Join(",", Tray.Select(t => string.Create(CultureInfo.InvariantCulture, $"{{\"shape\":{t.Shape},\"tile\":{t.Tile}}}"))));
        json.Append(CultureInfo.InvariantCulture, $"],\"slider\":{Slider},\"item\":\"{Item}\",\"itemRedraw\":false,\"discards\":0,\"hints\":0,");
        json.Append("\"bag\":[],\"random\":[11,22,33,44]");
        if (Bot) json.Append(",\"bot\":true");
        json.Append('}');
        return json.ToString();
    }

    /// <summary>A host on data folder <paramref name="dataPath"/> whose game scene continues this game.</summary>
    public GameSceneFixture Continue(string dataPath, int seed = 1, Action<HeadlessHost>? prepare = null) =>
        new(seed: seed, prepare: h =>
        {
            h.Services.DataPath = dataPath;
            Directory.CreateDirectory(dataPath);
            File.WriteAllText(GameSaveStore.PathIn(dataPath), Json());
            prepare?.Invoke(h);
        });

    /// <summary>The board on screen as rows of tile numbers ("." for empty), the colour read from each cell's tile whatever its look.</summary>
    public static string[] BoardOnScreen(GameSceneFixture game)
    {
        var rows = new string[Const.MAX_VCOUNT];
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
        {
            var row = new char[Const.MAX_HCOUNT];
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
            {
                var cell = game.Board[r, c];
                row[c] = !cell.IsFilled ? '.' : cell.TileSprite is { } sprite ? sprite.Name[^1] : '?';
            }
            rows[r] = new string(row);
        }
        return rows;
    }
}
