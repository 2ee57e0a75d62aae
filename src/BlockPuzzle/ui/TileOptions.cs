using BlockPuzzle.Art;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// The player's choice of tile look: plain colours, or each colour with its own symbol (for players who tell some
/// colours apart poorly). Stored as the preference "tile_symbols" (off unless set), read when a game scene starts;
/// changing it re-skins the game on screen at once.
/// </summary>
public static class TileOptions
{
    /// <summary>The stored preference: 1 shows the symbols, 0 (or none) the plain tiles.</summary>
    public const string SYMBOLS_KEY = GameSettings.COLOR_SYMBOLS;

    /// <summary>Prefix of the symbol tiles' names in the cell atlas ("S01" is tile "01" with its symbol).</summary>
    public const string SYMBOL_PREFIX = TileArt.SYMBOL_PREFIX;

    /// <summary>The grey tile that every piece that fits nowhere shows.</summary>
    public const string GRAY_TILE = TileArt.GRAY;

    /// <summary>Whether tiles carry their symbol (the setting <see cref="GameSettings.ColorSymbols"/>). Setting it
    /// stores the choice and re-skins the scene's cells.</summary>
    public static bool ShowSymbols
    {
        get => GameSettings.Of(World.Current).ColorSymbols;
        set => GameSettings.Of(World.Current).ColorSymbols = value;
    }

    /// <summary>Name of the tile of colour <paramref name="index"/> (0 to 7) in the cell atlas.</summary>
    public static string TileName(int index, bool symbols) => TileArt.TileName(index, symbols);

    /// <summary>The tile of colour <paramref name="index"/>: with its symbol when asked and the atlas has one, plain otherwise.</summary>
    public static Sprite? TileSprite(SpriteAtlas atlas, int index, bool symbols) =>
        (symbols ? atlas.GetSprite(TileName(index, true)) : null) ?? atlas.GetSprite(TileName(index, false));

    /// <summary>
    /// The picture of tile <paramref name="tile"/> (1 to 8, the game's tile numbers) in the chosen look; null for no
    /// tile (0) or a number outside the tiles, and for a tile the atlas lacks.
    /// </summary>
    public static Sprite? Restyle(SpriteAtlas atlas, int tile, bool symbols) =>
        tile is >= 1 and <= Const.BLOCK_SPRITE_COUNT ? TileSprite(atlas, tile - 1, symbols) : null;

    /// <summary>Every tray piece and every board cell of the loaded game scene takes the chosen look, each from the tile
    /// number it shows.</summary>
    internal static void Apply(bool symbols)
    {
        if (SceneObject.FindObjectOfType<GameUI>() is not { } gameUI) return;
        SpriteAtlas? atlas = null;
        foreach (var preview in gameUI.Previews)
        {
            if (preview is null) continue;
            preview.Restyle(symbols);
            atlas ??= preview.BlockTilesAtlas;
        }
        if (atlas is null || SceneObject.FindObjectOfType<Board>() is not { } board) return;
        var cells = new List<Block>();
        board.SceneObject.GetComponentsInChildren(cells, includeInactive: true);
        foreach (var cell in cells) cell.Restyle(atlas, symbols);
    }
}
