/*
 * Plays the game with key presses sent to the host and reads back which slot is held, over which
 * cell, and which popup is open or focused. Started supplies a game whose tray is dealt, and Press
 * sends one key and steps a few frames so that it is handled before the next. Longer waits follow
 * where a piece travels, cells fall or a popup opens or closes.
 */
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>The game with a pad's buttons alone: shoulders pick, the d-pad moves, A drops, B puts back, X, Y, Start; popups by d-pad and A.</summary>
public sealed class GamepadPlayTests
{
    /// <summary>
    /// Callers ask for more than two frames where the press sets off more work, such as a drop or a
    /// piece going back.
    /// </summary>
    private static void Press(GameSceneFixture game, Key key, int frames = 2)
    {
        game.Host.PressKey(key);
        game.Step(frames);
    }

    /// <summary>
    /// Picking needs pieces, and the tray is empty for the first second, so the deal is stepped to
    /// here. The caller disposes the game.
    /// </summary>
    private static GameSceneFixture Started()
    {
        var game = new GameSceneFixture();
        game.StepToFirstDeal();
        return game;
    }

    /// <summary>
    /// An emptySlot of -1 leaves the tray full. With nothing held, next starts at slot 0 and
    /// previous at slot 2. With slot 2 empty, previous goes on to 1.
    /// </summary>
    [Theory]
    [InlineData(Key.PadNext, -1, 0)]
    [InlineData(Key.PadA, -1, 0)]
    [InlineData(Key.PadPrevious, -1, 2)]
    [InlineData(Key.PadNext, 0, 1)]        // an empty slot is passed over
    [InlineData(Key.PadPrevious, 2, 1)]
    public void WithNothingHeldTheShoulderOrAPicksTheNextPieceThatCanBePicked(Key key, int emptySlot, int picked)
    {
        using var game = Started();
        if (emptySlot >= 0) game.Preview(emptySlot).SetBlockSet(null);
        Press(game, key);
        Assert.Equal(picked, game.UI.KeyboardSlot);
        Assert.True(game.Preview(picked).IsDragging);
        Assert.False(game.World.Input.IsPointerDown);   // nothing went through the pointer
    }

    [Theory]
    [InlineData(Key.PadNext, 1)]
    [InlineData(Key.PadPrevious, 2)]
    public void AShoulderWhileAPieceIsHeldPutsItBackAndHoldsTheNextOverTheSameCell(Key key, int next)
    {
        using var game = Started();
        // Slot 0 is held first. From there next gives 1, and previous wraps round to 2.
        Press(game, Key.PadNext);
        // Moves off the starting cell, so the test can tell a kept cell from one that was reset
        // for the new piece.
        Press(game, Key.PadRight);
        Press(game, Key.PadUp);
        var cell = game.UI.KeyboardCell;
        Press(game, key);
        game.StepSeconds(0.3f);
        Assert.Equal(next, game.UI.KeyboardSlot);
        Assert.True(game.Preview(next).IsDragging);
        Assert.False(game.Preview(0).IsDragging);
        Assert.NotNull(game.Preview(0).BlockSetData);
        Assert.Equal(cell, game.UI.KeyboardCell);
        // The board must follow the UI's cell, since the drop below goes where the board has its
        // pivot.
        Assert.Equal(cell, game.Board.PivotCell);
        // The drop must use up the newly held piece and leave the one put back in slot 0.
        Press(game, Key.PadA, 3);
        game.StepSeconds(0.3f);
        Assert.Null(game.Preview(next).BlockSetData);
        Assert.NotNull(game.Preview(0).BlockSetData);
    }

    [Fact]
    public void BPutsTheHeldPieceBackWithoutPausingAndThenPauses()
    {
        using var game = Started();
        Press(game, Key.PadNext);
        Press(game, Key.PadB, 4);
        game.StepSeconds(0.2f);
        Assert.False(game.Preview(0).IsDragging);
        Assert.Equal(0, game.UI.Score);
        // B did one thing only: with a piece in hand it must not open the pause popup as well.
        Assert.True(PopupManager.Instance.IsEmpty);
        Press(game, Key.PadB);
        Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());
    }

    [Fact]
    public void XUsesTheUnlockedItemAndYShowsAHint()
    {
        using var game = Started();
        // Gives the item a cell to move.
        game.FillBoard("X.......");
        game.UI.Slider.Value = Const.COUNT_FOR_ITEM_UNLOCK;
        game.UI.UpdateItem(false);
        Press(game, Key.PadX);
        game.StepSeconds(1f);
        // A slider back at 0 shows that the item was used. The next second lets the fall settle
        // before a hint is asked for.
        Assert.Equal(0f, game.UI.Slider.Value);
        game.StepSeconds(1f);
        int used = game.UI.HintsUsed;
        Press(game, Key.PadY);
        Assert.Equal(used + 1, game.UI.HintsUsed);
    }

    [Fact]
    public void ThePausePopupIsWorkedWithTheDPadAndA()
    {
        using var game = Started();
        var ui = game.UI;
        Press(game, Key.PadStart);
        game.StepSeconds(0.35f);
        var pause = SceneObject.FindObjectOfType<PausePopup>()!;
        // The d-pad walks the buttons both ways; A presses the focused one (before any, the main one: Resume).
        Press(game, Key.PadDown);
        Assert.Equal("ResumeButton", pause.KeyFocus!.SceneObject.Name);
        Press(game, Key.PadDown);
        Assert.Equal("SettingsButton", pause.KeyFocus!.SceneObject.Name);
        // Up from Settings goes to Resume, and up again wraps to Restart, the last button.
        Press(game, Key.PadUp);
        Press(game, Key.PadUp);
        Assert.Equal("RestartButton", pause.KeyFocus!.SceneObject.Name);
        // Right moves forward like down, so from the last button it wraps to Resume.
        Press(game, Key.PadRight);
        Assert.Equal("ResumeButton", pause.KeyFocus!.SceneObject.Name);
        Press(game, Key.PadA);
        game.StepSeconds(0.35f);
        Assert.True(PopupManager.Instance.IsEmpty);
        Assert.Same(ui, game.UI);
    }

    [Fact]
    public void AWithNothingFocusedPressesThePopupsMainButton()
    {
        using var game = Started();
        var ui = game.UI;
        Press(game, Key.PadStart);
        game.StepSeconds(0.35f);
        // No d-pad press comes first, so nothing has the focus. The unchanged UI object shows that
        // Resume was pressed and not Restart.
        Press(game, Key.PadA);
        game.StepSeconds(0.35f);
        Assert.True(PopupManager.Instance.IsEmpty);
        Assert.Same(ui, game.UI);
    }

    [Fact]
    public void WhileThePadIsInUseTheHintLabelAndTheHowToNameItsButtons()
    {
        using var game = Started();
        Press(game, Key.PadY);
        Assert.True(Input.GamepadInUse);
        // The pad is passed as an argument, so this checks the wording itself, while the popup
        // below goes by the input last used.
        Assert.StartsWith("Hint (Y)", Hints.Coach(2, practice: false, gamepad: true));
        PopupManager.Instance.Open<HowToPlayPopup>();
        game.StepSeconds(0.4f);
        var how = SceneObject.FindObjectOfType<HowToPlayPopup>()!;
        Assert.Contains("A drops it", how.BodyText!.Text);
        // Two pages on is the text about the arrow item.
        how.OnClickNext();
        how.OnClickNext();
        Assert.Contains("arrow or X", how.BodyText!.Text);
        // The mouse moved: keys and pointer are named again.
        game.Host.PointerMove(new System.Numerics.Vector2(10f, 10f));
        game.Step();
        Assert.False(Input.GamepadInUse);
        // The popup is closed and opened anew, because the check is on the text a popup shows when
        // it opens after the change.
        Press(game, Key.Back);
        game.StepSeconds(0.4f);
        PopupManager.Instance.Open<HowToPlayPopup>();
        game.StepSeconds(0.4f);
        Assert.Contains("Enter drops it", SceneObject.FindObjectOfType<HowToPlayPopup>()!.BodyText!.Text);
    }
}
