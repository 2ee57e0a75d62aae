/*
 * Tests the game's icon in both its forms, the bitmap from IconArt.Paint and the SVG text from
 * IconArt.Svg. IconArt.Cells is the layout both must follow: "Slot" marks an empty cell, and any
 * other entry is a tile number that names an atlas sprite and, less one, indexes TileArt.Tiles.
 * Bitmap positions are fractions of the side, worked out by CellCentre and read by At, so the same
 * checks serve each size. Bitmap colours are compared with a tolerance, SVG colours exactly.
 */
using System.Globalization;
using System.Xml.Linq;
using BlockPuzzle;
using BlockPuzzle.Art;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Art;

public class IconArtTests
{
    /// <summary>
    /// Fractions must stay below 1: the cast truncates, so 0.995 of 64 is pixel 63, while 1 would
    /// fall past the last column or row.
    /// </summary>
    private static (byte r, byte g, byte b, byte a) At(Texture t, float fx, float fy)
    {
        int x = (int)(fx * t.Width), y = (int)(fy * t.Height), i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    // Centre of cell (row, column) of the icon's patch, as fractions of the side.
    private static (float x, float y) CellCentre(int size, int row, int col)
    {
        // The cell becomes a fraction of the side, and the space left over by the patch is split
        // evenly. Three cells of 0.25, for example, would leave an origin of 0.125 and put the
        // first centre at 0.25.
        float cell = IconArt.CellSize(size) / size;
        float origin = (1 - IconArt.GRID * cell) / 2;
        return (origin + (col + 0.5f) * cell, origin + (row + 0.5f) * cell);
    }

    [Theory]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    public void IconIsARoundedTileWithTransparentCornersAndTheLayoutsCells(int size)
    {
        var icon = IconArt.Paint(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0, At(icon, 0, 0).a);
        Assert.Equal(0, At(icon, 0.995f, 0.995f).a);
        Assert.Equal(255, At(icon, 0.5f, 0.06f).a);    // the background, between the border and the cells

        for (int row = 0; row < IconArt.GRID; row++)
            for (int col = 0; col < IconArt.GRID; col++)
            {
                var (fx, fy) = CellCentre(size, row, col);
                var p = At(icon, fx, fy);
                Assert.Equal(255, p.a);
                // An empty slot is recognised as dark and bluish: blue above red, and no channel
                // at 110 or more.
                if (IconArt.Cells[row, col] == "Slot")
                    Assert.True(p.b > p.r && Math.Max(p.r, Math.Max(p.g, p.b)) < 110, $"cell {row},{col} is not an empty slot: {p}");
                else
                {
                    // A tile's face has its tile's hue: compare with the atlas sprite's own centre.
                    var sprite = GameArt.BlockTiles.GetSprite(IconArt.Cells[row, col])!;
                    int i = ((sprite.Y + sprite.Height * 2 / 3) * sprite.Texture.Width + sprite.X + sprite.Width / 2) * 4;
                    var s = (r: sprite.Texture.Pixels[i], g: sprite.Texture.Pixels[i + 1], b: sprite.Texture.Pixels[i + 2]);
                    // A sixth of a cell below the centre is 1/2 + 1/6 = 2/3 of the way down, the
                    // same relative height as the sprite sample above. Move one probe and the
                    // other must follow, or different parts of the shading get compared.
                    var q = At(icon, fx, fy + (IconArt.CellSize(size) / size) / 6);
                    Assert.True(Math.Abs(q.r - s.r) < 40 && Math.Abs(q.g - s.g) < 40 && Math.Abs(q.b - s.b) < 40,
                        $"cell {row},{col} of the {size} px icon is {q}, its sprite {s}");
                }
            }
    }

    [Fact]
    public void PaintingIsDeterministic() => Assert.Equal(IconArt.Paint(64).Pixels, IconArt.Paint(64).Pixels);

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(4096)]
    public void SizesOutsideTheUsefulRangeAreRefused(int size)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => IconArt.Paint(size));
        Assert.Contains(size.ToString(CultureInfo.InvariantCulture), e.Message);
    }

    [Fact]
    public void ScalableIconIsSvgWithTheSameCellsAndTheTilesColours()
    {
        var svg = XDocument.Parse(IconArt.Svg());
        // XName equality includes the namespace, so an svg root or a child element without it
        // would not be found.
        XNamespace ns = "http://www.w3.org/2000/svg";
        Assert.Equal(ns + "svg", svg.Root!.Name);
        Assert.Equal("0 0 256 256", (string?)svg.Root.Attribute("viewBox"));
        Assert.Equal(Const.TITLE, svg.Root.Element(ns + "title")!.Value);

        int tiles = 0, slots = 0;
        foreach (var c in IconArt.Cells)
            if (c == "Slot") slots++; else tiles++;
        // Elements lists direct children only, so shapes moved into a group would drop out of the
        // counts. Five tiles and four slots, for example, would need 2 + 15 + 4 = 21 rectangles.
        var rects = svg.Root.Elements(ns + "rect").ToList();
        // Background and its rim; per tile its face, bevelled top and gloss band; per slot one well.
        Assert.Equal(2 + 3 * tiles + slots, rects.Count);
        Assert.Equal(tiles, svg.Root.Elements(ns + "ellipse").Count());

        // Every tile on the icon is filled with its own base colour, as the cell atlas paints it.
        var fills = rects.Select(r => (string?)r.Attribute("fill")).ToHashSet();
        foreach (var name in IconArt.Cells)
        {
            if (name == "Slot") continue;
            // Names count from one and the array from zero: "03" picks Tiles[2].
            var t = TileArt.Tiles[int.Parse(name, CultureInfo.InvariantCulture) - 1];
            var c = TileArt.BaseColor(t.hue, t.saturation, t.luma);
            // The lookup is case-sensitive, so the SVG has to write its fills as lower-case,
            // six-digit hex.
            string hex = $"#{ArtCanvas.ToByte(c.R):x2}{ArtCanvas.ToByte(c.G):x2}{ArtCanvas.ToByte(c.B):x2}";
            Assert.Contains(hex, fills);
        }
    }
}
