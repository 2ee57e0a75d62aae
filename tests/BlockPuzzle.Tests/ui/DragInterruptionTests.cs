using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>
/// A piece held with the mouse when something takes the screen (a popup, an advertisement, the window losing focus):
/// the drag ends with the piece back in its slot, and the release that follows places nothing.
/// </summary>
public sealed class DragInterruptionTests
{
    private static readonly string[] Full = Enumerable.Repeat("XXXXXXXX", 8).ToArray();

    public static TheoryData<string> Interruptions => new() { "esc", "popup", "advertisement", "focus" };

    private static void Interrupt(GameSceneFixture game, string how)
    {
        switch (how)
        {
            case "esc": game.Host.PressKey(Key.Back); break;
            case "popup": PopupManager.Instance.Open<MsgPopup>("A message", null); break;
            case "advertisement":
                game.Host.Ads.RewardedReady = true;
                Ads.RewardedAd(null);
                break;
            case "focus": game.Host.PointerCancel(); break;
        }
        game.Step();
    }

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void AnInterruptionDuringAMouseDragPutsThePieceBackAndTheReleasePlacesNothing(string how)
    {
        using var game = new GameSceneFixture(shapes: ["X", "XX\nXX"]);
        game.StepToFirstDeal();
        var shape = game.Preview(0).BlockSetData;
        game.PickUp(0);
        game.MovePivotTo(0, 4, 4);
        Assert.True(game.Preview(0).IsDragging);
        Assert.NotEmpty(Focused(game));

        Interrupt(game, how);
        Assert.False(game.Preview(0).IsDragging);
        Assert.Empty(Focused(game));
        Assert.Null(game.Board.CurrentPreview);
        Assert.Equal(1, game.Sounds("Return"));

        // The mouse goes on moving and is let go over the board: nothing follows it and nothing is placed.
        game.MovePivotTo(0, 5, 5);
        game.Release();
        game.StepSeconds(0.5f);
        Assert.Same(shape, game.Preview(0).BlockSetData);
        Assert.All(game.BoardState().Cast<bool>(), Assert.False);
        Assert.Equal(0, game.UI.Score);
        Assert.Equal(game.Preview(0).AncheredPosition.X, game.Preview(0).ThisRT.AnchoredPosition.X, 2);
        Assert.Equal(game.Preview(0).AncheredPosition.Y, game.Preview(0).ThisRT.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void AGameThatEndsWhileThePausePopupIsOpenShowsItsWholeEndOnceThePopupCloses()
    {
        using var game = new GameSceneFixture(shapes: ["X", "XXXXX"]);
        game.StepToFirstDeal();
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.4f);
        Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());

        game.FillBoard(Full);
        game.UI.CheckRemovable(false);
        Assert.True(game.Context.IsGameOver);
        game.StepSeconds(5f);
        // Nothing of the end runs behind the popup: no grey-out, no game-over music, no score message.
        Assert.Null(SceneObject.FindObjectOfType<MsgPopup>());
        Assert.False(game.UI.GameOverSFX!.Enabled);
        Assert.False(game.Board[0, 0].GrayScaleShader!.Enabled);

        game.Host.PressKey(Key.Back);   // resume
        game.StepSeconds(0.4f);
        Assert.Null(SceneObject.FindObjectOfType<PausePopup>());
        Assert.True(game.UI.GameOverSFX!.Enabled);
        Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<MsgPopup>() is not null, 600));
        Assert.True(game.Board[0, 0].GrayScaleShader!.Enabled);
    }

    private static List<(int, int)> Focused(GameSceneFixture game)
    {
        var list = new List<(int, int)>();
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (game.Board[r, c].IsFocused) list.Add((r, c));
        return list;
    }
}
