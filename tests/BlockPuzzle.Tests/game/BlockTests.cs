/*
 * Checks how one cell turns its flags and effect calls into what its images and shaders show. Each
 * test takes a cell from the board or from a tray preview, changes it, and advances the game with
 * Step before reading the result. Flag changes only reach the picture on a later frame, whereas
 * cover and glow calls switch their images at once and only the fades need frames. One step is a
 * sixtieth of a second, so durations in seconds turn into frame counts.
 */
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Game;

public sealed class BlockTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each starts with its own
    /// game and Dispose ends it.
    /// </summary>
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void FlagChangesMarkTheCellDirtyOnlyWhenTheValueChangesAndRedrawLate()
    {
        var cell = game.Board[1, 1];
        cell.IsFilled = false;
        Assert.False(cell.IsDirty);
        cell.IsFilled = true;
        cell.IsFocused = true;
        Assert.True(cell.IsDirty);
        Assert.Equal(0f, cell.BlockImage.Color.A); // not redrawn before the late update
        game.Step();
        Assert.False(cell.IsDirty);
        Assert.Equal(Color.White, cell.BlockImage.Color); // filled and focused: opaque
        // Writing the value the flag already holds must leave the cell clean, otherwise it would
        // be redrawn for nothing.
        cell.IsFilled = true;
        Assert.False(cell.IsDirty);
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(false, true, 0.3f)]
    [InlineData(true, false, 1f)]
    [InlineData(true, true, 1f)]
    public void BoardCellAlphaFollowsItsFlags(bool filled, bool focused, float alpha)
    {
        var cell = game.Board[2, 2];
        cell.IsFilled = filled;
        cell.IsFocused = focused;
        game.Step();
        Assert.Equal(alpha, cell.BlockImage.Color.A, 5);
        Assert.False(cell.GrayScaleShader!.Enabled);
    }

    [Fact]
    public void TrayCellIsGreyedWhileItsPieceFitsNowhere()
    {
        game.Give(0, "X");
        var cell = game.Preview(0).Blocks[0, 0];
        Assert.Equal(Color.White, cell.BlockImage.Color);
        game.Step();
        Assert.False(cell.GrayScaleShader!.Enabled);
        game.Preview(0).IsRemovable = false;
        // The shader keeps its old state until the next step, because the flag only reaches the
        // cell's picture with the frame.
        Assert.False(cell.GrayScaleShader.Enabled);
        game.Step();
        Assert.True(cell.GrayScaleShader.Enabled);
        Assert.Equal(Color.White, cell.BlockImage.Color);
        game.Preview(0).IsRemovable = true;
        game.Step();
        Assert.False(cell.GrayScaleShader.Enabled);
    }

    [Fact]
    public void CoverShowsASpriteAndHidingItDropsTheSprite()
    {
        var cell = game.Board[0, 0];
        var sprite = game.Tiles.GetSprite("05");
        cell.ShowCover(true, sprite);
        Assert.True(cell.CoverImage!.SceneObject.ActiveSelf);
        Assert.Same(sprite, cell.CoverImage.Sprite);
        cell.ShowCover(false, null);
        Assert.False(cell.CoverImage.SceneObject.ActiveSelf);
        Assert.Null(cell.CoverImage.Sprite);

        // Nothing is asserted after these three calls: the test passes as long as none of them
        // throws on a tray cell.
        var bare = game.Preview(0).Blocks[0, 0];
        bare.ShowCover(true, sprite); // no cover: ignored
        bare.Glow(0.05f);
        bare.ClearGlow();
    }

    [Fact]
    public void GlowFadesInFromTransparentWhiteAndClearGlowSwitchesItOff()
    {
        var cell = game.Board[0, 0];
        Assert.False(cell.GlowImage!.Enabled);
        cell.Glow(0.05f);
        Assert.True(cell.GlowImage.Enabled);
        Assert.Equal(Color.White.WithAlpha(0f), cell.GlowImage.Color);
        // 0.05 s is three frames at 60 per second, exactly the length of the fade.
        game.Step(3);
        Assert.Equal(1f, cell.GlowImage.Color.A);
        cell.ClearGlow();
        Assert.False(cell.GlowImage.Enabled);
    }

    [Fact]
    public void GrayScaleStartsAfterItsDelayAndReachesFullStrength()
    {
        var cell = game.Board[0, 0];
        cell.GrayScale(0.1f, 0.15f);
        // The 0.1 s delay lasts six frames, so the seventh is the first to show the shader. The
        // 0.15 s ramp takes nine more.
        game.Step(6);
        Assert.False(cell.GrayScaleShader!.Enabled);
        game.Step(1);
        Assert.True(cell.GrayScaleShader.Enabled);
        Assert.InRange(cell.GrayScaleShader.Strength, 0f, 0.5f);
        game.Step(9);
        Assert.Equal(1f, cell.GrayScaleShader.Strength);
    }
}
