/*
 * Runs a real game scene through GameSceneFixture and checks the tray, the bag of shapes, scoring,
 * the arrow item, rewarded discards, game over, popups and advertisements. Each test builds its
 * own fixture, sets the board and tray by hand with FillBoard and SetPreview, triggers one thing,
 * and reads the result from the UI, the board or the fake host. Game time moves only when a test
 * steps it, so the waits decide which animation or delayed action has finished. The tray check is
 * reached either by calling CheckRemovable or by raising OnCheckPreviewBlocks, as the game does
 * after a drop, a fall or a discard. Popups, stored values and tweens are looked up through static
 * members, so they can be read without going through the UI object.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class GameUITests
{
    /// <summary>
    /// Shapes are drawn as text, X for a cell and a line break between rows. Their order in the
    /// fixture's shapes array is their catalogue index: with ONE, LINE5, COLUMN5 the indices are 0,
    /// 1 and 2. On SingleHoles only index 0 has room.
    /// </summary>
    private const string ONE = "X";
    private const string LINE5 = "XXXXX";
    private const string COLUMN5 = "X\nX\nX\nX\nX";

    // Every other cell filled in a way that leaves single holes only: no two empty cells side by side or on top of each other.
    private static readonly string[] SingleHoles =
    [
        "X.X.X.X.",
        ".X.X.X.X",
        "X.X.X.X.",
        ".X.X.X.X",
        "X.X.X.X.",
        ".X.X.X.X",
        "X.X.X.X.",
        ".X.X.X.X",
    ];

    /// <summary>
    /// All 64 cells are filled, so not even the one-cell piece fits. The rows are complete, but the
    /// tests rely on FillBoard leaving them in place instead of clearing them.
    /// </summary>
    private static readonly string[] Full = Enumerable.Repeat("XXXXXXXX", 8).ToArray();

    [Fact]
    public void TrayIsEmptyForTheFirstSecondThenDealtAndTested()
    {
        using var game = new GameSceneFixture();
        Assert.All(game.UI.Previews, p => Assert.Null(p.BlockSetData));
        Assert.All(game.UI.Previews, p => Assert.False(p.AdsInfo.Root!.ActiveSelf));
        // Stops just short of the one-second mark, so a deal that came too early would show here.
        game.StepSeconds(0.9f);
        Assert.All(game.UI.Previews, p => Assert.Null(p.BlockSetData));

        game.StepToFirstDeal();
        // The upper bound leaves room for the frame that crosses one second, since the deal can
        // only happen on a step.
        Assert.InRange(game.Host.Time, 1f, 1.06f);
        Assert.All(game.UI.Previews, p => Assert.NotNull(p.BlockSetData));
        // The first deal is followed by its fit test: on an empty board every piece fits.
        Assert.All(game.UI.Previews, p => Assert.True(p.IsRemovable));
    }

    [Fact]
    public void PreviewsRestOnTheTrayMarkers()
    {
        using var game = new GameSceneFixture();
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
        {
            // The markers are named from 1 while the slots count from 0, so slot 0 belongs to the
            // marker named "1".
            var marker = game.UI.Bottom.Find((i + 1).ToString())!;
            var preview = game.Preview(i);
            Assert.Equal(marker.Position.X, preview.Transform.Position.X, 3);
            Assert.Equal(marker.Position.Y, preview.Transform.Position.Y, 3);
            // The resting position kept by the preview must equal the anchored one, or a piece
            // that is put back would land beside its marker.
            Assert.Equal(preview.ThisRT.AnchoredPosition.X, preview.AncheredPosition.X, 3);
            Assert.Equal(preview.ThisRT.AnchoredPosition.Y, preview.AncheredPosition.Y, 3);
            Assert.Equal(0f, preview.AncheredPosition.Z);
        }
    }

    [Fact]
    public void BagHoldsEveryShapeTwiceInTheFirstDraws()
    {
        // Three shapes: the first two deals (six draws) hold each of them exactly twice.
        using var game = new GameSceneFixture(shapes: [ONE, "XX", "X\nX"]);
        // Each deal overwrites the slots, so the tray has to be recorded before the next one is
        // dealt.
        game.StepToFirstDeal();
        var drawn = new List<int>();
        Record(game, drawn);
        game.UI.NewBlockPreviews(false, false);
        Record(game, drawn);
        // The draws are random, so they are sorted before the comparison: two each of indices 0, 1
        // and 2.
        Assert.Equal([0, 0, 1, 1, 2, 2], drawn.Order());
        // Two deals of three use up the six indices. The bag stays empty until the next deal needs
        // it.
        Assert.Empty(game.UI.BlockSetList);

        // The next deal starts a fresh bag of six and takes three from it.
        game.UI.NewBlockPreviews(false, false);
        Assert.Equal(3, game.UI.BlockSetList.Count);
    }

    [Fact]
    public void BagOfTheGameCatalogueHoldsEveryIndexTwice()
    {
        using var game = new GameSceneFixture();
        // Called before the first deal, so the bag is still untouched and this call alone fills
        // it.
        game.UI.UpdateBlockSetList();
        int n = game.Catalogue.Count;
        Assert.Equal(n, Const.BLOCK_SET_COUNT);
        // Builds 0, 0, 1, 1, 2, 2 and so on up to n - 1 and compares it with the sorted bag,
        // whatever order the shuffle gave.
        Assert.Equal(Enumerable.Range(0, n).SelectMany(i => new[] { i, i }), game.UI.BlockSetList.Order());
        // A bag that still holds indices is not refilled.
        var before = game.UI.BlockSetList.ToArray();
        game.UI.UpdateBlockSetList();
        Assert.Equal(before, game.UI.BlockSetList);
    }

    /// <summary>
    /// Appends the catalogue index of each piece in the tray. Needs a dealt tray, because an empty
    /// slot has no piece to look up.
    /// </summary>
    private static void Record(GameSceneFixture game, List<int> drawn)
    {
        foreach (var p in game.UI.Previews) drawn.Add(game.Catalogue.IndexOf(p.BlockSetData!));
    }

    [Fact]
    public void FreshTrayThatFitsNowhereIsReDealtOnceWithTheOneCellPiece()
    {
        using var game = new GameSceneFixture(shapes: [ONE, LINE5, COLUMN5]);
        game.StepToFirstDeal();
        game.FillBoard(SingleHoles);
        game.Step();
        // 1 + i % 2 gives 1, 2, 1, so the tray holds only five-cell pieces and nothing in it fits
        // a single hole.
        for (int i = 0; i < 3; i++) game.UI.SetPreview(i, game.Catalogue[1 + i % 2]);

        // Passed true, the check is expected to answer a tray that fits nowhere with a new deal
        // instead of the end of the game.
        game.UI.CheckRemovable(true);

        // The new deal puts catalogue entry 0 in the first slot. One cell fits any single hole, so
        // the game goes on.
        Assert.Same(game.Catalogue[0], game.Preview(0).BlockSetData);
        Assert.True(game.Preview(0).IsRemovable);
        Assert.False(game.Context.IsGameOver);
    }

    [Fact]
    public void ReDealThatStillFitsNowhereEndsTheGameWithoutAnotherReDeal()
    {
        using var game = new GameSceneFixture(shapes: [ONE, LINE5, COLUMN5]);
        game.StepToFirstDeal();
        game.FillBoard(Full);
        // Emptying the slots by hand makes the check see a used-up tray. It then deals, where a
        // tray with a piece left would end the game.
        foreach (var p in game.UI.Previews) p.SetBlockSet(null);
        // The first deal took three of the six indices, which leaves exactly one more deal in this
        // bag.
        Assert.Equal(3, game.UI.BlockSetList.Count);

        Events.Game.OnCheckPreviewBlocks.Invoke();

        // A deal of the three left in the bag, then one re-deal: the one-cell piece in slot 0 and two
        // more from a fresh bag of six (the re-deal's own bag, so that a re-deal shifts no later deal).
        Assert.Same(game.Catalogue[0], game.Preview(0).BlockSetData);
        Assert.Empty(game.UI.BlockSetList);
        // Slot 0 is fixed, so only two of the six are drawn and four remain.
        Assert.Equal(4, game.UI.Model.ReDealBag.Count);
        Assert.True(game.Context.IsGameOver);
        Assert.All(game.UI.Previews, p => Assert.False(p.IsRemovable));
    }

    /// <summary>
    /// Counterpart of the empty tray: while one piece is left, no deal is due, so a piece without
    /// room ends the game and the tray stays as it was.
    /// </summary>
    [Fact]
    public void TrayWithPiecesLeftThatFitNowhereEndsTheGameAtOnce()
    {
        using var game = new GameSceneFixture(shapes: [ONE, LINE5, COLUMN5]);
        game.StepToFirstDeal();
        game.FillBoard(SingleHoles);
        // LINE5 needs five free cells in a row, and SingleHoles never offers two.
        game.UI.SetPreview(0, game.Catalogue[1]);
        game.Preview(1).SetBlockSet(null);
        game.Preview(2).SetBlockSet(null);

        Events.Game.OnCheckPreviewBlocks.Invoke();

        Assert.True(game.Context.IsGameOver);
        Assert.Same(game.Catalogue[1], game.Preview(0).BlockSetData);
        Assert.Null(game.Preview(1).BlockSetData);
    }

    /// <summary>
    /// During a fall the board is in between two states, so a tray check may mark pieces as unfit
    /// but must not end the game. The check after the fall has settled decides.
    /// </summary>
    [Fact]
    public void TrayCheckWhileAFallHasNotSettledLeavesTheEndToTheSettle()
    {
        using var game = new GameSceneFixture(shapes: [ONE, "XX"]);
        game.StepToFirstDeal();
        // Seven cells in every row, the hole at a different column in each.
        game.FillBoard("X.XXXXXX", "XX.XXXXX", "XXX.XXXX", "XXXX.XXX", "XXXXX.XX", "XXXXXX.X", "XXXXXXX.", ".XXXXXXX");
        game.UI.SetPreview(0, game.Catalogue[1]);
        game.Preview(1).SetBlockSet(null);
        game.Preview(2).SetBlockSet(null);
        // Falling left closes the hole in each row: columns 0 to 6 become full and only column 7
        // stays empty, one cell wide, so the two-cell piece has no room.
        game.Board.Fall(FallingType.LEFT);
        game.Step();

        // A drop placed during the fall reports: the compacted rows leave no room for the piece until the
        // seven columns the fall completed are cleared.
        Events.Game.OnCheckPreviewBlocks.Invoke();
        Assert.False(game.Context.IsGameOver);
        Assert.False(game.Preview(0).IsRemovable);

        // RunUntil gives up after 300 steps, so a fall that never settles fails here instead of
        // hanging the run.
        Assert.True(game.Host.RunUntil(() => game.Board.FallingBlockCount == 0, 300));
        // Leaves time for the seven columns to be cleared and the tray to be checked again on the
        // board they leave behind.
        game.StepSeconds(1f);
        Assert.False(game.Context.IsGameOver);
        Assert.True(game.Preview(0).IsRemovable);
        // No piece was placed, so the score comes from the clear alone, counted as one clear of
        // seven lines.
        Assert.Equal(Board.LineScore(7), game.UI.Score);
    }

    /// <summary>
    /// The opposite outcome of the test before: nothing is cleared, so the check that was put off
    /// until the settle must end the game itself.
    /// </summary>
    [Fact]
    public void FallThatLeavesNoRoomEndsTheGameWhenItHasSettled()
    {
        using var game = new GameSceneFixture(shapes: [ONE, "XX\nXX"]);
        game.StepToFirstDeal();
        // Columns 0, 2, 4 and 6 hold seven cells each, so no square fits beside them; the cell at the top of
        // column 3 falls to the bottom and completes nothing.
        game.FillBoard("...X....", "X.X.X.X.", "X.X.X.X.", "X.X.X.X.", "X.X.X.X.", "X.X.X.X.", "X.X.X.X.", "X.X.X.X.");
        // The 2 x 2 square needs two neighbouring free columns over two rows. Row 0 is free, but
        // from row 1 down one of any two neighbours is an even column, and columns 0 to 6 of those
        // are filled.
        game.UI.SetPreview(0, game.Catalogue[1]);
        game.Preview(1).SetBlockSet(null);
        game.Preview(2).SetBlockSet(null);
        game.Board.Fall(FallingType.DOWN);
        game.Step();
        Events.Game.OnCheckPreviewBlocks.Invoke();
        Assert.False(game.Context.IsGameOver);

        // No further event is raised by the test, so the end can only come from the fall settling.
        Assert.True(game.Host.RunUntil(() => game.Context.IsGameOver, 300));
        Assert.Equal(0, game.Board.FallingBlockCount);
        // Row 7 is the bottom row. The cell that started in row 0 of column 3 has landed there.
        Assert.True(game.Board[7, 3].IsFilled);
    }

    [Theory]
    [InlineData(12, "12")]
    [InlineData(1205, "1,205")]
    [InlineData(1234567, "1,234,567")]
    public void ScoreTextUsesThousandsSeparators(int points, string text)
    {
        using var game = new GameSceneFixture();
        // Nothing is stored as the best score yet, so these points are also a new record and both
        // labels show the same text.
        game.UI.OnAddScore(points);
        Assert.Equal(text, game.UI.RecordText.Text);
        Assert.Equal(text, game.UI.BestText.Text);
    }

    [Fact]
    public void BestScoreIsStoredOnlyWhenBeaten()
    {
        var store = new CountingPreferences();
        // The store and the old record have to be in place before the scene starts, because the UI
        // reads the best score while starting.
        using var game = new GameSceneFixture(prepare: host =>
        {
            host.Services.Preferences = store;
            Vars.Set(GameUI.BEST_RECORD, 12);
        });
        // Taken after the start, so the write that seeded the record is not counted against the
        // game.
        int writes = store.Writes;
        Assert.Equal("12", game.UI.BestText.Text);
        Assert.Equal("0", game.UI.RecordText.Text);

        // 0 + 12 only equals the stored 12. A tie is not a new record, so nothing is written.
        game.UI.OnAddScore(12);
        Assert.Equal(writes, store.Writes);
        Assert.Equal("12", game.UI.RecordText.Text);
        Assert.Equal("12", game.UI.BestText.Text);

        // 12 + 1 = 13 beats 12, and that costs exactly one write.
        game.UI.OnAddScore(1);
        Assert.Equal(writes + 1, store.Writes);
        Assert.Equal(13, Vars.Get(GameUI.BEST_RECORD, 0));
        Assert.Equal("13", game.UI.BestText.Text);
    }

    [Fact]
    public void StoredBestScoreThatIsNotAnIntegerReadsAsZero()
    {
        // A text is stored where an integer is expected. Reading falls back to 0, so the next
        // points count as a record and replace the text.
        using var game = new GameSceneFixture(prepare: _ => Vars.Set(GameUI.BEST_RECORD, "lots"));
        Assert.Equal("0", game.UI.BestText.Text);
        game.UI.OnAddScore(5);
        Assert.Equal(5, Vars.Get(GameUI.BEST_RECORD, 0));
    }

    [Fact]
    public void DataFolderThatCannotBeWrittenLeavesTheGamePlayable()
    {
        // An ordinary file stands where the preferences path needs a folder, so saving below it
        // fails. The random name keeps parallel runs apart.
        string blocker = Path.Combine(Path.GetTempPath(), "game-ui-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            // Collects what the preferences report, so the test can tell that a save was really
            // tried and failed.
            var warnings = new StringWriter();
            using var game = new GameSceneFixture(shapes: [ONE], prepare: host =>
                host.Services.Preferences = new FilePreferences(Path.Combine(blocker, "preferences.json"), warnings));
            game.StepToFirstDeal();
            // Each one-cell drop scores one point and completes no line, so two drops make 2. The
            // wait after each lets the placing finish before the next.
            game.Drop(0, 3, 3);
            game.StepSeconds(0.3f);
            game.Drop(1, 4, 4);
            game.StepSeconds(0.3f);

            Assert.Equal("2", game.UI.RecordText.Text);
            Assert.Equal("2", game.UI.BestText.Text);
            // The value is still readable although it never reached the disk: the failed save does
            // not lose it for this run.
            Assert.Equal(2, Vars.Get(GameUI.BEST_RECORD, 0));
            Assert.NotEqual("", warnings.ToString());
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before this runs. The
            // file goes even when an assertion failed.
            File.Delete(blocker);
        }
    }

    /// <summary>
    /// The slider is moved by a tween, and the unlock hangs on the end of that tween, not on the
    /// moment the count is reported.
    /// </summary>
    [Fact]
    public void ItemUnlocksWhenTheSliderTweenReachingThirtyCompletes()
    {
        using var game = new GameSceneFixture();
        var button = game.UI.ArrowItem.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        // An enabled grayscale effect is the locked look and goes together with a button that
        // cannot be pressed.
        Assert.All(Effects(game), e => Assert.True(e.Enabled));

        Events.Game.OnFilledBlockCount.Invoke(29);
        game.StepSeconds(0.35f);
        Assert.Equal(29f, game.UI.Slider.Value, 3);
        Assert.False(button.Interactable);

        // 29 + 5 would be 34, but the slider stops at its maximum of 30.
        Events.Game.OnFilledBlockCount.Invoke(5);
        // The tween is still under way at 0.15 s, so the item must stay locked even though enough
        // cells are already counted.
        game.StepSeconds(0.15f);
        Assert.False(button.Interactable);
        game.StepSeconds(0.2f);
        Assert.Equal(30f, game.UI.Slider.Value);
        Assert.True(button.Interactable);
        Assert.All(Effects(game), e => Assert.False(e.Enabled));

        // A full slider takes no more tweens.
        Events.Game.OnFilledBlockCount.Invoke(4);
        Assert.False(Tweens.IsTweening(game.UI.Slider));
    }

    [Fact]
    public void UsingTheItemMakesCellsFallThenRelocksWithANewDirection()
    {
        // The fixed seed makes the drawn directions repeatable, which the count of different
        // directions at the end depends on.
        using var game = new GameSceneFixture(seed: 7);
        game.StepToFirstDeal();
        game.FillBoard(
            "........",
            "...X....",
            "........",
            "..X.....",
            "........",
            "........",
            "X.......",
            "........");
        game.Step();
        // Setting the value and calling UpdateItem unlocks the item at once, without filling lines
        // or waiting for the tween.
        game.UI.Slider.Value = 30f;
        game.UI.UpdateItem(false);
        var before = game.UI.ItemType;
        var button = game.UI.ArrowItem.GetComponent<Button>()!;

        var directions = new HashSet<FallingType> { before };
        game.Tap(game.UI.ArrowItem.Transform);
        Assert.True(game.Board.FallingBlockCount > 0);
        // Using the item starts the slider's way back to zero. The button locks only when that has
        // finished, so right after the tap it is still active.
        Assert.True(button.Interactable);
        game.StepSeconds(0.3f);
        Assert.Equal(0f, game.UI.Slider.Value);
        Assert.False(button.Interactable);
        Assert.All(Effects(game), e => Assert.True(e.Enabled));
        Assert.Equal(Angle(game.UI.ItemType), game.UI.ArrowImage.LocalRotation);
        // The cells must have landed and input must be back before the board is counted and the
        // item is used again.
        game.Host.RunUntil(() => game.Board.FallingBlockCount == 0 && game.Context.IsInputEnabled, 600);
        int filledAfter = game.BoardState().Cast<bool>().Count(b => b);
        // Three cells were set and three cannot complete a line, so a fall may move them but must
        // neither lose nor double one.
        Assert.Equal(3, filledAfter);

        // Each use draws the direction again; over a few uses more than one direction comes up.
        for (int i = 0; i < 12; i++)
        {
            game.UI.Slider.Value = 30f;
            game.UI.UpdateItem(false);
            game.Tap(game.UI.ArrowItem.Transform);
            // Long enough for the slider to run back and the item to lock again. By then the new
            // direction is in place, and the next round may set the slider once more.
            game.StepSeconds(0.35f);
            directions.Add(game.UI.ItemType);
            Assert.Equal(Angle(game.UI.ItemType), game.UI.ArrowImage.LocalRotation);
        }
        Assert.True(directions.Count > 1);
    }

    /// <summary>
    /// Expected rotation of the arrow image in degrees, a quarter turn per direction starting from
    /// RIGHT at 0. The last arm takes DOWN.
    /// </summary>
    private static float Angle(FallingType type) => type switch
    {
        FallingType.LEFT => 180f,
        FallingType.RIGHT => 0f,
        FallingType.UP => 90f,
        _ => 270f,
    };

    /// <summary>
    /// Collects the grayscale effects below the item. The check for an empty list matters, because
    /// Assert.All passes when there is nothing to look at.
    /// </summary>
    private static List<GrayscaleEffect> Effects(GameSceneFixture game)
    {
        var list = new List<GrayscaleEffect>();
        game.UI.ArrowItem.GetComponentsInChildren(list);
        Assert.NotEmpty(list);
        return list;
    }

    [Fact]
    public void RewardedDiscardCountsUpToThreeThenStopsOffering()
    {
        using var game = new GameSceneFixture(shapes: [ONE, LINE5, COLUMN5]);
        // Without a rewarded advertisement that is ready there is nothing to offer, so this is set
        // before the pieces are checked.
        game.Host.Ads.RewardedReady = true;
        game.StepToFirstDeal();
        game.FillBoard(SingleHoles);
        game.Step();

        for (int used = 0; used < Const.MAX_REWARDED_COUNT; used++)
        {
            // Slots 0 and 1 hold pieces without room and slot 2 the one that fits. That last piece
            // keeps the game from ending while the others are offered for discard.
            game.UI.SetPreview(0, game.Catalogue[1]);
            game.UI.SetPreview(1, game.Catalogue[2]);
            game.UI.SetPreview(2, game.Catalogue[0]);
            game.UI.CheckRemovable(false);
            Assert.False(game.Preview(0).IsRemovable);
            // The offer comes up with a delay after the check, so it is looked for only after half
            // a second.
            game.StepSeconds(0.55f);
            var ads = game.Preview(0).AdsInfo;
            Assert.True(ads.GO!.ActiveSelf);
            Assert.True(ads.Root!.ActiveSelf);
            Assert.Equal($"{used}/3", ads.Count!.Text);

            game.Tap(ads.Button!.Transform);
            Assert.True(game.Host.Ads.IsShowingRewarded);
            // The piece goes and the count rises only once the advertisement has been completed.
            // Tapping the button merely shows it.
            game.Host.Ads.CompleteRewarded();
            Assert.Null(game.Preview(0).BlockSetData);
            Assert.Equal(used + 1, game.Context.RewardedCount);
            Assert.False(game.Context.IsGameOver);
            game.StepSeconds(0.55f);
            // The count belongs to the game and not to the slot: after the first discard, slot 1
            // shows "1/3" too.
            Assert.Equal($"{used + 1}/3", game.Preview(1).AdsInfo.Count!.Text);
        }

        game.UI.SetPreview(0, game.Catalogue[1]);
        game.UI.CheckRemovable(false);
        // Twice the usual wait, so an offer that merely came late would still be caught.
        game.StepSeconds(1.1f);
        Assert.False(game.Preview(0).AdsInfo.Root!.ActiveSelf);
        Assert.False(game.Preview(0).AdsInfo.Button!.Interactable);
    }

    [Fact]
    public void DiscardingTheLastPieceDealsANewTray()
    {
        using var game = new GameSceneFixture(shapes: [ONE, LINE5, COLUMN5]);
        game.Host.Ads.RewardedReady = true;
        game.StepToFirstDeal();
        game.FillBoard(SingleHoles);
        game.UI.SetPreview(0, game.Catalogue[1]);
        game.Preview(1).SetBlockSet(null);
        game.Preview(2).SetBlockSet(null);
        // Set by hand to bring up the offer. Running the tray check here would end the game, since
        // the only piece left has no room.
        game.Preview(0).IsRemovable = false;
        game.StepSeconds(0.55f);

        game.Tap(game.Preview(0).AdsInfo.Button!.Transform);
        game.Host.Ads.CompleteRewarded();

        // The discard emptied the tray, which counts like placing the last piece: all three slots
        // are dealt again.
        Assert.All(game.UI.Previews, p => Assert.NotNull(p.BlockSetData));
        Assert.Equal(1, game.Context.RewardedCount);
    }

    [Fact]
    public void GameOverStopsTheMusicThenGreysTheBoardThenShowsTheScore()
    {
        using var game = new GameSceneFixture(shapes: [ONE, LINE5, COLUMN5]);
        game.Host.Ads.RewardedReady = true;
        game.StepToFirstDeal();
        game.UI.OnAddScore(1205);
        game.FillBoard(Full);
        game.Step();
        Assert.True(game.UI.BgmSFX!.Enabled);
        Assert.False(game.UI.GameOverSFX!.Enabled);
        // The number of plays so far, so the assertion below measures only what the end of the
        // game adds.
        int gameOverPlays = game.Sounds("GameOver");

        game.UI.CheckRemovable(false);

        Assert.True(game.Context.IsGameOver);
        Assert.False(game.UI.BgmSFX.Enabled);
        Assert.True(game.UI.GameOverSFX.Enabled);
        Assert.Equal(gameOverPlays + 1, game.Sounds("GameOver"));
        Assert.All(game.UI.Previews, p => Assert.False(p.AdsInfo.Button!.Interactable));
        Assert.False(game.UI.ArrowItem.GetComponent<Button>()!.Interactable);
        // Nothing is grey yet: the grey-out starts 0.2 s later.
        Assert.DoesNotContain(Cells(game), b => b.GrayScaleShader!.Enabled);
        Assert.Null(SceneObject.FindObjectOfType<MsgPopup>());

        // 0.3 s is past the 0.2 s delay, so some cells are grey, but far from the time of the
        // message.
        game.StepSeconds(0.3f);
        Assert.Contains(Cells(game), b => b.GrayScaleShader!.Enabled);
        Assert.Null(SceneObject.FindObjectOfType<MsgPopup>());

        // 64 filled cells: the message comes 0.5 + 64 x 0.05 s after the call.
        game.StepSeconds(0.5f + 64 * 0.05f - 0.3f + 0.05f);
        var popup = SceneObject.FindObjectOfType<MsgPopup>();
        Assert.NotNull(popup);
        Assert.Equal("SCORE: 1,205", popup!.MsgText!.Text);
        Assert.All(Cells(game), b => Assert.Equal(1f, b.GrayScaleShader!.Strength, 3));
        // No discard is offered after the end.
        game.StepSeconds(0.6f);
        Assert.All(game.UI.Previews, p => Assert.False(p.AdsInfo.Root!.ActiveSelf));

        // Closing the message restarts: a fresh game scene.
        var oldUI = game.UI;
        game.StepSeconds(0.3f);
        popup.CloseButton!.GetComponent<Button>()!.Click();
        game.StepSeconds(0.3f);
        game.Step(2);
        Assert.NotSame(oldUI, game.UI);
        Assert.False(game.Context.IsGameOver);
        Assert.Equal("0", game.UI.RecordText.Text);
        // The best score comes from the stored value and so outlives the scene, while the running
        // score starts at 0.
        Assert.Equal("1,205", game.UI.BestText.Text);
        // Less than a second has passed in the new scene, so its first deal is still to come.
        Assert.All(game.UI.Previews, p => Assert.Null(p.BlockSetData));
    }

    [Fact]
    public void SliderTweenEndingAfterGameOverLeavesTheItemLocked()
    {
        using var game = new GameSceneFixture(shapes: [ONE, LINE5, COLUMN5]);
        game.StepToFirstDeal();
        game.UI.Slider.Value = 28f;
        // 28 + 4 is cut to 30, and the tween that would unlock the item is still running when the
        // game ends below.
        Events.Game.OnFilledBlockCount.Invoke(4);
        game.FillBoard(Full);
        game.UI.CheckRemovable(false);
        Assert.True(game.Context.IsGameOver);

        game.StepSeconds(0.35f);
        // The tween does run to its end, so the item stays locked because the game is over and not
        // because the slider stopped.
        Assert.Equal(30f, game.UI.Slider.Value);
        Assert.False(game.UI.ArrowItem.GetComponent<Button>()!.Interactable);
        Assert.All(Effects(game), e => Assert.True(e.Enabled));
    }

    [Fact]
    public void TrayCheckAfterGameOverStartsNoSecondEnd()
    {
        using var game = new GameSceneFixture(shapes: [ONE, LINE5, COLUMN5]);
        game.StepToFirstDeal();
        game.FillBoard(Full);
        game.UI.CheckRemovable(false);
        // A gravity fall that settles later, or a discard that completes later, asks for the check again.
        game.FillBoard(SingleHoles);
        // An empty tray on a board with room for one cell would normally be dealt again. After the
        // end it must stay empty.
        foreach (var p in game.UI.Previews) p.SetBlockSet(null);
        Events.Game.OnCheckPreviewBlocks.Invoke();

        Assert.All(game.UI.Previews, p => Assert.Null(p.BlockSetData));
        // Longer than the 3.7 s a message takes on a full board, so a second end would have opened
        // its popup by now.
        game.StepSeconds(5f);
        var popups = new List<MsgPopup>();
        // Counts the popups in the layer, since FindObjectOfType returns a single object and would
        // hide a second one.
        SceneObject.Find(PopupManager.LAYER_NAME)!.GetComponentsInChildren(popups);
        Assert.Single(popups);
    }

    /// <summary>
    /// Lists the cells row by row, the row index first as the board's indexer expects it.
    /// </summary>
    private static List<Block> Cells(GameSceneFixture game)
    {
        var list = new List<Block>();
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                list.Add(game.Board[r, c]);
        return list;
    }

    [Fact]
    public void PauseResumeKeepsTheGameAndRestartReloadsIt()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        // Points are needed here: with a score of 0 the restart would go ahead without asking.
        game.UI.OnAddScore(40);
        var ui = game.UI;
        var pause = Find<Button>("PauseButton");

        game.Tap(pause.Transform);
        var popup = SceneObject.FindObjectOfType<PausePopup>()!;
        Assert.NotNull(popup);
        // The popup has to finish opening before its button is used. The same wait follows each
        // opening and closing here.
        game.StepSeconds(0.35f);
        popup.ResumeButton!.Click();
        game.StepSeconds(0.35f);
        // The same UI object means that resuming did not reload the scene.
        Assert.Same(ui, game.UI);
        Assert.Equal("40", game.UI.RecordText.Text);
        Assert.Null(SceneObject.FindObjectOfType<PausePopup>());

        game.Tap(pause.Transform);
        game.StepSeconds(0.35f);
        SceneObject.FindObjectOfType<PausePopup>()!.RestartButton!.Click();
        // A game with points asks before it ends.
        game.StepSeconds(0.35f);
        SceneObject.FindObjectOfType<MsgPopup>()!.OnClickOk();
        game.StepSeconds(0.6f);
        Assert.NotSame(ui, game.UI);
        Assert.Equal("0", game.UI.RecordText.Text);
        Assert.Equal("40", game.UI.BestText.Text);
    }

    [Fact]
    public void BackKeyDuringThePopupAnimationClosesItOnceAndResumes()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var ui = game.UI;
        var shapes = game.UI.Previews.Select(p => p.BlockSetData).ToArray();
        game.Tap(Find<Button>("PauseButton").Transform);
        // Pressed right after the tap, while the popup is still opening. The two presses that
        // follow fall into its closing.
        game.Host.PressKey(Key.Back);
        game.Step();
        game.Host.PressKey(Key.Back);
        game.Step();
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.4f);
        // Closed by the back key, the pause popup resumes: the same game, and the presses during its closing
        // neither restart it nor open the popup again.
        Assert.Same(ui, game.UI);
        Assert.Equal(shapes, game.UI.Previews.Select(p => p.BlockSetData));
        Assert.Null(SceneObject.FindObjectOfType<PausePopup>());
        // Taken once things are quiet. One more second without a further load rules out a restart
        // that was only delayed.
        int loads = game.World.Scenes.LoadCount;
        game.StepSeconds(1f);
        Assert.Equal(loads, game.World.Scenes.LoadCount);
    }

    [Fact]
    public void BackKeyOnTheBoardPausesAndAgainResumesTheSameGame()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        // A placed piece gives the game a score, so a resume that secretly restarted would show in
        // the label.
        game.Drop(0, 4, 4);
        game.StepSeconds(0.5f);
        var ui = game.UI;
        string score = ui.RecordText.Text;

        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.4f);
        Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());
        Assert.False(PopupManager.Instance.IsEmpty);

        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.4f);
        Assert.Null(SceneObject.FindObjectOfType<PausePopup>());
        Assert.Same(ui, game.UI);
        Assert.Equal(score, game.UI.RecordText.Text);

        // And again: pausing works every time.
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.4f);
        Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());
    }

    [Fact]
    public void BackKeyWhileADropIsPlacedPausesOnceInputIsBack()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        game.PickUp(0);
        game.MovePivotTo(0, 4, 4);
        // Letting go starts the placing, and input stays off until it is done.
        game.Release();
        Assert.False(game.Context.IsInputEnabled);
        game.Host.PressKey(Key.Back);
        game.Step();
        // The key is neither obeyed at once nor lost: the popup is absent on the next frame and
        // there as soon as input is back.
        Assert.Null(SceneObject.FindObjectOfType<PausePopup>());
        game.StepSeconds(0.5f);
        Assert.True(game.Context.IsInputEnabled);
        Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());
    }

    [Fact]
    public void BackKeyAtGameOverOpensNoPausePopupAndClosesTheScoreMessageToANewGame()
    {
        using var game = new GameSceneFixture(shapes: [ONE, LINE5]);
        game.StepToFirstDeal();
        game.FillBoard(Full);
        game.UI.CheckRemovable(false);
        Assert.True(game.Context.IsGameOver);
        var ui = game.UI;
        // Pressed in the gap between the end and the score message, when no popup is open and a
        // pause would otherwise be possible.
        game.Host.PressKey(Key.Back);
        game.Step();
        Assert.Null(SceneObject.FindObjectOfType<PausePopup>());
        Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<MsgPopup>() is not null, 600));
        game.StepSeconds(0.4f);
        // Closing the score message by key has the same effect as its button: a new game is
        // loaded.
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.5f);
        Assert.NotSame(ui, game.UI);
        Assert.Null(SceneObject.FindObjectOfType<PausePopup>());
    }

    [Fact]
    public void InterstitialCooldownSkipsTheFirstRestartThenShowsOneEveryMinuteAtMost()
    {
        using var game = new GameSceneFixture();
        var ads = game.Host.Ads;
        ads.InterstitialReady = true;

        // A fresh game begins inside a cooldown, so this restart shows nothing although an
        // advertisement is ready.
        Restart(game);
        Assert.Equal(0, ads.InterstitialShown);

        game.Host.AdvanceRealtime(31);
        Restart(game);
        Assert.Equal(1, ads.InterstitialShown);
        var ui = game.UI;
        game.Step(5);
        Assert.Same(ui, game.UI); // the reload waits for the advertisement to close
        ads.CloseInterstitial();
        game.Step(2);
        Assert.NotSame(ui, game.UI);

        // 50 s is short of the minute that runs after a shown advertisement, so this restart is
        // skipped.
        game.Host.AdvanceRealtime(50);
        Restart(game);
        Assert.Equal(1, ads.InterstitialShown);

        // 50 + 15 = 65 s is past the minute. It only works out because the skipped restart did not
        // start the cooldown anew.
        game.Host.AdvanceRealtime(15);
        Restart(game);
        Assert.Equal(2, ads.InterstitialShown);
        ads.CloseInterstitial();
        game.Step(2);
    }

    [Fact]
    public void RestartWithNoInterstitialReadyReloadsAndStartsTheCooldown()
    {
        using var game = new GameSceneFixture();
        Restart(game);
        // Takes the clock past the opening cooldown, so the next restart asks for an advertisement
        // and finds none ready.
        game.Host.AdvanceRealtime(31);
        var ui = game.UI;
        Restart(game);
        Assert.NotSame(ui, game.UI);
        Assert.Equal(Time.Realtime + G.InterstitialAdResetTime, G.InterstitialAdAvailableTime, 0);
        // A little of the 60 s is already used by the frames stepped since the restart, hence a
        // range instead of an exact value.
        Assert.InRange(G.InterstitialAdAvailableTime - Time.Realtime, 59f, 60f);
    }

    // Pause, Restart, and step through the closing animation to the reload (or the advertisement).
    private static void Restart(GameSceneFixture game)
    {
        // Needs a game without points, because with points the popup asks first and the reload
        // would not come. If an advertisement is shown, the caller has to close it before the new
        // scene loads.
        game.Tap(Find<Button>("PauseButton").Transform);
        game.StepSeconds(0.35f);
        SceneObject.FindObjectOfType<PausePopup>()!.RestartButton!.Click();
        game.StepSeconds(0.3f);
        game.Step(2);
    }

    [Fact]
    public void BannerIsShownOnceTheServiceIsInitialisedAndRemovedWithTheScreen()
    {
        // The service is switched off before the scene starts, so the banner cannot be shown
        // during the start.
        using var game = new GameSceneFixture(prepare: host => host.Ads.IsInitialized = false);
        var ads = game.Host.Ads;
        game.StepSeconds(2f);
        Assert.False(ads.IsBannerShown);
        ads.IsInitialized = true;
        // The screen looks for the service again about once a second, so it needs no event when
        // the service becomes ready.
        game.StepSeconds(1.05f);
        Assert.True(ads.IsBannerShown);

        game.UI.SceneObject.SetActive(false);
        Assert.False(ads.IsBannerShown);
    }

    [Fact]
    public void ClicksWhileInputIsOffGoNowhere()
    {
        using var game = new GameSceneFixture(shapes: [ONE]);
        game.StepToFirstDeal();
        game.Context.IsInputEnabled = false;
        var selected = 0;
        // Counts selections through the game's own event, which would fire if the pick-up got
        // through.
        Events.Game.OnPreviewSelected.Add(_ => selected++);

        game.PickUp(1);
        game.Release();
        game.Tap(Find<Button>("PauseButton").Transform);
        // The item is unlocked first, so only the switched-off input can keep the tap from using
        // it.
        game.UI.Slider.Value = 30f;
        game.UI.UpdateItem(false);
        var item = game.UI.ItemType;
        game.Tap(game.UI.ArrowItem.Transform);
        game.StepSeconds(0.4f);

        Assert.Equal(0, selected);
        Assert.Null(SceneObject.FindObjectOfType<PausePopup>());
        // A used item would have run its slider back to 0 within the 0.4 s.
        Assert.Equal(30f, game.UI.Slider.Value);
        Assert.Equal(item, game.UI.ItemType);
    }

    [Theory]
    [InlineData(new string[0], "no piece shapes")]
    [InlineData(new[] { "XX", "X" }, "not the one-cell piece")]
    [InlineData(new[] { ".", "X" }, "not the one-cell piece")]
    public void GameWithoutTheOneCellPieceFirstRefusesToStart(string[] shapes, string reason)
    {
        // The scene is not started by the constructor, so the exception comes from the Start call
        // that the assertion watches.
        using var game = new GameSceneFixture(shapes: shapes, start: false);
        var e = Assert.Throws<InvalidOperationException>(() => game.Start(BlockPuzzleGame.GAME_SCENE));
        Assert.Contains(reason, e.Message);
        // The message must name the resource to correct as well as the reason.
        Assert.Contains("\"BlockSet\"", e.Message);
    }

    /// <summary>
    /// Looks up a component by the name of its object. A missing object or component fails with
    /// both names instead of a null reference later in the test.
    /// </summary>
    private static T Find<T>(string name) where T : Component =>
        SceneObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");
}
