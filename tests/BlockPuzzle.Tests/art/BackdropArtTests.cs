/*
 * Checks the painted backgrounds and two decoration sprites on their raw pixel bytes: the
 * backgrounds must repeat exactly and differ pairwise, and the decorations must be nearly solid in
 * the middle and clear at the probed rim points.
 */
using BlockPuzzle;
using BlockPuzzle.Art;
using Xunit;

namespace BlockPuzzle.Tests.Art;

public class BackdropArtTests
{
    [Fact]
    public void BackgroundsAreRebuiltIdenticallyAndDifferFromEachOther()
    {
        var pictures = Enumerable.Range(0, GameArt.BackgroundCount).Select(i => BackdropArt.Background(i).Texture.Pixels).ToArray();
        Assert.True(pictures.Length >= 3);
        for (int i = 0; i < pictures.Length; i++)
        {
            Assert.Equal(pictures[i], BackdropArt.Background(i).Texture.Pixels);
            for (int j = i + 1; j < pictures.Length; j++) Assert.NotEqual(pictures[i], pictures[j]);
        }
    }

    [Fact]
    public void BackgroundsAreOpaqueAndTheDecorationsFadeOutAtTheirEdges()
    {
        var bg = GameArt.Background(0);
        // A pixel takes four bytes with alpha last, so pixel 2 has its alpha at byte 11.
        Assert.All(Enumerable.Range(0, bg.Texture.Pixels.Length / 4), i => Assert.Equal(255, bg.Texture.Pixels[i * 4 + 3]));
        foreach (var s in new[] { GameArt.Planet, GameArt.Highlight })
        {
            Assert.Equal(0, TileArtTests.Pixel(s, 0, 0).a);
            // Mid-height of the right edge catches a shape cut off by its sprite's border, which a
            // clear corner alone would miss.
            Assert.Equal(0, TileArtTests.Pixel(s, s.Width - 1, s.Height / 2).a);
            Assert.True(TileArtTests.Pixel(s, s.Width / 2, s.Height / 2).a > 200);
        }
    }
}
