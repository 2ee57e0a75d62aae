using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>The whole game without a mouse: pieces picked, moved and dropped with keys, popups worked with Tab and Enter.</summary>
public sealed class KeyboardPlayTests
{
    /// <summary>
    /// Indexed by preview slot, which counts from 0: Alpha1 picks up slot 0.
    /// </summary>
    private static readonly Key[] SlotKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3];

    /// <summary>
    /// The key has an effect only once the game steps, so a check right after PressKey would see
    /// the old state. Callers ask for more frames where the result takes longer.
    /// </summary>
    private static void Press(GameSceneFixture game, Key key, int frames = 2)
    {
        game.Host.PressKey(key);
        game.Step(frames);
    }

    // Walks the held piece's pivot from the keyboard's cell to (row, column), one arrow press per cell.
    private static void WalkTo(GameSceneFixture game, int row, int column)
    {
        while (game.UI.KeyboardCell.Row < row) Press(game, Key.Down);
        while (game.UI.KeyboardCell.Row > row) Press(game, Key.Up);
        while (game.UI.KeyboardCell.Column < column) Press(game, Key.Right);
        while (game.UI.KeyboardCell.Column > column) Press(game, Key.Left);
    }

    /// <summary>
    /// Tries the slots in order and, for each, the pivot cells row by row. Returns the first place
    /// where the piece fits, or null if there is none. The cell returned is the pivot, as WalkTo
    /// needs it, not the top left corner.
    /// </summary>
    private static (int Slot, int Row, int Column)? FindMove(GameSceneFixture game)
    {
        for (int slot = 0; slot < Const.PREVIEW_COUNT; slot++)
        {
            var shape = game.Preview(slot).BlockSetData;
            // A slot whose piece has been placed has null data, and a piece that is not removable
            // cannot be played.
            if (shape is null || !game.Preview(slot).IsRemovable) continue;
            for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
            {
                // Integer division puts the pivot Count / 2 cells from the top left. A piece 3
                // wide at c = 4 covers columns 3 to 5; one 2 wide at c = 0 would start at -1 and
                // is skipped.
                int top = r - shape.VCount / 2, left = c - shape.HCount / 2;
                if (top < 0 || left < 0 || top + shape.VCount > Const.MAX_VCOUNT || left + shape.HCount > Const.MAX_HCOUNT) continue;
                bool free = true;
                // Only filled cells of the shape count, so a gap in the piece may lie over a
                // filled block. Both loops stop at the first clash.
                for (int y = 0; y < shape.VCount && free; y++)
                    for (int x = 0; x < shape.HCount && free; x++)
                        if (shape.Data[y, x] && game.Board[top + y, left + x].IsFilled) free = false;
                if (free) return (slot, r, c);
            }
        }
        return null;
    }

    [Fact]
    public void AWholeGameIsPlayedWithKeysAloneAndTheScoreMessageClosesWithTabAndEnter()
    {
        using var game = new GameSceneFixture(seed: 4);
        game.StepToFirstDeal();
        var ui = game.UI;
        int moves = 0, expectedScore = 0;
        // The limit of 400 moves keeps a game that never ends from hanging the run; the check
        // after the loop then reports it.
        while (!game.Context.IsGameOver && moves < 400)
        {
            // A move is chosen only when input is on and the blocks are at rest, as the board
            // could still change before that. The game can end during this wait, hence the second
            // look at IsGameOver.
            Assert.True(game.Host.RunUntil(() => game.Context.IsInputEnabled && !game.Board.IsSettling, 120));
            if (game.Context.IsGameOver) break;
            var move = FindMove(game);
            Assert.True(move is not null, "a piece fits but the game is not over");
            var (slot, row, column) = move!.Value;
            int cells = game.Preview(slot).BlockCount;
            Press(game, SlotKeys[slot]);
            Assert.True(game.Preview(slot).IsDragging);
            WalkTo(game, row, column);
            game.Step();
            Assert.Equal((row, column), game.Board.PivotCell);
            Assert.Equal(cells, Focused(game).Count);   // the same focus as a drag: every cell of the piece
            int before = game.UI.Score;
            Press(game, Key.Enter, 3);
            Assert.Null(game.Preview(slot).BlockSetData);   // placed
            game.StepSeconds(0.3f);
            // A drop earns at least one point per cell, and cleared lines may add more: 5 cells
            // placed at a score of 40 must give 45 or more.
            expectedScore = before + cells;
            Assert.True(game.UI.Score >= expectedScore);
            moves++;
            // After moves 7, 14, 21 and so on the gravity item is used if its button allows it, so
            // the game also has to go on correctly after blocks have fallen.
            if (moves % 7 == 0 && game.UI.ArrowItem.GetComponent<Button>()!.Interactable)
            {
                Press(game, Key.G);
                game.StepSeconds(1.5f);
            }
        }
        Assert.True(game.Context.IsGameOver, $"no game over after {moves} moves");
        Assert.True(moves >= 10, $"only {moves} moves");
        Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<MsgPopup>() is not null, 1200));
        game.StepSeconds(0.4f);
        var msg = SceneObject.FindObjectOfType<MsgPopup>()!;
        Press(game, Key.Tab);
        Assert.Equal("CloseButton", msg.KeyFocus!.SceneObject.Name);
        Press(game, Key.Enter);
        game.StepSeconds(0.5f);
        // Closing the score message starts a new game: game.UI now gives another object, which
        // begins at 0.
        Assert.NotSame(ui, game.UI);
        Assert.Equal(0, game.UI.Score);
    }

    private static List<Block> Focused(GameSceneFixture game)
    {
        var list = new List<Block>();
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (game.Board[r, c].IsFocused) list.Add(game.Board[r, c]);
        return list;
    }

    [Fact]
    public void EnterWhereThePieceDoesNotFitKeepsItHeldAndShakesIt()
    {
        using var game = new GameSceneFixture(shapes: ["X", "XX\nXX"]);
        game.StepToFirstDeal();
        int slot = Enumerable.Range(0, 3).First(i => game.Preview(i).BlockSetData!.HCount == 2);
        var preview = game.Preview(slot);
        Press(game, SlotKeys[slot]);
        WalkTo(game, 0, 0);   // a 2 x 2 piece whose pivot is in row 0 lies outside the board
        game.Step();
        Assert.Empty(Focused(game));
        var rest = preview.Root.LocalPosition;
        game.Host.PressKey(Key.Enter);
        bool shook = false;
        for (int i = 0; i < 12; i++)
        {
            game.Step();
            shook |= preview.Root.LocalPosition != rest;
        }
        game.StepSeconds(0.5f);
        Assert.True(shook, "the refused drop shakes the held piece");
        Assert.Equal(rest, preview.Root.LocalPosition);   // and it ends where it was
        Assert.True(preview.IsDragging);
        Assert.Equal(slot, game.UI.KeyboardSlot);
        Assert.Equal((0, 0), game.UI.KeyboardCell);
        Assert.Equal(0, game.Sounds("Return"));
        // Still held, it moves on and drops where it fits.
        WalkTo(game, 1, 1);
        Press(game, Key.Enter, 3);
        Assert.Null(preview.BlockSetData);
        Assert.Equal(-1, game.UI.KeyboardSlot);
    }

    [Fact]
    public void APieceHeldByKeysWhereItCannotLieShowsTheBlockedMarkOnItsCellsOverFilledOnes()
    {
        using var game = new GameSceneFixture(shapes: ["X", "XX\nXX"]);
        game.StepToFirstDeal();
        game.FillBoard("", "XX");
        int slot = Enumerable.Range(0, 3).First(i => game.Preview(i).BlockSetData!.HCount == 2);
        var preview = game.Preview(slot);
        game.UI.CheckRemovable(false);
        Press(game, SlotKeys[slot]);
        WalkTo(game, 2, 1);   // rows 1-2, columns 0-1: its top row over the filled cells
        game.Step();
        var marks = new List<(int, int)>();
        for (int r = 0; r < Const.PREVIEW_MAX_VCOUNT; r++)
            for (int c = 0; c < Const.PREVIEW_MAX_HCOUNT; c++)
                if (preview.Blocks[r, c].BlockedImage!.SceneObject.ActiveInHierarchy) marks.Add((r, c));
        Assert.Equal([(0, 0), (0, 1)], marks);
        var mark = preview.Blocks[0, 0].BlockedImage!;
        Assert.NotNull(mark.Sprite);
        Assert.True(mark.Transform.IsChildOf(preview.Blocks[0, 0].Transform));   // drawn over the piece's tile
        Press(game, Key.Back);
        Assert.False(mark.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ANewPickByKeysStartsWhereThePieceFitsNotOverTheLastDrop()
    {
        using var game = new GameSceneFixture(shapes: ["X", "XX\nXX"]);
        game.StepToFirstDeal();
        Press(game, SlotKeys[0]);
        Assert.Equal((3, 3), game.UI.KeyboardCell);   // the empty board: the middle
        Press(game, Key.Enter, 3);
        Assert.Null(game.Preview(0).BlockSetData);
        Assert.True(game.Host.RunUntil(() => game.Context.IsInputEnabled && !game.Board.IsSettling, 120));
        Assert.True(game.Board[3, 3].IsFilled);
        for (int slot = 1; slot < 3; slot++)
        {
            Press(game, SlotKeys[slot]);
            game.Step();
            Assert.Equal(slot, game.UI.KeyboardSlot);
            Assert.NotEqual((3, 3), game.UI.KeyboardCell);
            Assert.Equal(game.Preview(slot).BlockCount, Focused(game).Count);   // every cell it covers is free
            Press(game, Key.Back);
        }
    }

    [Fact]
    public void EscPutsTheHeldPieceBackAndDoesNotPause()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        Press(game, Key.Alpha2);
        WalkTo(game, 4, 4);
        game.Step();
        Assert.NotEmpty(Focused(game));
        // These frames and the wait after them would give a pause popup time to appear, so the
        // empty PopupManager below shows that Esc did one thing only.
        Press(game, Key.Back, 4);
        game.StepSeconds(0.2f);
        Assert.NotNull(game.Preview(1).BlockSetData);
        Assert.False(game.Preview(1).IsDragging);
        Assert.Empty(Focused(game));
        Assert.Equal(0, game.UI.Score);
        Assert.True(PopupManager.Instance.IsEmpty);
        // With nothing held, Esc pauses again.
        Press(game, Key.Back);
        Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());
    }

    [Fact]
    public void KeysDoNothingToTheBoardWhileAPopupIsOpen()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        Press(game, Key.Back);
        game.StepSeconds(0.35f);
        Press(game, Key.Alpha1);
        Assert.False(game.Preview(0).IsDragging);
        Assert.Equal(-1, game.UI.KeyboardSlot);
    }

    [Fact]
    public void TabWalksThePauseButtonsAndEnterPressesTheFocusedOne()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var ui = game.UI;
        Press(game, Key.Back);
        game.StepSeconds(0.35f);
        // Enter with nothing focused presses the popup's main button: Resume.
        Press(game, Key.Enter);
        game.StepSeconds(0.35f);
        Assert.True(PopupManager.Instance.IsEmpty);
        Assert.Same(ui, game.UI);
        Press(game, Key.Back);
        game.StepSeconds(0.35f);
        var pause = SceneObject.FindObjectOfType<PausePopup>()!;
        var names = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Press(game, Key.Tab);
            names.Add(pause.KeyFocus!.SceneObject.Name);
        }
        // The first Tab lands on Resume, so Tab then Enter never gives the game up; Restart comes last.
        Assert.Equal(["ResumeButton", "SettingsButton", "MoreGamesButton", "DailyButton", "RestartButton", "ResumeButton"], names);
        Press(game, Key.Enter);
        game.StepSeconds(0.35f);
        Assert.True(PopupManager.Instance.IsEmpty);
        Assert.Same(ui, game.UI);
    }

    [Fact]
    public void GUsesTheGravityItemOnlyWhenItIsUnlocked()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        game.FillBoard("X.......");
        // Read before the item is used, so the last check judges by the direction that applied to
        // this fall.
        var direction = game.UI.ItemType;
        Press(game, Key.G);
        game.StepSeconds(0.5f);
        Assert.True(game.Board[0, 0].IsFilled);   // locked: nothing fell
        // The item unlocks when the slider stands at the unlock count and UpdateItem is called;
        // using it brings the slider back to 0.
        game.UI.Slider.Value = Const.COUNT_FOR_ITEM_UNLOCK;
        game.UI.UpdateItem(false);
        Press(game, Key.G);
        game.StepSeconds(1f);
        Assert.Equal(0f, game.UI.Slider.Value);
        // The block sits in the top left corner, where falling left or up cannot move it. Only the
        // other directions must empty the cell.
        if (direction != FallingType.LEFT && direction != FallingType.UP) Assert.False(game.Board[0, 0].IsFilled);
    }
}
