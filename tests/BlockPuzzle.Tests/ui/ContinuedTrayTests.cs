using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>
/// A saved tray comes back whole on continuing, the one-cell piece too: it is the catalogue's first shape (index 0),
/// which the re-deal puts into slot 0, so a save holding it is common.
/// </summary>
public sealed class ContinuedTrayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "continued-tray-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    public static TheoryData<int, int[], int[]> Trays => new()
    {
        { 0, [SavedGame.ONE, SavedGame.SQUARE2, SavedGame.LINE3_H], [5, 2, 7] },
        { 1, [SavedGame.LINE2_H, SavedGame.ONE, -1], [3, 6, 0] },
        { 2, [-1, -1, SavedGame.ONE], [0, 0, 8] },
    };

    [Theory]
    [MemberData(nameof(Trays))]
    public void ATrayHoldingTheOneCellPieceIsContinuedSavedAgainAndPlayable(int slot, int[] shapes, int[] tiles)
    {
        var saved = new SavedGame { Tray = shapes.Zip(tiles).ToArray(), Score = 40 };
        using var game = saved.Continue(dir);
        game.StepSeconds(1.1f);
        Assert.True(game.UI.IsResumed);

        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
        {
            var shown = game.Preview(i).BlockSetData;
            Assert.Equal(shapes[i], shown is null ? -1 : game.Catalogue.IndexOf(shown));
            if (shown is not null) Assert.Equal($"{tiles[i]:00}", game.Preview(i).CurrentSprite!.Name);
        }
        // The continued game's first deal only tests the tray and saves it again as it stands.
        var again = GameSave.FromJson(File.ReadAllBytes(GameSaveStore.PathIn(dir)), BlockSet.CatalogueName(game.Catalogue), game.Catalogue.Count);
        Assert.Equal(shapes, again.TrayShapes);
        Assert.Equal(tiles, again.TrayTiles);

        game.Drop(slot, 4, 4);
        game.StepSeconds(0.5f);
        Assert.Equal($"....{tiles[slot]}...", SavedGame.BoardOnScreen(game)[4]);
        Assert.Equal(41, game.UI.Score);
    }
}
