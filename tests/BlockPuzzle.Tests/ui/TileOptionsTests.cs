/*
 * Checks which tile sprite the tray's pieces and the board's cells show: the grey one while a
 * piece fits nowhere, and the plain or symbol one as the player chooses. xUnit makes a new
 * instance of the class for each test, so each has its own game, which Dispose ends.
 * TileOptions.ShowSymbols is static, so the tests set it only once that game exists. Colours are
 * compared by sprite name through Colour, and CellsWithTiles finds the cells to look at from the
 * model.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class TileOptionsTests : IDisposable
{
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A plain tile's name is two characters and a symbol tile's is SYMBOL_PREFIX with the same two
    /// after it, so the last two give the colour in either look.
    /// </summary>
    private static string Colour(Engine.Sprite? s) => s!.Name[^2..];

    [Fact]
    public void PiecesThatFitNowhereAllShowTheOneGreyTileAndTheirOwnOnceTheyFitAgain()
    {
        game.StepToFirstDeal();
        // Fills 63 of the 64 cells. With one cell free, only the one-cell piece in slot 2 can be
        // placed.
        var rows = Enumerable.Repeat("XXXXXXXX", 7).Append("XXXXXXX.").ToArray();
        game.FillBoard(rows);
        var catalogue = game.Catalogue;
        game.UI.SetPreview(0, catalogue[7]); // five in a row
        game.UI.SetPreview(1, catalogue[9]); // two by two
        game.UI.SetPreview(2, catalogue[0]); // one cell: fits
        // Board and tray were set directly and not by a move, so the check for what still fits is
        // asked for by hand.
        game.UI.CheckRemovable(false);
        game.Step();

        for (int slot = 0; slot < 2; slot++)
            Assert.All(game.Preview(slot).AvailableBlocks, b =>
            {
                Assert.Equal(TileOptions.GRAY_TILE, b.BlockImage.Sprite!.Name);
                Assert.True(b.GrayScaleShader!.Enabled);
            });
        Assert.All(game.Preview(2).AvailableBlocks, b => Assert.Same(game.Preview(2).CurrentSprite, b.BlockImage.Sprite));

        // On an empty board all three pieces fit, so the two grey ones must return to their own
        // sprite, which CurrentSprite kept meanwhile.
        game.FillBoard(Enumerable.Repeat("........", 8).ToArray());
        game.UI.CheckRemovable(false);
        game.Step();
        for (int slot = 0; slot < 3; slot++)
            Assert.All(game.Preview(slot).AvailableBlocks, b => Assert.Same(game.Preview(slot).CurrentSprite, b.BlockImage.Sprite));
    }

    // The board cells the game's model holds a tile in.
    private List<Block> CellsWithTiles()
    {
        var cells = new List<Block>();
        // Goes by the model, where 0 is an empty cell, so a cell whose picture is wrong is still
        // found and checked.
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (game.UI.Model.TileAt(r, c) != 0) cells.Add(game.Board[r, c]);
        return cells;
    }

    [Fact]
    public void SymbolsAreOffUntilChosenThenReskinTrayAndBoardKeepingEachColour()
    {
        game.StepToFirstDeal();
        Assert.False(TileOptions.ShowSymbols);
        var before = game.UI.Previews.Select(p => Colour(p.CurrentSprite)).ToArray();
        Assert.All(game.UI.Previews, p => Assert.Equal(2, p.CurrentSprite!.Name.Length));
        // Taken before the drop, because the drop uses up the piece in slot 0.
        var placed = game.Preview(0).CurrentSprite;
        game.Drop(0, 3, 3);
        // Gives the dropped cells time to land; the next test changes the look before they do.
        game.StepSeconds(0.5f);
        var cells = CellsWithTiles();
        Assert.NotEmpty(cells);
        Assert.All(cells, b => Assert.Same(placed, b.BlockImage.Sprite));

        TileOptions.ShowSymbols = true;

        Assert.True(Vars.Get(TileOptions.SYMBOLS_KEY, false));
        // Starts at slot 1, as the piece of slot 0 has been played.
        for (int slot = 1; slot < 3; slot++)
        {
            var preview = game.Preview(slot);
            Assert.Equal(TileOptions.SYMBOL_PREFIX + before[slot], preview.CurrentSprite!.Name);
            Assert.All(preview.AvailableBlocks, b => Assert.Same(preview.CurrentSprite, b.TileSprite));
        }
        Assert.All(cells, b => Assert.Equal(TileOptions.SYMBOL_PREFIX + Colour(placed), b.BlockImage.Sprite!.Name));

        TileOptions.ShowSymbols = false;
        // The plain names are just the two colour characters, so the colours noted at the start
        // can be compared with whole names here.
        Assert.Equal(before[1..], game.UI.Previews[1..].Select(p => p.CurrentSprite!.Name).ToArray());
        Assert.All(cells, b => Assert.Same(placed, b.BlockImage.Sprite));
    }

    [Fact]
    public void APieceStillFlyingInWhenTheLookChangesLandsInTheNewLook()
    {
        game.StepToFirstDeal();
        string colour = Colour(game.Preview(1).CurrentSprite);
        game.Drop(1, 3, 3);
        // Makes sure the piece is still in the air. If it had already landed, the test would pass
        // without trying the case it is for.
        Assert.True(game.Board.ExtraBlocks.Any(b => b.SceneObject.ActiveSelf), "no cell is flying in");
        TileOptions.ShowSymbols = true;
        game.StepSeconds(0.5f);
        var cells = CellsWithTiles();
        Assert.NotEmpty(cells);
        Assert.All(cells, b => Assert.Equal(TileOptions.SYMBOL_PREFIX + colour, b.BlockImage.Sprite!.Name));
    }

    [Fact]
    public void TheChoiceIsStoredAndTheNextGameDealsSymbolTiles()
    {
        TileOptions.ShowSymbols = true;
        game.UI.RestartGame(PausePopup.ButtonType.Restart);
        // These steps carry the restart forward before the wait for the new game's first deal.
        game.Step(3);
        game.StepToFirstDeal();
        Assert.All(game.UI.Previews, p => Assert.StartsWith(TileOptions.SYMBOL_PREFIX, p.CurrentSprite!.Name));
    }
}
