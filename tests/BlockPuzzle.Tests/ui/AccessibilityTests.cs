/*
 * Runs the real game scene in a fixture and checks that the accessibility settings take effect
 * while it is running. The motion tests set ReducedMotion directly on the current world's
 * settings, then compare sampled positions, opacities and effects over a number of frames. The
 * contrast test goes through the popup's button instead, and follows the grid across a restart.
 * Each test first steps to the first deal, so that the scene's objects exist before they are
 * looked up.
 */
using BlockPuzzle.Session;
using Core;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>Reduced motion and the high-contrast board: stored settings, applied at once.</summary>
public sealed class AccessibilityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own game and no
    /// setting carries over.
    /// </summary>
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    private static GameSettings Settings => GameSettings.Of(World.Current);

    /// <summary>
    /// Looked up afresh at each call. The null-forgiving marks only quiet the compiler, so a
    /// missing object ends up as null in the list, which the first test checks for.
    /// </summary>
    private static List<AmbientMotion> Ambient() =>
        [SceneObject.FindObjectOfType<BG>()!, SceneObject.FindObjectOfType<Planet>()!, SceneObject.FindObjectOfType<Highlight>()!];

    // Where every image of the decorative motions stands and how opaque it is now.
    private static List<(float X, float Y, float A)> Poses()
    {
        var images = new List<Image>();
        var poses = new List<(float, float, float)>();
        foreach (var m in Ambient())
        {
            m.SceneObject.GetComponentsInChildren(images, true);
            foreach (var i in images) poses.Add((i.Transform.Position.X, i.Transform.Position.Y, i.Color.A));
        }
        return poses;
    }

    // The two-line clear: row 0 and column 7 lack the top right cell, which the one-cell piece fills.
    private void ClearTwoLines()
    {
        // Columns 0 to 6 of row 0 and rows 1 to 7 of column 7 are filled, so the drop at (0, 7)
        // completes both lines.
        var rows = new string[8];
        rows[0] = "XXXXXXX.";
        for (int r = 1; r < 8; r++) rows[r] = ".......X";
        game.FillBoard(rows);
        game.UI.SetPreview(0, game.Catalogue[0]);
        game.UI.CheckRemovable(false);
        game.Drop(0, 0, 7);
    }

    [Fact]
    public void ReducedMotionStopsTheBackdropAtOnceWhereItBeganAndTurnedOffItMovesAgain()
    {
        game.StepToFirstDeal();
        Assert.DoesNotContain(null, Ambient());
        Assert.All(Ambient(), m => Assert.True(m.IsMoving));
        var before = Poses();
        game.StepSeconds(2f);
        // Shows that the poses do change within 2 s; without this, the equality below would also
        // pass for a backdrop that never moved.
        Assert.NotEqual(before, Poses());

        Settings.ReducedMotion = true;
        // One frame lets the setting reach the motions before the resting poses are taken.
        game.Step();
        var still = Poses();
        game.StepSeconds(5f);
        Assert.Equal(still, Poses());
        Assert.All(Ambient(), m => Assert.False(m.IsMoving));

        Settings.ReducedMotion = false;
        game.StepSeconds(2f);
        Assert.NotEqual(still, Poses());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATwoLineClearShakesAndBurstsOnlyWithoutReducedMotionAndAlwaysShowsItsPoints(bool reduced)
    {
        game.StepToFirstDeal();
        Settings.ReducedMotion = reduced;
        var feedback = SceneObject.FindObjectOfType<ClearFeedback>()!;
        // Taken before the clearing, as the reference that any shake is measured against.
        var boardAt = game.Board.Transform.Position;
        ClearTwoLines();
        int particles = 0;
        bool shaken = false, popped = false;
        // The effects are short-lived, so each frame is sampled and the peak or any sighting is
        // kept; a look at the last frame alone could miss them.
        for (int i = 0; i < 40; i++)
        {
            game.Step();
            particles = Math.Max(particles, feedback.ActiveParticles);
            shaken |= game.Board.Transform.Position != boardAt;
            popped |= feedback.Pops.Any(p => p.Showing);
        }
        Assert.True(popped);
        Assert.Equal(!reduced, shaken);
        Assert.Equal(!reduced, particles > 0);
    }

    [Fact]
    public void TheHighContrastBoardDrawsStrongBordersOverTheCellsAtOnceAndKeepsThemAfterARestart()
    {
        game.StepToFirstDeal();
        // Searched for at each call, because the restart below builds the scene again and a kept
        // reference would point to the old grid.
        static ContrastGrid Grid() => SceneObject.FindObjectOfType<ContrastGrid>()!;
        // A grid without children counts as not shown, which also keeps GetChild(0) from being
        // asked for a missing child.
        static bool Shown() => Grid().Transform.ChildCount > 0 && Grid().Transform.GetChild(0).SceneObject.ActiveSelf;
        Assert.False(Shown());

        PopupManager.Instance.Open<AccessibilityPopup>();
        game.StepSeconds(0.4f);
        var popup = SceneObject.FindObjectOfType<AccessibilityPopup>()!;
        Assert.Contains("HIGH CONTRAST BOARD: OFF", Caption(popup.ContrastButton!));
        game.Tap(popup.ContrastButton!.Transform);
        game.Step();
        Assert.Contains("HIGH CONTRAST BOARD: ON", Caption(popup.ContrastButton!));
        Assert.True(Shown());
        // Over every cell of the board: drawn right after it, where it stands.
        var board = game.Board.Transform;
        Assert.Equal(board.GetSiblingIndex() + 1, Grid().Transform.GetSiblingIndex());
        Assert.Equal(board.Position, Grid().Transform.Position);
        // With 8 columns there are 9 cell borders, so 2 x 2 x 9 = 36 children are expected.
        Assert.Equal(2 * 2 * (Const.MAX_HCOUNT + 1), Grid().Transform.ChildCount);

        game.UI.RestartGame(PausePopup.ButtonType.Restart);
        game.StepSeconds(1.5f);
        Assert.True(Shown());
        // The default passed is false, so true can only come from the stored value.
        Assert.True(Vars.Get(GameSettings.HIGH_CONTRAST, false));
    }

    private static string Caption(Button b) => b.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;
}
