/*
 * Checks two products of GameAssets: the rectangles that cut the star picture into pieces, counted
 * texel by texel against its pixels, and the backdrop, built as a scene in a headless host and
 * inspected for its two canvases, one soft and one sharp.
 */
using BlockPuzzle;
using BlockPuzzle.Art;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public class GameAssetsTests
{
    [Fact]
    public void StarRectanglesHoldEveryVisibleTexelOnceAndNeverOverlap()
    {
        var stars = GameArt.Add;
        var rects = GameAssets.StarRectangles(stars);
        var cover = new int[stars.Width * stars.Height];
        foreach (var (x, y, w, h) in rects)
        {
            // Checked before counting, because an X past the right edge would not fail below but
            // count a texel of the next row: in a picture 100 wide, 100,2 has the same index as
            // 0,3.
            Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= stars.Width && y + h <= stars.Height, $"rectangle {x},{y} {w}x{h} leaves the picture");
            for (int yy = y; yy < y + h; yy++)
                for (int xx = x; xx < x + w; xx++) cover[yy * stars.Width + xx]++;
        }
        var px = stars.Texture.Pixels;
        int drawn = 0;
        for (int i = 0; i < cover.Length; i++)
        {
            Assert.True(cover[i] <= 1, $"texel {i % stars.Width},{i / stars.Width} is drawn {cover[i]} times");
            // Pixels hold four bytes a texel and the fourth is the alpha. A fully transparent
            // texel may be covered or left out; any other must be covered.
            if (px[i * 4 + 3] != 0) Assert.True(cover[i] == 1, $"visible texel {i % stars.Width},{i / stars.Width} is in no rectangle");
            drawn += cover[i];
        }
        // The point of the rectangles: most of the mostly empty picture is not drawn at all.
        Assert.InRange(drawn, 1, cover.Length / 4);
    }

    [Fact]
    public void BackdropDrawsItsSoftPicturesAtReducedResolutionAndItsStarsAndPlanetSharpAbove()
    {
        using var host = new HeadlessHost(3);
        BlockPuzzleGame.RegisterPresentation(host.World);
        Canvas soft = null!;
        // The scene's factory assigns soft when Start builds the scene, so it is null until then.
        host.World.Scenes.Register("Backdrop", () => soft = GameAssets.BuildBackdrop(-10));
        host.Start("Backdrop");
        Assert.True(soft.RenderScale < 1f);
        Assert.True(soft.RefreshInterval > 0f);
        Assert.NotNull(soft.Transform.Find(nameof(BG)));
        Assert.NotNull(soft.Transform.Find("Highlight"));
        Assert.Null(soft.Transform.Find("Sky"));   // the opaque pictures cover it
        // BuildBackdrop returns only the soft canvas; the sharp one is a separate object, found by
        // its name.
        var sharp = SceneObject.Find("BackdropDetail")!.GetComponentRequired<Canvas>();
        Assert.Equal(1f, sharp.RenderScale);
        Assert.True(sharp.SortingOrder > soft.SortingOrder);
        Assert.NotNull(sharp.Transform.Find("Planet"));
        Assert.True(sharp.Transform.FindRequired("Stars").SceneObject.GetComponentRequired<ImagePieces>().Pieces.Length > 50);
    }
}
