/*
 * Tests one tray slot: how it lays out a shape, lifts it when picked up, glides back after a drop,
 * and offers a rewarded advertisement to discard a piece that no longer fits. GameFixture supplies
 * the board, the slots, a recorded list of events and sounds, and a controllable advertisement
 * service. A typical test gives a slot a shape, drives the pointer with PickUp, MovePivotTo,
 * Release or Drop, then steps 6 frames (0.1 s) for the motion to end. The discard control is
 * refreshed by a repeated check, so its tests step 30 frames (0.5 s) to reach the next pass.
 */
using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class PreviewTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Allows a distance of 0.001, since positions that come out of tweens and scaled parents carry
    /// rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The root lies at -41.5 times the columns and +41.5 times the rows. The marker is at the
    /// centre of cell (rows / 2, columns / 2) plus 230 in height: for the 2 by 2 shape that is cell
    /// (1, 1), x = -83 + 1.5 * 83 = 41.5 and y = 83 - 1.5 * 83 + 230 = 188.5.
    /// </summary>
    [Theory]
    [InlineData("X", -41.5f, 41.5f, 0f, 230f, 1)]
    [InlineData("XX\nXX", -83f, 83f, 41.5f, 188.5f, 4)]
    [InlineData("XXX\n.X.", -124.5f, 83f, 0f, 188.5f, 4)]
    [InlineData("XXXXX\nXXXXX\nXXXXX\nXXXXX\nXXXXX", -207.5f, 207.5f, 0f, 230f, 25)]
    public void ShapeIsCentredAndThePivotMarkerSitsOnItsPivotCell(string shape, float rootX, float rootY, float cursorX, float cursorY, int cells)
    {
        var preview = game.Preview(0);
        var data = game.Give(0, shape);
        Near(new Vector3(rootX, rootY, 0f), preview.Root.LocalPosition);
        Near(new Vector3(cursorX, cursorY, 0f), preview.Cursor.LocalPosition);
        Assert.Equal(cells, preview.BlockCount);
        // Looks at all 25 cells, as those outside the shape must be off too. The size tests come
        // first so that Data is not indexed past its bounds.
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++)
                Assert.Equal(r < data.VCount && c < data.HCount && data.Data[r, c], preview.Blocks[r, c].SceneObject.ActiveSelf);
        Assert.All(preview.AvailableBlocks, b => Assert.Same(preview.CurrentSprite, b.TileSprite));
        Assert.Contains(preview.CurrentSprite!.Name, new[] { "01", "02", "03", "04", "05", "06", "07", "08" });

        // In the dragged pose the marker is the centre of the pivot cell.
        game.PickUp(0);
        game.Step(6);
        Near(preview.Blocks[data.VCount / 2, data.HCount / 2].Transform.Position, preview.Cursor.Position);
    }

    [Fact]
    public void PickUpLiftsAndGrowsThePieceAndDrawsItAboveTheOtherSlots()
    {
        var preview = game.Preview(0);
        game.Give(0, "XX");
        game.PickUp(0);
        Assert.True(preview.IsDragging);
        Assert.Equal(1, game.Sounds("Pick"));
        Assert.Equal(["PreviewSelected Preview1"], game.Events);
        // The last sibling is drawn on top, so the held piece covers the other slots.
        Assert.Equal(preview.Transform.Parent!.ChildCount - 1, preview.Transform.GetSiblingIndex());
        game.Step(6);
        Assert.Equal(Const.MOUSE_OFFSET_Y, preview.Offset.LocalPosition.Y, 3);
        Assert.Equal(Vector3.One, preview.Offset.LocalScale);
        // The piece as a whole grows to full scale while its single cells shrink to 0.8.
        Assert.All(preview.AvailableBlocks, b => Assert.Equal(0.8f, b.Transform.LocalScale.X, 4));
    }

    [Fact]
    public void RefusedDropGlidesBackWithReturnAndCellsGrowBack()
    {
        var preview = game.Preview(0);
        game.Give(0, "XXX");
        // The pivot of a three-wide piece is its column 3 / 2 = 1, so with the pivot on column 0
        // the left cell falls off the board and the drop is refused.
        game.Drop(0, 4, 0); // left would be -1
        Assert.Equal(1, game.Sounds("Return"));
        Assert.False(preview.IsDragging);
        game.Step(6);
        Near(preview.AncheredPosition, new Vector3(preview.ThisRT.AnchoredPosition, 0f));
        Assert.Equal(0f, preview.Offset.LocalPosition.Y, 3);
        Assert.Equal(0.4f, preview.Offset.LocalScale.X, 4);
        Assert.All(preview.AvailableBlocks, b => Assert.Equal(1f, b.Transform.LocalScale.X, 4));
        Assert.Equal(3, preview.BlockCount);
    }

    [Fact]
    public void PlacedPieceEmptiesTheSlotWhichStillGlidesBackSilently()
    {
        var preview = game.Preview(0);
        game.Give(0, "XXX");
        // The pivot on column 4 puts the piece on columns 3 to 5 of row 4, all free on the empty
        // board.
        game.Drop(0, 4, 4);
        Assert.Null(preview.BlockSetData);
        Assert.Equal(0, preview.BlockCount);
        Assert.Equal(0, game.Sounds("Return"));
        game.Step(6);
        Near(preview.AncheredPosition, new Vector3(preview.ThisRT.AnchoredPosition, 0f));
        Assert.Equal(0.4f, preview.Offset.LocalScale.X, 4);
        Assert.True(preview.IsRemovable); // until the next fit test
    }

    [Fact]
    public void PieceGreyedWhileHeldStillGoesBackToTheTrayWhenLetGo()
    {
        var preview = game.Preview(0);
        game.Give(0, "XX\nXX");
        game.PickUp(0);
        game.MovePivotTo(0, 4, 4);
        // Cells fell while the piece was held; the fit test of the settle finds that it fits nowhere now.
        game.FillBoard("X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X", "X.X.X.X.", ".X.X.X.X");
        // Clearing the flag during a drag must not make the release ignored, or the piece would
        // hang where it was held.
        preview.IsRemovable = false;
        game.Release();
        Assert.False(preview.IsDragging);
        Assert.Null(game.Board.CurrentPreview);
        Assert.Empty(game.FocusedCells());
        Assert.Equal(1, game.Sounds("Return"));
        game.Step(6);
        Near(preview.AncheredPosition, new Vector3(preview.ThisRT.AnchoredPosition, 0f));
        Assert.Equal(0f, preview.Offset.LocalPosition.Y, 3);
        Assert.Equal(0.4f, preview.Offset.LocalScale.X, 4);
        Assert.NotNull(preview.BlockSetData);
    }

    [Fact]
    public void GreyedOrEmptySlotCannotBePickedUp()
    {
        game.Give(0, "X");
        game.Preview(0).IsRemovable = false;
        game.PickUp(0);
        // The press was refused, so the release that follows must be silent as well and not sound
        // as a return.
        game.Release();
        game.PickUp(1); // empty
        game.Release();
        Assert.Equal(0, game.Sounds("Pick"));
        Assert.Equal(0, game.Sounds("Return"));
        Assert.DoesNotContain(game.Events, e => e.StartsWith("PreviewSelected"));
        Assert.False(game.Preview(0).IsDragging);
    }

    [Fact]
    public void PressOnAnEmptySlotThatTheDealFillsDoesNotDragTheNewPiece()
    {
        var preview = game.Preview(0);
        var anchor = preview.ThisRT.AnchoredPosition;
        game.PickUp(0); // empty: ignored, but the press is held on the slot
        game.Give(0, "X"); // the first deal arrives meanwhile
        game.MovePivotTo(0, 3, 3);
        game.Release();
        game.Step(6);
        // Compared exactly: a drag that never began must not move the slot at all.
        Assert.Equal(anchor, preview.ThisRT.AnchoredPosition);
        Assert.False(preview.IsDragging);
        Assert.Empty(game.Events);
        Assert.Equal(0, game.Sounds("Return"));
        Assert.NotNull(preview.BlockSetData);
    }

    [Fact]
    public void PickingUpAgainDuringTheGlideBackRestartsTheLiftFromWhereItIs()
    {
        var preview = game.Preview(0);
        game.Give(0, "XXX");
        game.Drop(0, 4, 0);
        game.Step(2);
        float midway = preview.Offset.LocalPosition.Y;
        // Makes sure that the piece is truly between the two ends; at either end the checks below
        // would prove nothing.
        Assert.InRange(midway, 1f, Const.MOUSE_OFFSET_Y - 1f);
        game.PickUp(0);
        Assert.Equal(midway, preview.Offset.LocalPosition.Y); // the glide back is killed, not completed
        game.Step(1);
        Assert.True(preview.Offset.LocalPosition.Y > midway);
        // 1 + 5 = 6 frames after the new pick-up, the lift is complete again although it began
        // midway.
        game.Step(5);
        Assert.Equal(Const.MOUSE_OFFSET_Y, preview.Offset.LocalPosition.Y, 3);
    }

    [Fact]
    public void PieceCaughtDuringTheGlideBackStaysUnderThePointer()
    {
        var preview = game.Preview(0);
        game.Give(0, "XXX");
        game.Drop(0, 4, 0); // refused: glides back over 0.1 s
        game.Step(2);
        // The pointer does not move after the press, so the slot must stay at this point; a drag
        // reckoned from the slot's home would make it jump.
        var pressedAt = preview.ThisRT.Position;
        game.PickUp(0); // pressed where the piece is now, midway
        game.Step(6);
        Near(pressedAt, preview.ThisRT.Position);
    }

    /// <summary>
    /// Clears the flag by hand, so the slot counts as greyed whatever the board holds.
    /// </summary>
    private void GreyOut(int slot, string shape)
    {
        game.Give(slot, shape);
        game.Preview(slot).IsRemovable = false;
    }

    [Fact]
    public void DiscardControlShowsItsTrueStateFromTheSecondPassAndCountsDiscards()
    {
        game.Host.Ads.RewardedReady = true;
        var preview = game.Preview(0);
        GreyOut(0, "XXX");
        var ads = preview.AdsInfo;
        Assert.False(ads.Root!.ActiveSelf); // hidden again by the set-up after the first pass
        game.Step(30); // 0.5 s after the first pass
        Assert.True(ads.GO!.ActiveSelf);
        Assert.True(ads.Root.ActiveSelf);
        Assert.True(ads.Button!.Interactable);
        Assert.Equal("0/3", ads.Count!.Text);

        // The click alone must start the advertisement and lock the button, so that a second click
        // can't ask for another one.
        ads.Button.Click();
        Assert.True(ads.IsPlaying);
        Assert.False(ads.Button.Interactable);
        Assert.Equal(1, game.Host.Ads.RewardedShown);
        // Real time moves on without a game frame. The 60 checked below counts from the end of the
        // advertisement; counted from the click it would come out 10 short.
        game.Host.AdvanceRealtime(10);
        game.Host.Ads.CompleteRewarded();
        // No frame is stepped after the completion, so the discard, the counter and the event must
        // all happen inside the callback.
        Assert.Null(preview.BlockSetData);
        Assert.False(ads.Root.ActiveSelf);
        Assert.False(ads.IsPlaying);
        Assert.Equal(1, game.Context.RewardedCount);
        Assert.Equal(["CheckPreviewBlocks"], game.Events);
        Assert.Equal(game.Host.World.Clock.Realtime + 60, G.RewardAdAvailableTime, 2);
        game.Step(30);
        Assert.Equal("1/3", ads.Count.Text);
        Assert.False(ads.Root.ActiveSelf); // the slot is empty now
    }

    [Fact]
    public void SkippedAdvertisementKeepsThePieceAndTheButtonUsable()
    {
        game.Host.Ads.RewardedReady = true;
        var preview = game.Preview(1);
        GreyOut(1, "XX");
        game.Step(30);
        preview.AdsInfo.Button!.Click();
        game.Step(30);
        Assert.False(preview.AdsInfo.Root!.ActiveSelf); // hidden while the advertisement runs
        game.Host.Ads.SkipRewarded();
        // The button must work again at once, but the control shows itself only with a later pass
        // of the check, hence the 30 frames below.
        Assert.True(preview.AdsInfo.Button.Interactable);
        Assert.NotNull(preview.BlockSetData);
        Assert.Equal(0, game.Context.RewardedCount);
        Assert.Empty(game.Events);
        game.Step(30);
        Assert.True(preview.AdsInfo.Root.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false, 0, true)]
    [InlineData(false, false, 0, false)]  // no advertisement ready: the outer node hides the control
    [InlineData(true, true, 0, false)]    // game over
    [InlineData(true, false, 3, false)]   // three discards used
    public void DiscardIsOfferedOnlyToAGreyedPieceWhileTheGameLastsAndDiscardsRemain(bool ready, bool gameOver, int used, bool offered)
    {
        game.Host.Ads.RewardedReady = ready;
        game.Context.IsGameOver = gameOver;
        game.Context.RewardedCount = used;
        GreyOut(2, "X");
        game.Give(0, "X"); // fits: never offered
        game.Step(30);
        var ads = game.Preview(2).AdsInfo;
        // Both nodes count. In the second case no advertisement is ready, so the control is unseen
        // while its button is still interactable.
        Assert.Equal(offered, ads.GO!.ActiveInHierarchy && ads.Root!.ActiveInHierarchy);
        // The button follows eligibility alone; readiness only decides whether the control is seen.
        Assert.Equal(!gameOver && used < 3, ads.Button!.Interactable);
        Assert.Equal($"{used}/3", ads.Count!.Text);
        Assert.False(game.Preview(0).AdsInfo.Root!.ActiveSelf);
    }

    [Fact]
    public void IdleTrayWithTheDiscardCheckRunningAllocatesNothing()
    {
        game.Host.Ads.RewardedReady = true;
        game.Give(0, "XX\nXX");
        game.Give(1, "XXX");
        GreyOut(2, "X");
        // 120 frames are 2 s, about four passes of the check at 0.5 s each, so one-time
        // allocations are over before the count starts.
        game.Step(120); // warm-up: every pass of the check has run a few times
        // Counts this thread only, so work that the test runner does on other threads can't
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the check was live during the measurement; an idle one would allocate nothing
        // either.
        Assert.True(game.Preview(2).AdsInfo.Root!.ActiveSelf);
    }
}
