using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>The game in progress is saved in the data folder and continued by the next host that uses it.</summary>
public sealed class ResumeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "resume-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter warnings = new();

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string SavePath => GameSaveStore.PathIn(dir);

    private GameSceneFixture Game(int seed = 1, Action<HeadlessHost>? prepare = null) =>
        new(seed: seed, prepare: h =>
        {
            h.Services.DataPath = dir;
            h.Services.Log = new WarningLog(warnings);
            prepare?.Invoke(h);
        });

    /// <summary>
    /// Board, tray and bag are flattened to strings because record equality compares arrays by
    /// reference; this way Assert.Equal compares contents and shows a readable difference.
    /// </summary>
    private sealed record State(string Board, string Tray, int Score, float Slider, FallingType Item, int Discards, string Bag, (uint, uint, uint, uint) Random);

    /// <summary>
    /// Reads the state without changing it. A filled cell gives its sprite name, so colours count
    /// as well as shape; an empty cell gives two dots. A tray slot gives catalogue index and sprite
    /// name, or a dash once its piece has been used.
    /// </summary>
    private static State Capture(GameSceneFixture game)
    {
        var board = new System.Text.StringBuilder();
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                board.Append(game.Board[r, c].IsFilled ? game.Board[r, c].BlockImage.Sprite!.Name : "..");
        var tray = string.Join(",", game.UI.Previews.Select(p => p.BlockSetData is null ? "-" : $"{game.Catalogue.IndexOf(p.BlockSetData)}/{p.CurrentSprite!.Name}"));
        return new State(board.ToString(), tray, game.UI.Score, game.UI.Slider.Value, game.UI.ItemType, game.Context.RewardedCount,
            string.Join(",", game.UI.BlockSetList), game.World.Random.State);
    }

    /// <summary>
    /// Forces a new deal and describes it. This replaces the tray and draws from the random state,
    /// so Capture has to come first when both are wanted.
    /// </summary>
    private static string Deal(GameSceneFixture game)
    {
        game.UI.NewBlockPreviews(false, false);
        return string.Join(",", game.UI.Previews.Select(p => $"{game.Catalogue.IndexOf(p.BlockSetData!)}/{p.CurrentSprite!.Name}"));
    }

    // Drops the first piece that fits somewhere, at the first cell where it fits; false when none does.
    private static bool PlayOneMove(GameSceneFixture game)
    {
        for (int slot = 0; slot < Const.PREVIEW_COUNT; slot++)
        {
            var shape = game.Preview(slot).BlockSetData;
            // Skips slots already played and pieces that the game has marked as having no place.
            if (shape is null || !game.Preview(slot).IsRemovable) continue;
            // Drop takes the cell under the middle of the piece, so the scan starts half a piece
            // in. For a height of 3, r = 1 gives top = 0; with eight rows r = 6 gives top = 5, the
            // last fit, and r = 7 is rejected below because 6 + 3 is more than 8.
            for (int r = shape.VCount / 2; r < Const.MAX_VCOUNT; r++)
            for (int c = shape.HCount / 2; c < Const.MAX_HCOUNT; c++)
            {
                int top = r - shape.VCount / 2, left = c - shape.HCount / 2;
                if (top + shape.VCount > Const.MAX_VCOUNT || left + shape.HCount > Const.MAX_HCOUNT) continue;
                bool free = true;
                // Only the filled cells of the shape matter: its gaps may lie over filled board
                // cells. Both loops stop at the first clash.
                for (int y = 0; y < shape.VCount && free; y++)
                    for (int x = 0; x < shape.HCount && free; x++)
                        if (shape.Data[y, x] && game.Board[top + y, left + x].IsFilled) free = false;
                if (!free) continue;
                game.Drop(slot, r, c);
                // Gives the drop half a second to settle, so that the move is on the board and in
                // the save when the caller looks.
                game.StepSeconds(0.5f);
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void TheNextHostContinuesTheSavedGameExactlyAndDealsWhatItWouldHaveDealt()
    {
        State saved;
        string nextDeal;
        using (var first = Game(seed: 7))
        {
            first.StepToFirstDeal();
            for (int i = 0; i < 5; i++) Assert.True(PlayOneMove(first));
            Assert.True(File.Exists(SavePath));
            saved = Capture(first);
            Assert.True(saved.Score > 0);
            // Dealt after the state was captured, as what the first game would have drawn next.
            nextDeal = Deal(first);
        }

        // The other seed ensures that equal pieces can only come from the saved random state and
        // bag, not from two hosts starting alike.
        using var second = Game(seed: 12345);
        second.Step();
        Assert.True(second.UI.IsResumed);
        Assert.Equal(saved, Capture(second));
        Assert.Equal(saved.Score.ToString("#,##0"), second.UI.RecordText.Text);
        // The first deal of the resumed game keeps the tray and only tests it.
        second.StepSeconds(1.1f);
        Assert.Equal(saved.Tray, Capture(second).Tray);
        Assert.Contains(second.UI.Previews, p => p.IsRemovable);
        Assert.Equal(nextDeal, Deal(second));
        Assert.Equal("", warnings.ToString());
    }

    // Preferences that lost the best score (set aside as unreadable) while the save kept the game: the best is
    // never shown or kept below the score of the game continued.
    [Fact]
    public void AContinuedGameScoringAboveTheStoredBestKeepsItAsTheBest()
    {
        int scored;
        using (var first = Game(seed: 7))
        {
            first.StepToFirstDeal();
            for (int i = 0; i < 3; i++) Assert.True(PlayOneMove(first));
            scored = first.UI.Score;
            // The stored best is set to 1 below, so the score has to exceed it for the test to
            // mean anything.
            Assert.True(scored > 1);
        }
        // Sets the stored best before the game starts, so the resumed game meets a best lower than
        // its own score.
        using var second = Game(seed: 1, prepare: _ => global::Core.Vars.Set(GameUI.BEST_RECORD, 1));
        second.Step();
        Assert.True(second.UI.IsResumed);
        Assert.Equal(scored, global::Core.Vars.Get(GameUI.BEST_RECORD, 0));
        Assert.Equal(scored.ToString("#,##0"), second.UI.BestText.Text);
    }

    // The save cannot be written (a folder has its name): the game goes on, and the failure is said once, not once a move.
    [Fact]
    public void ASaveThatCannotBeWrittenIsReportedOnceNotOnceAMove()
    {
        Directory.CreateDirectory(SavePath);
        using var game = Game(seed: 7);
        game.StepToFirstDeal();
        for (int i = 0; i < 4; i++) Assert.True(PlayOneMove(game));
        var lines = warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void WithColourSymbolsTheResumedGameKeepsEveryColourAndItsSymbol()
    {
        var prefs = new MemoryPreferences();
        State saved;
        using (var first = Game(seed: 9, prepare: h => h.Services.Preferences = prefs))
        {
            first.StepToFirstDeal();
            GameSettings.Of(first.World).ColorSymbols = true;
            for (int i = 0; i < 4; i++) Assert.True(PlayOneMove(first));
            saved = Capture(first);
            Assert.Contains("S0", saved.Board);
        }
        using var second = Game(seed: 1, prepare: h => h.Services.Preferences = prefs);
        second.Step();
        Assert.Equal(saved, Capture(second));
        // The save keeps colours, not looks: switched off, the same colours come back plain.
        Assert.DoesNotContain("S0", File.ReadAllText(SavePath));
    }

    [Fact]
    public void EverySettledMoveIsSavedAndTheSaveNamesNoHalfWrittenFile()
    {
        using var game = Game();
        game.StepToFirstDeal();
        var afterDeal = File.ReadAllBytes(SavePath);
        Assert.True(PlayOneMove(game));
        Assert.NotEqual(afterDeal, File.ReadAllBytes(SavePath));
        // The save must be the only file directly in the folder, so no temporary file is left
        // behind by writing it.
        Assert.Equal([GameSaveStore.FILE_NAME], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void AGameThatEndsRemovesTheSaveAndTheNextStartIsANewGame()
    {
        using (var game = Game())
        {
            game.StepToFirstDeal();
            Assert.True(PlayOneMove(game));
            Assert.True(File.Exists(SavePath));
            // With every cell filled no piece fits, so the check that follows has to end the game.
            game.FillBoard(Enumerable.Repeat("XXXXXXXX", 8).ToArray());
            game.UI.CheckRemovable(false);
            Assert.True(game.Context.IsGameOver);
            Assert.False(File.Exists(SavePath));
        }
        // Looked at again after the host is disposed, because shutting down must not write the
        // ended game back.
        Assert.False(File.Exists(SavePath));
        using var next = Game();
        next.Step();
        Assert.False(next.UI.IsResumed);
    }

    [Fact]
    public void RestartGivesTheGameUpAndRemovesTheSave()
    {
        using var game = Game();
        game.StepToFirstDeal();
        Assert.True(PlayOneMove(game));
        // The save must be gone at once, before another frame runs; the three steps after it bring
        // up the new game.
        game.UI.RestartGame(PausePopup.ButtonType.Restart);
        Assert.False(File.Exists(SavePath));
        game.Step(3);
        Assert.False(game.UI.IsResumed);
        Assert.Equal(0, game.UI.Score);
    }

    [Theory]
    [InlineData("damaged", "not readable JSON")]
    [InlineData("foreign", "not a saved game of this game")]
    [InlineData("newer", "newer version")]
    [InlineData("other shapes", "other piece shapes")]
    public void AnUnusableSaveIsSetAsideWithOneWarningAndANewGameStarts(string kind, string expected)
    {
        Directory.CreateDirectory(dir);
        // Each case passes the checks of the one before: the first is cut off inside a key, the
        // second is valid JSON with a foreign format, the third has the right format but version
        // 99, and the last has version 1 but another catalogue.
        string content = kind switch
        {
            "damaged" => "{\"format\":\"vellomar-blockpuzzle-game\",\"vers",
            "foreign" => "{\"format\":\"somebody-else\",\"version\":1}",
            "newer" => "{\"format\":\"vellomar-blockpuzzle-game\",\"version\":99}",
            _ => "{\"format\":\"vellomar-blockpuzzle-game\",\"version\":1,\"catalogue\":\"3-00\"}",
        };
        File.WriteAllText(SavePath, content);

        using var game = Game();
        game.Step();
        Assert.False(game.UI.IsResumed);
        Assert.Equal(0, game.UI.Score);
        var lines = warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(expected, lines[0]);
        Assert.Contains("a new game starts", lines[0]);
        var aside = Directory.GetFiles(dir, GameSaveStore.FILE_NAME + GameSaveStore.SET_ASIDE_SUFFIX + "-*");
        Assert.Single(aside);
        // The file set aside must still hold the original text, so nothing of the unusable save is
        // lost.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // The new game saves itself in its place.
        game.StepToFirstDeal();
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void StartFreshIgnoresAndRemovesTheSave()
    {
        using (var game = Game())
        {
            game.StepToFirstDeal();
            Assert.True(PlayOneMove(game));
        }
        using (var fresh = Game(prepare: h => NextGame.Of(h.World).Fresh = true))
        {
            fresh.Step();
            Assert.False(fresh.UI.IsResumed);
            Assert.False(File.Exists(SavePath));
            Assert.False(NextGame.Of(fresh.World).Fresh);
        }
    }

    [Fact]
    public void WithResumeSwitchedOffNothingIsSavedOrContinued()
    {
        var prefs = new MemoryPreferences();
        using (var game = Game(prepare: h => h.Services.Preferences = prefs))
        {
            game.StepToFirstDeal();
            Assert.True(PlayOneMove(game));
            Assert.True(File.Exists(SavePath));
            GameSettings.Of(game.World).Resume = false;
            Assert.True(PlayOneMove(game));
        }
        using var next = Game(prepare: h => h.Services.Preferences = prefs);
        next.Step();
        Assert.False(next.UI.IsResumed);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void AnItemUsedJustBeforeTheSaveGetsTheDirectionTheGameWouldHaveDrawn()
    {
        // Fills the slider to the unlock count, lets the game offer the item and uses it. Both
        // hosts run exactly these steps from the same seed, so their random states match up to
        // here.
        static void UseItem(GameSceneFixture game)
        {
            game.StepToFirstDeal();
            game.UI.Slider.Value = Const.COUNT_FOR_ITEM_UNLOCK;
            game.UI.UpdateItem(false);
            game.UI.OnClickItem();
            game.Step(3);   // the fall on the empty board settles at once; the slider is still emptying
        }

        State reference;
        using (var plain = new GameSceneFixture(seed: 3))
        {
            UseItem(plain);
            // Runs the reference game on until the slider has emptied and the next item direction
            // has been drawn.
            plain.StepSeconds(0.4f);
            reference = Capture(plain);
        }
        using (var saving = Game(seed: 3))
        {
            // Disposed at once, while the slider is still emptying, so the save has to account for
            // a draw that the game has not shown yet.
            UseItem(saving);
        }
        using var resumed = Game(seed: 99);
        resumed.Step();
        Assert.True(resumed.UI.IsResumed);
        var state = Capture(resumed);
        // Item and random state together show that the direction was drawn once and in the right
        // order: a missing or extra draw would change the random state.
        Assert.Equal((reference.Item, reference.Random, reference.Tray), (state.Item, state.Random, state.Tray));
        Assert.Equal(0f, state.Slider);
    }
    [Fact]
    public void AContinuedGameKeepsTheHintsItHadUsed()
    {
        using (var first = Game())
        {
            first.StepToFirstDeal();
            first.Host.PressKey(Key.H);
            first.Step(2);
            Assert.Equal(1, first.UI.HintsUsed);
        }
        // The count must come from the save, as this host has had no hint key pressed.
        using var second = Game();
        second.Step();
        Assert.True(second.UI.IsResumed);
        Assert.Equal(1, second.UI.HintsUsed);
        Assert.Equal("HINT 2", second.UI.Coach!.Caption!.Text);
    }
}
