/*
 * Plays clearings in the real game scene and checks the feedback they give: the points label, the
 * name for several lines, and the burst of particles. Most tests step to the first deal and call
 * ClearWithSingle, which sets up a board lacking one cell, drops the one-cell piece there and
 * returns once particles are flying. From that moment the tests step frames and read the labels,
 * outlines and particle images that ClearFeedback exposes. Timings and positions are therefore
 * counted from the start of the burst, not from the drop.
 */
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class ClearFeedbackTests : IDisposable
{
    /// <summary>
    /// A new game for each test case, as xUnit creates the class anew every time; particles and
    /// labels made by one test are not seen by another.
    /// </summary>
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    private ClearFeedback Feedback => SceneObject.FindObjectOfType<ClearFeedback>()!;

    // The row lacks its last cell (and, with a column, column 7 lacks that row's cell); a single cell dropped there
    // completes them.
    private Sprite? ClearWithSingle(bool alsoColumn, int row = 0)
    {
        // With row 3 and the column, row 3 is "XXXXXXX." and the other rows are ".......X", so the
        // cell (3, 7) completes both. Without the column the other rows are empty.
        var rows = new string[8];
        for (int r = 0; r < 8; r++) rows[r] = r == row ? "XXXXXXX." : alsoColumn ? ".......X" : "........";
        return ClearWithSingle(rows, row, 7);
    }

    /// <summary>
    /// Replaces the whole board and the piece in slot 0, then drops that piece at the given cell.
    /// The caller's rows must leave that cell empty and make it the last one missing from a line.
    /// </summary>
    private Sprite? ClearWithSingle(string[] rows, int row, int column)
    {
        game.FillBoard(rows);
        game.UI.SetPreview(0, game.Catalogue[0]);
        game.UI.CheckRemovable(false);
        // Read before the drop, while the piece is still in its slot.
        var sprite = game.Preview(0).CurrentSprite;
        game.Drop(0, row, column);
        // Filled 0.1 s after the drop, cleared 0.1 s after that.
        game.Host.RunUntil(() => Feedback.ActiveParticles > 0, 30);
        return sprite;
    }

    /// <summary>
    /// One line has no name, two to four have words, and the case of 9 covers the form with a
    /// number.
    /// </summary>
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
        var sprite = ClearWithSingle(alsoColumn: false, row: 3);

        var shown = Feedback.Pops.Where(p => p.Showing).ToList();
        var pop = Assert.Single(shown);
        Assert.Equal("+10", pop.Points.Text);
        Assert.Equal("", pop.Name.Text);
        // Slot (3, 3) stands for the height of the whole row; the label may start from 10 units
        // below it to 80 above.
        float rowY = game.Board.SlotPosition(3, 3).Y;
        float startY = pop.Points.Transform.Position.Y;
        Assert.InRange(startY - rowY, -10f, 80f);
        // All eight cells of the row burst, the dropped one included.
        Assert.Equal(8 * ClearFeedback.PARTICLES_PER_CELL, Feedback.ActiveParticles);
        var flying = Feedback.ParticleImages.Where(i => i.Color.A > 0f).ToList();
        Assert.Contains(flying, i => i.Sprite == sprite);   // the dropped cell's colour among the row's

        game.StepSeconds(0.5f);
        Assert.True(pop.Points.Transform.Position.Y > startY + 60f, "the points do not rise");
        // Together with the half second above this is 1.2 s after the burst began, by when
        // everything must have ended.
        game.StepSeconds(0.7f);
        Assert.Equal(0, Feedback.ActiveParticles);
        Assert.DoesNotContain(Feedback.Pops, p => p.Showing);
        // Particles at rest stay in the list, so they have to be fully transparent to be out of
        // sight.
        Assert.All(Feedback.ParticleImages, i => Assert.Equal(0f, i.Color.A));
    }

    [Fact]
    public void ARowAndAColumnAtOnceShowThirtyAndDouble()
    {
        game.StepToFirstDeal();
        ClearWithSingle(alsoColumn: true);
        var pop = Assert.Single(Feedback.Pops, p => p.Showing);
        // Two lines give 20 x 2 - 10 = 30 points.
        Assert.Equal("+30", pop.Points.Text);
        Assert.Equal("Double", pop.Name.Text);
        Assert.Equal(30, game.UI.Score - 1);   // one point for the cell, 20 x 2 - 10 for the lines
    }

    // The game scene is built at every restart: particles and labels are made as clearings need them, and a clearing
    // after the last one's burst ended takes the same ones again instead of making more.
    [Fact]
    public void ASceneMakesTheParticlesAndLabelsItsClearingsNeedAndReusesThoseAtRest()
    {
        game.StepToFirstDeal();
        Assert.Empty(Feedback.ParticleImages);
        Assert.Empty(Feedback.Pops);

        ClearWithSingle(alsoColumn: false);
        Assert.Equal(8 * ClearFeedback.PARTICLES_PER_CELL, Feedback.ParticleImages.Count());
        Assert.Single(Feedback.Pops);
        // Copied to a list, so that the later comparison is with the images of the first clearing
        // and not with whatever the property returns by then.
        var images = Feedback.ParticleImages.ToList();
        var label = Feedback.Pops.Single().Points;

        // Longer than the 1.2 s after which a burst is over, so everything is at rest and free to
        // be used again.
        game.StepSeconds(1.5f);
        // With slot 0 set by ClearWithSingle, the whole tray then holds one-cell pieces, whatever
        // was dealt.
        game.UI.SetPreview(1, game.Catalogue[0]);
        game.UI.SetPreview(2, game.Catalogue[0]);
        ClearWithSingle(alsoColumn: false);
        // The same images in the same order: the second clearing added none.
        Assert.Equal(images, Feedback.ParticleImages);
        Assert.Same(label, Assert.Single(Feedback.Pops).Points);
        Assert.Equal(8 * ClearFeedback.PARTICLES_PER_CELL, Feedback.ActiveParticles);
    }

    [Fact]
    public void OnceWarmTheBurstAnimatesWithoutAllocating()
    {
        game.StepToFirstDeal();
        // The first clearing creates the particles and the label, which allocates; only the second
        // one, which reuses them, is measured.
        ClearWithSingle(alsoColumn: false);
        game.StepSeconds(1.5f);
        game.UI.SetPreview(1, game.Catalogue[0]);
        game.UI.SetPreview(2, game.Catalogue[0]);
        ClearWithSingle(alsoColumn: false);
        game.Step(3);
        Assert.True(Feedback.ActiveParticles > 0);
        // Counts the allocations of this thread alone, so the measurement relies on Step running
        // the frames on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Had the burst ended early, the zero below would partly describe idle frames.
        Assert.True(Feedback.ActiveParticles > 0, "the burst ended before the measured frames did");
        Assert.Equal(0, allocated);
    }

    // Lines along each edge of the board: the points and their name rise and grow inside the board all the way.
    [Theory]
    [InlineData("top row")]
    [InlineData("bottom row")]
    [InlineData("left column")]
    [InlineData("right column")]
    [InlineData("top row and right column")]
    public void ThePointsRiseInsideTheBoardWhicheverLinesAreCleared(string lines)
    {
        game.StepToFirstDeal();
        // The pair is the one cell left empty for the drop. It lies on the line to clear or, for
        // the last case, at (0, 7), where the row and the column cross.
        var rows = new string[8];
        (int row, int column) = lines switch
        {
            "top row" => (0, 3),
            "bottom row" => (7, 3),
            "left column" => (4, 0),
            "right column" => (4, 7),
            _ => (0, 7),
        };
        for (int r = 0; r < 8; r++)
        {
            var cells = new char[8];
            for (int c = 0; c < 8; c++)
            {
                // A cell belongs to the pattern if it is on a named row or a named column. "top
                // row and right column" matches both words, so row 0 and column 7 are filled
                // except for (0, 7).
                bool inLine = lines.Contains("row") && r == row || lines.Contains("column") && c == column;
                cells[c] = inLine && (r, c) != (row, column) ? 'X' : '.';
            }
            rows[r] = new string(cells);
        }
        ClearWithSingle(rows, row, column);
        var pop = Assert.Single(Feedback.Pops, p => p.Showing);
        var board = SceneObject.FindObjectOfType<Board>()!;
        var centre = board.Transform.Position;
        float half = GameSceneLayout.BOARD_SIZE * 0.5f;
        // Checked on every frame, since the label both moves and changes its scale, and could
        // leave the board only for a moment.
        for (int frame = 0; frame < 70; frame++)
        {
            foreach (var label in new[] { pop.Points, pop.Name })
            {
                // A single line has no name, so there is no text to measure.
                if (label.Text.Length == 0) continue;
                // The text's reach: its size high, and wide glyphs (0.62 of the size each) across.
                var at = label.Transform.Position;
                // The scale is read from the parent, which carries the growth of the points and
                // the name.
                float scale = label.Transform.Parent!.LocalScale.X;
                // Half extents around the label's centre. "+10" has 3 characters, so it reaches 3
                // x 0.62 / 2 = 0.93 of its scaled size to each side.
                float h = label.FontSize * scale * 0.5f, w = label.Text.Length * 0.62f * label.FontSize * scale * 0.5f;
                Assert.True(at.X - w >= centre.X - half && at.X + w <= centre.X + half && at.Y - h >= centre.Y - half && at.Y + h <= centre.Y + half,
                    $"'{label.Text}' leaves the board at frame {frame} ({lines}): at {at}, board {centre} +- {half}");
            }
            game.Step();
        }
    }

    // WCAG's contrast ratio of two colours (1 to 21).
    private static float Contrast(Color a, Color b)
    {
        // Undoes the sRGB encoding, because luminance is a weighted sum of linear light.
        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
        float la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the order of arguments does not matter. White on
        // black gives 1.05 / 0.05 = 21, equal colours give 1.
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    // The points and their name read on every tile colour (faces, light and dark edges), on an empty cell and on a
    // lit one: the text's fill or its dark outline stands out from what is under it, and the fill from its outline.
    [Fact]
    public void ThePointsAndTheirNameReadOnEveryTileColour()
    {
        game.StepToFirstDeal();
        ClearWithSingle(alsoColumn: true, row: 3);
        var (points, name, _) = Assert.Single(Feedback.Pops, p => p.Showing);
        // Outlines are matched to labels by position, so the index of the showing label also picks
        // its outline copies.
        int shown = Feedback.Pops.ToList().FindIndex(p => p.Showing);
        var (pointsOutline, nameOutline) = Feedback.Outlines.ElementAt(shown);
        var under = new List<(string What, Color Colour)> { ("an empty cell", BlockPuzzle.Art.TileArt.EmptyCellColor), ("a lit cell", Color.White) };
        for (int i = 0; i < BlockPuzzle.Art.TileArt.Tiles.Length; i++)
        {
            var tile = BlockPuzzle.Art.TileArt.TileColor(i);
            under.Add(($"tile {i + 1}", tile));
            // The light edge is mixed 45 % of the way to white, the dark edge keeps 55 % of each
            // channel.
            under.Add(($"tile {i + 1}'s light edge", Color.Lerp(tile, Color.White, 0.45f)));
            under.Add(($"tile {i + 1}'s dark edge", new Color(tile.R * 0.55f, tile.G * 0.55f, tile.B * 0.55f)));
        }
        foreach (var (label, outline) in new[] { (points, pointsOutline), (name, nameOutline) })
        {
            // Copies of the text all around it, in the outline's colour.
            Assert.Equal(8, outline.Count);
            // Measured from the label itself, so the check does not depend on how far the label
            // has risen.
            var offsets = outline.Select(o => o.Transform.LocalPosition - label.Transform.LocalPosition).ToList();
            Assert.All(offsets, d => Assert.InRange(new System.Numerics.Vector2(d.X, d.Y).Length(), 2.5f, 6f));
            // Lengths alone would accept eight copies on one side; this asks for some to the left,
            // right, top and bottom.
            Assert.True(offsets.Any(d => d.X > 0) && offsets.Any(d => d.X < 0) && offsets.Any(d => d.Y > 0) && offsets.Any(d => d.Y < 0));
            Assert.All(outline, o => Assert.Equal(label.Text, o.Text));
            var fill = label.Color.WithAlpha(1f);
            var edge = outline[0].Color.WithAlpha(1f);
            // The outline must fade along with its text, compared to three decimals.
            Assert.All(outline, o => Assert.Equal(label.Color.A, o.Color.A, 3));
            Assert.True(Contrast(fill, edge) >= 7f, $"'{label.Text}' does not stand out from its outline: {Contrast(fill, edge):0.0}");
            foreach (var (what, colour) in under)
            {
                // One of the two is enough: a white fill on the white lit cell would score 1, and
                // the outline would then have to reach 3 by itself.
                float best = Math.Max(Contrast(fill, colour), Contrast(edge, colour));
                Assert.True(best >= 3f, $"'{label.Text}' is hard to read on {what}: contrast {best:0.0}");
            }
        }
    }
}
