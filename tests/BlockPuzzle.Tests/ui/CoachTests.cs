/*
 * Plays real game scenes frame by frame through GameSceneFixture and checks the Coach that the
 * game's UI holds. Tests step to the first deal, ask for a hint with H or a tap on the button,
 * then read the ghost cells, caption, message and HintsUsed. Set arranges board and tray where a
 * test needs a known position. The expected placement comes from running the bot's strategy
 * separately, and the last test carries hints through a saved replay. A test creates its own
 * fixture, so no hint count passes between tests.
 */
using BlockPuzzle.Bot;
using BlockPuzzle.Replays;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>The coach's hint: H or the hint button shows the bot's best placement as a ghost; three a game unless practice is on.</summary>
public sealed class CoachTests
{
    /// <summary>
    /// Runs two frames after the key, so callers read the coach's state once the press has been
    /// processed.
    /// </summary>
    private static void PressH(GameSceneFixture game)
    {
        game.Host.PressKey(Key.H);
        game.Step(2);
    }

    private static Coach CoachOf(GameSceneFixture game) => game.UI.Coach ?? throw new Xunit.Sdk.XunitException("the game screen has no coach");

    /// <summary>
    /// Reads the Coach afresh on each call, so it stays right after a restart has replaced the
    /// game's UI.
    /// </summary>
    private static string Caption(GameSceneFixture game) => CoachOf(game).Caption!.Text;

    // The tray as catalogue shapes and the board as a picture, then the frame that shows them.
    private static void Set(GameSceneFixture game, string[] board, params int[] shapes)
    {
        game.FillBoard(board);
        // A shape number of -1, or a slot past the end of the list, empties that slot. With { -1,
        // 0, 9 } slot 0 is empty and slots 1 and 2 get catalogue shapes 0 and 9.
        for (int i = 0; i < Const.PREVIEW_COUNT; i++) game.Preview(i).SetBlockSet(i < shapes.Length && shapes[i] >= 0 ? game.Catalogue[shapes[i]] : null);
        game.Step();
    }

    /// <summary>
    /// Positions of different character: an open board, three rows lacking only their last cell, a
    /// hole that widens to seven cells, and a checkerboard with one tray slot empty. The slot
    /// numbers must survive that empty slot.
    /// </summary>
    public static TheoryData<string[], int[]> Boards => new()
    {
        { new[] { "", "", "", "", "", "", "", "" }, new[] { 9, 7, 0 } },
        { new[] { "XXXXXXX.", "XXXXXXX.", "XXXXXXX.", "", "", "", "", "XX.XX.XX" }, new[] { 4, 1, 9 } },
        { new[] { "XXXX.XXX", "XXX...XX", "XX.....X", "X.......", "XX.....X", "XXX...XX", "XXXX.XXX", "XXXXXXXX" }, new[] { 5, 8, 3 } },
        { new[] { "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", "X.X.X...", "X.X.X...", "XXXX.XXX" }, new[] { -1, 0, 9 } },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void HShowsThePlacementTheBotsSearchPicksAsAGhostOnTheBoard(string[] board, int[] shapes)
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        Set(game, board, shapes);
        // The expected answer is worked out from the board and tray as they stand before the key
        // is pressed, without going through the coach.
        var s = new BotSituation { Board = game.Board.OccupancyMask, DiscardsLeft = true };
        for (int i = 0; i < shapes.Length; i++)
            if (shapes[i] >= 0) s.SetSlot(i, new BotShape(game.Catalogue[shapes[i]].Shape));
        var bot = new HeuristicStrategy().Decide(s);

        PressH(game);
        var coach = CoachOf(game);
        Assert.True(coach.IsShowing);
        Assert.Equal((bot.Slot, bot.Row, bot.Column), coach.Shown);
        // The piece's cells, translucent in its own tiles, on the board cells it would cover; its slot is marked.
        var piece = game.Preview(bot.Slot);
        // Inactive cells are left out because they are not part of this ghost. Where keeps the
        // list's order, which the k index below depends on.
        var ghost = coach.Cells.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(piece.BlockCount, ghost.Count);
        var shape = piece.BlockSetData!;
        // The bot's row and column name the shape's middle cell, with halves rounded down. A shape
        // 3 high at row 4 has its top at 4 - 1 = 3, and so has one 2 high; one 1 high stays at row
        // 4.
        int top = bot.Row - shape.VCount / 2, left = bot.Column - shape.HCount / 2, k = 0;
        for (int r = 0; r < shape.VCount; r++)
            for (int c = 0; c < shape.HCount; c++)
            {
                // Gaps in the shape do not advance k, so the ghost cells have to follow the
                // shape's filled cells row by row, left to right.
                if (!shape.Data[r, c]) continue;
                Assert.False(game.Board[top + r, left + c].IsFilled);
                Assert.True(System.Numerics.Vector3.Distance(game.Board.SlotPosition(top + r, left + c), ghost[k++].Transform.Position) < 0.01f);
            }
        Assert.All(ghost, c => Assert.Same(piece.CurrentSprite, c.Sprite));
        // The range rules out both a ghost too faint to see and one that looks like a placed
        // piece.
        Assert.All(ghost, c => Assert.InRange(c.Color.A, 0.2f, 0.8f));
        Assert.True(coach.SlotMark!.SceneObject.ActiveSelf);
        Assert.True(System.Numerics.Vector3.Distance(piece.ThisRT.Position, coach.SlotMark.Transform.Position) < 0.01f);
        Assert.Equal(1, game.UI.HintsUsed);
        Assert.Equal(0, game.UI.Score);   // a hint places nothing
    }

    [Fact]
    public void AGameHasThreeHintsThenTheButtonIsGreyedAndHOnlySaysSo()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        Assert.Equal("HINT 3", Caption(game));
        var button = CoachOf(game).Button!;
        // The caption counts down 2, 1, 0. The earlier ghost is still up at the second and third
        // tap, and each tap still uses a hint.
        for (int i = 0; i < GameUI.MAX_HINTS; i++)
        {
            game.Tap(button.Transform);
            Assert.True(CoachOf(game).IsShowing);
            Assert.Equal($"HINT {GameUI.MAX_HINTS - 1 - i}", Caption(game));
        }
        Assert.False(button.Interactable);
        Assert.True(button.SceneObject.GetComponent<GrayscaleEffect>()!.Enabled);
        // The third hint's ghost is removed first; otherwise it could still be showing and hide
        // the fact that the next press was refused.
        CoachOf(game).Hide();
        PressH(game);
        Assert.False(CoachOf(game).IsShowing);
        Assert.Equal(Coach.NO_HINTS_LEFT, CoachOf(game).Message);
        // The refused press leaves the count at the limit.
        Assert.Equal(GameUI.MAX_HINTS, game.UI.HintsUsed);
        game.StepSeconds(Coach.MESSAGE_SECONDS + 0.1f);
        Assert.Null(CoachOf(game).Message);
    }

    [Fact]
    public void InPracticeHintsHaveNoLimitAndTheButtonShowsNoCount()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        GameSettings.Of(game.World).Practice = true;
        // The caption is brought up to date in a frame, so one has to run after the setting
        // changes.
        game.Step();
        Assert.Equal("HINT", Caption(game));
        // Two presses more than the limit, five in all, so a limit still in force would show at
        // the fourth.
        for (int i = 0; i < GameUI.MAX_HINTS + 2; i++)
        {
            // Without this the ghost of the press before would satisfy the check even if the new
            // press were refused.
            CoachOf(game).Hide();
            PressH(game);
            Assert.True(CoachOf(game).IsShowing, $"hint {i + 1} was refused");
        }
        Assert.True(CoachOf(game).Button!.Interactable);
        // Practice off again: the hints used count, and none is left.
        GameSettings.Of(game.World).Practice = false;
        game.Step();
        // Five hints against a limit of three would leave -2; the caption stops at 0.
        Assert.Equal("HINT 0", Caption(game));
        Assert.False(CoachOf(game).Button!.Interactable);
    }

    [Fact]
    public void ANewGameHasItsThreeHintsAgain()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        PressH(game);
        PressH(game);
        // Kept to prove below that the restart built a new GameUI and did not merely reset the old
        // one's count.
        var ui = game.UI;
        Assert.Equal(2, ui.HintsUsed);
        ui.RestartGame(PausePopup.ButtonType.Restart);
        game.Step(3);
        Assert.NotSame(ui, game.UI);
        Assert.Equal(0, game.UI.HintsUsed);
        Assert.Equal("HINT 3", Caption(game));
    }

    [Fact]
    public void TheGhostGoesWhenAPieceIsPickedUpWhenTheBoardChangesAndAfterAFewSeconds()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var coach = CoachOf(game);
        PressH(game);
        Assert.True(coach.IsShowing);
        // Picks a slot other than the hinted one, so the ghost has to go for a piece it was not
        // about.
        game.PickUp(coach.Shown.Slot == 0 ? 1 : 0);
        Assert.False(coach.IsShowing);
        game.Release();
        game.StepSeconds(0.5f);

        PressH(game);
        // The placement is copied before the drop, because the slot is needed again after the
        // ghost has gone.
        var (slot, row, column) = coach.Shown;
        game.Drop(slot, row, column);
        game.StepSeconds(0.5f);
        Assert.Null(game.Preview(slot).BlockSetData);   // placed where the hint said
        Assert.False(coach.IsShowing);

        PressH(game);
        // Checks both sides of the time limit: still shown about half a second before
        // GHOST_SECONDS, gone about half a second after.
        game.StepSeconds(Coach.GHOST_SECONDS - 0.5f);
        Assert.True(coach.IsShowing);
        game.StepSeconds(1f);
        Assert.False(coach.IsShowing);
        Assert.False(coach.SlotMark!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(coach.Cells, c => c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WhenNoPieceFitsAShortMessageSaysSoAndNoHintIsCounted()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        // Only isolated empty cells, and no one-cell piece in the tray (the board is set without a fit test).
        Set(game, ["X.XXXXXX", "XXXX.XXX", "XXXXXXXX", "XX.XXXXX", "XXXXXXXX", "XXXXX.XX", "XXXXXXXX", ".XXXXXXX"], 9, 1, 10);
        PressH(game);
        Assert.False(CoachOf(game).IsShowing);
        Assert.Equal(Coach.NO_PIECE_FITS, CoachOf(game).Message);
        // A request that finds no placement costs the player nothing.
        Assert.Equal(0, game.UI.HintsUsed);
        Assert.Equal("HINT 3", Caption(game));
    }

    [Fact]
    public void HDoesNothingBeforeTheFirstDealWhileAPopupIsOpenOrAPieceIsHeld()
    {
        using var game = new GameSceneFixture();
        PressH(game);
        // Before the deal the press is ignored altogether, without even a message.
        Assert.Null(CoachOf(game).Message);
        game.StepToFirstDeal();
        // The first Back opens a popup and the second closes it. The 0.35 seconds after each let
        // the change finish, so each press of H meets the state meant for it.
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.35f);
        PressH(game);
        Assert.Equal(0, game.UI.HintsUsed);
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.35f);
        game.PickUp(0);
        PressH(game);
        Assert.Equal(0, game.UI.HintsUsed);
        Assert.False(CoachOf(game).IsShowing);
    }

    [Fact]
    public void IdleFramesWithTheGhostShownAllocateNothing()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        // Lets the start of the game settle, so that its own allocations fall outside the measured
        // frames.
        game.StepSeconds(1f);
        PressH(game);
        game.Step(5);
        Assert.True(CoachOf(game).IsShowing);
        // The counter covers the calling thread alone, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the ghost lasted through the 60 measured frames; had it expired, the zero
        // would prove less.
        Assert.True(CoachOf(game).IsShowing);
    }

    [Fact]
    public void TheButtonExplainsItselfOnHover()
    {
        Assert.StartsWith("Hint (H)", Hints.Coach(2, practice: false));
        Assert.Contains("2 of 3 left", Hints.Coach(2, practice: false));
        // The same instance comes back for equal arguments, so asking for the text again builds no
        // new string.
        Assert.Same(Hints.Coach(1, false), Hints.Coach(1, false));
        Assert.DoesNotContain("of 3", Hints.Coach(int.MaxValue, practice: true));
    }
    [Fact]
    public void ARecordedGameWithHintsPlaysBackAndShowsEachHintAgain()
    {
        // A unique folder keeps the replay list down to this run's game, which Single below relies
        // on.
        string folder = Path.Combine(Path.GetTempPath(), "coach-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The game is disposed at the end of this block, before its recording is looked for in
            // the folder.
            using (var game = new GameSceneFixture(seed: 5, prepare: h => h.World.Services.DataPath = folder))
            {
                game.StepToFirstDeal();
                for (int move = 0; move < 3; move++)
                {
                    PressH(game);
                    // Read before the drop, since placing a piece takes the ghost away.
                    var shown = CoachOf(game).Shown;
                    game.Drop(shown.Slot, shown.Row, shown.Column);
                    game.StepSeconds(0.5f);
                }
                Assert.Equal(3, game.UI.HintsUsed);
            }
            var replay = ReplayStore.List(folder).Select(GameReplay.Load).Single();
            Assert.Equal(3, replay.Moves.Count(m => m.Move.Kind == BlockPuzzle.Model.MoveKind.Hint));

            // The playback gives the same moves and counts the hints as the game did.
            var hints = new List<int>();
            // The count is read from the model at each hint move and already includes that hint,
            // which gives 1, 2, 3 and not 0, 1, 2.
            var result = ScenePlayback.Play(replay, (i, model) =>
            {
                if (replay.Moves[i].Move.Kind == BlockPuzzle.Model.MoveKind.Hint) hints.Add(model.HintsUsed);
            });
            Assert.True(result.Ok, result.Divergence);
            Assert.Equal([1, 2, 3], hints);
            // The same recording is also put through GameReplayCheck, a second check besides the
            // scene playback.
            var check = GameReplayCheck.Verify(replay);
            Assert.True(check.Ok, check.Divergence);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
