/*
 * Tests what the player sees when lines are cleared: rising points, a name for several lines, and
 * a burst of tile particles. ClearWithSingle prepares a board one cell short of a clear, drops
 * that cell and runs until particles appear, so the tests start at the beginning of the burst.
 * They then step the game and read the state of the ClearFeedback component.
 */
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class ClearFeedbackTests : IDisposable
{
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    private ClearFeedback Feedback => SceneObject.FindObjectOfType<ClearFeedback>()!;

    // Row 0 lacks its last cell (and, with a column, column 7 lacks its top cell); a single cell dropped there completes them.
    private Sprite? ClearWithSingle(bool alsoColumn)
    {
        var rows = new string[8];
        rows[0] = "XXXXXXX.";
        for (int r = 1; r < 8; r++) rows[r] = alsoColumn ? ".......X" : "........";
        game.FillBoard(rows);
        game.UI.SetPreview(0, game.Catalogue[0]);
        game.UI.CheckRemovable(false);
        // Read before the drop, because a placed piece leaves its slot empty.
        var sprite = game.Preview(0).CurrentSprite;
        // The limit of 30 frames is half a second, ample for the 0.2 s between drop and clear.
        game.Drop(0, 0, 7);
        // Filled 0.1 s after the drop, cleared 0.1 s after that.
        game.Host.RunUntil(() => Feedback.ActiveParticles > 0, 30);
        return sprite;
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "Double")]
    [InlineData(3, "Triple")]
    [InlineData(4, "Quadruple")]
    [InlineData(9, "9 lines")]
    public void ClearingsOfSeveralLinesAreNamed(int lines, string name) => Assert.Equal(name, ClearFeedback.LinesName(lines));

    [Fact]
    public void AClearedRowShowsItsPointsRisingFromItAndBurstsIntoTilesOfItsColours()
    {
        game.StepToFirstDeal();
        var sprite = ClearWithSingle(alsoColumn: false);

        var shown = Feedback.Pops.Where(p => p.Showing).ToList();
        var pop = Assert.Single(shown);
        Assert.Equal("+10", pop.Points.Text);
        Assert.Equal("", pop.Name.Text);
        float rowY = game.Board.SlotPosition(0, 3).Y;
        float startY = pop.Points.Transform.Position.Y;
        Assert.InRange(startY - rowY, -10f, 80f);
        // A row has eight cells, and each one throws the same number of particles.
        Assert.Equal(8 * ClearFeedback.PARTICLES_PER_CELL, Feedback.ActiveParticles);
        var flying = Feedback.ParticleImages.Where(i => i.Color.A > 0f).ToList();
        Assert.Contains(flying, i => i.Sprite == sprite);   // the dropped cell's colour among the row's

        game.StepSeconds(0.5f);
        Assert.True(pop.Points.Transform.Position.Y > startY + 60f, "the points do not rise");
        // With the half second above this makes 1.2 s, by which time the burst and the points must
        // be over.
        game.StepSeconds(0.7f);
        Assert.Equal(0, Feedback.ActiveParticles);
        Assert.DoesNotContain(Feedback.Pops, p => p.Showing);
        Assert.All(Feedback.ParticleImages, i => Assert.Equal(0f, i.Color.A));
    }

    [Fact]
    public void ARowAndAColumnAtOnceShowThirtyAndDouble()
    {
        game.StepToFirstDeal();
        ClearWithSingle(alsoColumn: true);
        var pop = Assert.Single(Feedback.Pops, p => p.Showing);
        Assert.Equal("+30", pop.Points.Text);
        Assert.Equal("Double", pop.Name.Text);
        Assert.Equal(30, game.UI.Score - 1);   // one point for the cell, 20 x 2 - 10 for the lines
    }

    [Fact]
    public void OnceWarmTheBurstAnimatesWithoutAllocating()
    {
        game.StepToFirstDeal();
        ClearWithSingle(alsoColumn: false);
        // The first clearing warms up code and buffers, and the wait lets its burst end, so the
        // particles seen later belong to the second one.
        game.StepSeconds(1.5f);
        game.UI.SetPreview(1, game.Catalogue[0]);
        game.UI.SetPreview(2, game.Catalogue[0]);
        ClearWithSingle(alsoColumn: false);
        // Steps past the start of the burst, so only its running animation is measured.
        game.Step(3);
        Assert.True(Feedback.ActiveParticles > 0);
        // This counter covers the current thread only, so allocations by tests running on other
        // threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this check the test could pass by measuring frames in which nothing was
        // animated.
        Assert.True(Feedback.ActiveParticles > 0, "the burst ended before the measured frames did");
        Assert.Equal(0, allocated);
    }
}
