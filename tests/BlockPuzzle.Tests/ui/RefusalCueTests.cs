using System.Numerics;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>G while the item is locked, a press on a grey piece and H with no hints left are answered, never silent.</summary>
public sealed class RefusalCueTests : IDisposable
{
    private readonly GameSceneFixture game = new(shapes: ["X", "XX\nXX"]);

    public RefusalCueTests() => game.StepToFirstDeal();

    public void Dispose() => game.Dispose();

    private void Press(Key key)
    {
        game.Host.PressKey(key);
        game.Step();
    }

    // Whether the picture moved away from where it rests at any frame of the next half second, and ends at rest.
    private bool ShakesAndComesBack(Transform picture, Vector3 rest)
    {
        bool moved = picture.LocalPosition != rest;
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            moved |= picture.LocalPosition != rest;
        }
        Assert.Equal(rest, picture.LocalPosition);
        return moved;
    }

    private Preview MakeGrey(int slot)
    {
        var preview = game.Preview(slot);
        preview.IsRemovable = false;
        game.Step();
        return preview;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GWhileTheItemIsLockedSaysSoWithItsSoundAndShakesTheArrowUnlessMotionIsReduced(bool reducedMotion)
    {
        GameSettings.Of(game.World).ReducedMotion = reducedMotion;
        var arrow = game.UI.ArrowImage;
        var rest = arrow.LocalPosition;
        Assert.False(game.UI.ArrowItem.GetComponent<Button>()!.Interactable);
        Press(Key.G);
        Assert.Equal(1, game.Sounds(RefusalCue.SOUND));
        Assert.Equal(RefusalCue.ITEM_LOCKED, game.UI.Refusal!.Message);
        Assert.Equal(!reducedMotion, ShakesAndComesBack(arrow, rest));
        game.StepSeconds(RefusalCue.MESSAGE_SECONDS);
        Assert.Null(game.UI.Refusal.Message);
        Assert.Equal(0, game.UI.Score);
    }

    [Fact]
    public void APressOnTheGreyedItemIsAnsweredAsGIs()
    {
        game.Tap(game.UI.ArrowItem.Transform);
        Assert.Equal(1, game.Sounds(RefusalCue.SOUND));
        Assert.Equal(RefusalCue.ITEM_LOCKED, game.UI.Refusal!.Message);
    }

    [Fact]
    public void APressOnTheGreyedHintButtonIsAnsweredAsHIs()
    {
        var button = game.UI.Coach!.Button!;
        for (int i = 0; i < GameUI.MAX_HINTS; i++)
        {
            game.Tap(button.Transform);
            game.UI.Coach.Hide();
        }
        Assert.False(button.Interactable);
        Assert.Equal(0, game.Sounds(RefusalCue.SOUND));
        game.Tap(button.Transform);
        Assert.Equal(1, game.Sounds(RefusalCue.SOUND));
        Assert.Equal(Coach.NO_HINTS_LEFT, game.UI.Coach.Message);
    }

    [Fact]
    public void PressingAGreyPieceLiftsNothingAndSaysItFitsNowhere()
    {
        var preview = MakeGrey(1);
        var rest = preview.Root.LocalPosition;
        game.PickUp(1);
        Assert.False(preview.IsDragging);
        Assert.Equal(0, game.Sounds("Pick"));
        Assert.Equal(1, game.Sounds(RefusalCue.SOUND));
        Assert.Equal(RefusalCue.PIECE_FITS_NOWHERE, game.UI.Refusal!.Message);
        Assert.True(ShakesAndComesBack(preview.Root, rest));
        game.Release();
        Assert.Equal(0, game.Sounds("Return"));
    }

    [Fact]
    public void PickingAGreyPieceByItsKeySaysItFitsNowhere()
    {
        var preview = MakeGrey(2);
        Press(Key.Alpha3);
        Assert.False(preview.IsDragging);
        Assert.Equal(-1, game.UI.KeyboardSlot);
        Assert.Equal(1, game.Sounds(RefusalCue.SOUND));
        Assert.Equal(RefusalCue.PIECE_FITS_NOWHERE, game.UI.Refusal!.Message);
    }

    [Fact]
    public void HWithNoHintsLeftPlaysTheRefusalSoundBesideItsMessage()
    {
        for (int i = 0; i < GameUI.MAX_HINTS; i++)
        {
            Press(Key.H);
            game.UI.Coach!.Hide();
        }
        Assert.Equal(0, game.Sounds(RefusalCue.SOUND));
        var caption = game.UI.Coach!.Caption!.Transform;
        var rest = caption.LocalPosition;
        Press(Key.H);
        Assert.Equal(1, game.Sounds(RefusalCue.SOUND));
        Assert.Equal(Coach.NO_HINTS_LEFT, game.UI.Coach.Message);
        Assert.True(ShakesAndComesBack(caption, rest));
    }

    [Fact]
    public void AfterTheGameEndsAPressOnItsGreyPiecesIsNotAnswered()
    {
        for (int i = 0; i < Const.PREVIEW_COUNT; i++) game.Preview(i).IsRemovable = false;
        game.Context.IsGameOver = true;
        game.PickUp(0);
        Assert.Equal(0, game.Sounds(RefusalCue.SOUND));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnterWhereTheHeldPieceCannotLieSoundsTheRefusalAndShakesItUnlessMotionIsReduced(bool reducedMotion)
    {
        GameSettings.Of(game.World).ReducedMotion = reducedMotion;
        int slot = Enumerable.Range(0, 3).First(i => game.Preview(i).BlockSetData!.HCount == 2);
        var preview = game.Preview(slot);
        Press(Key.Alpha1 + slot);
        while (game.UI.KeyboardCell.Row > 0) Press(Key.Up);   // a 2 x 2 piece with its pivot in row 0 leaves the board
        var rest = preview.Root.LocalPosition;
        Press(Key.Enter);
        Assert.True(preview.IsDragging);
        Assert.Equal(1, game.Sounds(RefusalCue.SOUND));
        Assert.Equal(!reducedMotion, ShakesAndComesBack(preview.Root, rest));
    }

    [Fact]
    public void WithReducedMotionTheHintsGhostDoesNotPulse()
    {
        GameSettings.Of(game.World).ReducedMotion = true;
        Press(Key.H);
        var coach = game.UI.Coach!;
        Assert.True(coach.IsShowing);
        var ghost = coach.Cells.First(c => c.SceneObject.ActiveSelf);
        var alphas = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            game.Step();
            alphas.Add(ghost.Color.A);
        }
        Assert.Equal([Coach.GHOST_ALPHA], alphas);
    }
}
