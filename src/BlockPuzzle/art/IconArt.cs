using System.Globalization;
using System.Text;
using Engine;

namespace BlockPuzzle.Art;

/// <summary>
/// The application's icon: a rounded night-blue tile holding a 3 × 3 patch of board, an orange corner piece, two
/// more pieces and two empty cells. The raster form is painted from the game's own cell sprites ("01" to "08" and
/// "Slot" of the cell atlas), the scalable form draws the same layout with the same colours as vector shapes.
/// </summary>
public static class IconArt
{
    /// <summary>Cells per side of the patch of board on the icon.</summary>
    public const int GRID = 3;

    /// <summary>What each cell of the patch shows, rows from the top: a tile sprite name, or "Slot" for an empty cell.</summary>
    public static readonly string[,] Cells =
    {
        { "02", "Slot", "05" },
        { "02", "Slot", "08" },
        { "02", "02", "02" },
    };

    // Geometry as fractions of the icon's side.
    private const float MARGIN = 0.035f;     // transparent border around the background tile
    private const float CORNER = 0.2f;       // corner radius of the background tile
    private const float PADDING = 0.125f;    // from the tile's edge to the patch of cells

    private static readonly Color BackTop = new(0.17f, 0.2f, 0.39f), BackBottom = new(0.06f, 0.07f, 0.16f);
    private static readonly Color BackRim = new(0.42f, 0.48f, 0.78f);

    /// <summary>Side of one cell, in pixels, on an icon of <paramref name="size"/> pixels.</summary>
    public static float CellSize(int size) => size * (1 - 2 * PADDING) / GRID;

    /// <summary>Paints the icon at <paramref name="size"/> × <paramref name="size"/> pixels (RGBA8, straight alpha).</summary>
    public static Texture Paint(int size)
    {
        if (size < 16 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), $"icon size {size} is outside 16 to 1024 pixels");
        var canvas = new ArtCanvas("Icon" + size, size, size);
        float half = size * (0.5f - MARGIN), radius = size * CORNER, rim = MathF.Max(1f, size / 96f);
        canvas.Paint((x, y) =>
        {
            float d = ArtShapes.RoundedBox(x, y, size / 2f, size / 2f, half, half, radius);
            float cover = ArtShapes.Cover(d);
            if (cover <= 0) return Color.Clear;
            Color c = ArtShapes.Mix(BackTop, BackBottom, y / size);
            // A thin lighter rim, brighter along the top, like the board's frame.
            float edge = 1 - ArtShapes.Smooth(0, rim * 1.5f, -d - rim);
            c = ArtShapes.Mix(c, BackRim, edge * (0.35f + 0.4f * (1 - y / size)));
            return c.WithAlpha(cover);
        });

        var tiles = GameArt.BlockTiles;
        float cell = CellSize(size), origin = size * PADDING;
        for (int row = 0; row < GRID; row++)
            for (int col = 0; col < GRID; col++)
            {
                var sprite = tiles.GetSprite(Cells[row, col])
                    ?? throw new InvalidOperationException($"the cell atlas has no sprite '{Cells[row, col]}'");
                DrawScaled(canvas, sprite, origin + col * cell, origin + row * cell, cell);
            }
        return canvas.ToTexture();
    }

    /// <summary>Draws a square sprite into the square at (x, y) of side <paramref name="side"/> pixels, each target
    /// pixel the average of a grid of bilinear samples (premultiplied), so a large sprite shrinks without shimmer.</summary>
    private static void DrawScaled(ArtCanvas canvas, Sprite sprite, float x, float y, float side)
    {
        var px = sprite.Texture.Pixels;
        int stride = sprite.Texture.Width;
        float scale = sprite.Width / side;
        int samples = Math.Clamp((int)MathF.Ceiling(scale) + 1, 2, 8);
        int x0 = Math.Max(0, (int)MathF.Floor(x)), y0 = Math.Max(0, (int)MathF.Floor(y));
        int x1 = Math.Min(canvas.Width, (int)MathF.Ceiling(x + side)), y1 = Math.Min(canvas.Height, (int)MathF.Ceiling(y + side));
        for (int ty = y0; ty < y1; ty++)
            for (int tx = x0; tx < x1; tx++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        // Sample point inside the target pixel, in sprite pixels; outside the sprite counts as clear.
                        float u = (tx + (sx + 0.5f) / samples - x) * scale, v = (ty + (sy + 0.5f) / samples - y) * scale;
                        if (u < 0 || v < 0 || u >= sprite.Width || v >= sprite.Height) continue;
                        Bilinear(px, stride, sprite, u, v, ref r, ref g, ref b, ref a);
                    }
                int n = samples * samples;
                if (a <= 0) continue;
                canvas.Blend(tx, ty, new Color(r / a, g / a, b / a, a / n));
            }
    }

    private static void Bilinear(byte[] px, int stride, Sprite s, float u, float v, ref float r, ref float g, ref float b, ref float a)
    {
        float fu = u - 0.5f, fv = v - 0.5f;
        int iu = (int)MathF.Floor(fu), iv = (int)MathF.Floor(fv);
        float wu = fu - iu, wv = fv - iv;
        for (int k = 0; k < 4; k++)
        {
            int cu = Math.Clamp(iu + (k & 1), 0, s.Width - 1), cv = Math.Clamp(iv + (k >> 1), 0, s.Height - 1);
            float w = ((k & 1) == 0 ? 1 - wu : wu) * ((k >> 1) == 0 ? 1 - wv : wv);
            int i = ((s.Y + cv) * stride + s.X + cu) * 4;
            float pa = px[i + 3] / 255f * w;
            r += px[i] / 255f * pa;
            g += px[i + 1] / 255f * pa;
            b += px[i + 2] / 255f * pa;
            a += pa;
        }
    }

    /// <summary>The icon as SVG: the same layout as <see cref="Paint"/>, drawn as rounded rectangles with the tiles'
    /// own colours (face gradient, bevel light, rim and gloss), on a 256-unit square.</summary>
    public static string Svg()
    {
        const float S = 256;
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"256\" height=\"256\" viewBox=\"0 0 256 256\">\n");
        sb.Append("  <title>").Append(Const.TITLE).Append("</title>\n");
        sb.Append("  <defs>\n");
        sb.Append("    <linearGradient id=\"back\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\">")
          .Append(Stop(0, BackTop)).Append(Stop(1, BackBottom)).Append("</linearGradient>\n");
        sb.Append("    <linearGradient id=\"backRim\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\">")
          .Append(Stop(0, BackRim.WithAlpha(0.75f))).Append(Stop(1, BackRim.WithAlpha(0.35f))).Append("</linearGradient>\n");
        sb.Append("    <linearGradient id=\"gloss\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\">")
          .Append(Stop(0, Color.White.WithAlpha(0.3f))).Append(Stop(1, Color.White.WithAlpha(0))).Append("</linearGradient>\n");
        sb.Append("    <radialGradient id=\"spot\">")
          .Append(Stop(0, Color.White.WithAlpha(0.8f))).Append(Stop(1, Color.White.WithAlpha(0))).Append("</radialGradient>\n");
        for (int i = 0; i < TileArt.Tiles.Length; i++)
        {
            if (!UsesTile(i)) continue;
            Color baseColor = TileColor(i);
            sb.Append("    <linearGradient id=\"face").Append(i + 1).Append("\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\">")
              .Append(Stop(0, ArtShapes.Mix(baseColor, Color.White, 0.3f)))
              .Append(Stop(0.5f, baseColor))
              .Append(Stop(1, Scale(baseColor, 0.7f))).Append("</linearGradient>\n");
        }
        sb.Append("  </defs>\n");

        float m = S * MARGIN, side = S - 2 * m, rimWidth = S / 96f;
        sb.Append("  <rect x=\"").Append(F(m)).Append("\" y=\"").Append(F(m)).Append("\" width=\"").Append(F(side))
          .Append("\" height=\"").Append(F(side)).Append("\" rx=\"").Append(F(S * CORNER)).Append("\" fill=\"url(#back)\"/>\n");
        sb.Append("  <rect x=\"").Append(F(m + rimWidth)).Append("\" y=\"").Append(F(m + rimWidth)).Append("\" width=\"")
          .Append(F(side - 2 * rimWidth)).Append("\" height=\"").Append(F(side - 2 * rimWidth)).Append("\" rx=\"")
          .Append(F(S * CORNER - rimWidth)).Append("\" fill=\"none\" stroke=\"url(#backRim)\" stroke-width=\"").Append(F(rimWidth * 1.5f)).Append("\"/>\n");

        // The cell sprites' own proportions: a 2.5 px margin and a 0.15 corner radius on a 96 px cell.
        float cell = S * (1 - 2 * PADDING) / GRID, origin = S * PADDING;
        float inset = cell * 2.5f / TileArt.SIZE, r = cell * 0.15f;
        for (int row = 0; row < GRID; row++)
            for (int col = 0; col < GRID; col++)
            {
                float x = origin + col * cell + inset, y = origin + row * cell + inset, w = cell - 2 * inset;
                string name = Cells[row, col];
                if (name == "Slot")
                {
                    float si = cell * 2f / TileArt.SIZE;
                    sb.Append("  <rect x=\"").Append(F(x + si)).Append("\" y=\"").Append(F(y + si)).Append("\" width=\"").Append(F(w - 2 * si))
                      .Append("\" height=\"").Append(F(w - 2 * si)).Append("\" rx=\"").Append(F(r * 0.8f)).Append("\" fill=\"")
                      .Append(Hex(new Color(0.13f, 0.15f, 0.27f))).Append("\" stroke=\"").Append(Hex(new Color(0.07f, 0.08f, 0.16f)))
                      .Append("\" stroke-width=\"").Append(F(cell * 0.03f)).Append("\"/>\n");
                    continue;
                }
                int tile = int.Parse(name, CultureInfo.InvariantCulture) - 1;
                Color baseColor = TileColor(tile);
                sb.Append("  <rect x=\"").Append(F(x)).Append("\" y=\"").Append(F(y)).Append("\" width=\"").Append(F(w))
                  .Append("\" height=\"").Append(F(w)).Append("\" rx=\"").Append(F(r)).Append("\" fill=\"url(#face").Append(tile + 1)
                  .Append(")\" stroke=\"").Append(Hex(Scale(baseColor, 0.42f))).Append("\" stroke-width=\"").Append(F(cell * 0.025f)).Append("\"/>\n");
                float bevel = cell * 0.12f;
                sb.Append("  <rect x=\"").Append(F(x + bevel)).Append("\" y=\"").Append(F(y + bevel)).Append("\" width=\"").Append(F(w - 2 * bevel))
                  .Append("\" height=\"").Append(F(w - 2 * bevel)).Append("\" rx=\"").Append(F(r * 0.6f)).Append("\" fill=\"")
                  .Append(Hex(baseColor)).Append("\"/>\n");
                sb.Append("  <rect x=\"").Append(F(x + bevel)).Append("\" y=\"").Append(F(y + bevel)).Append("\" width=\"").Append(F(w - 2 * bevel))
                  .Append("\" height=\"").Append(F((w - 2 * bevel) * 0.45f)).Append("\" rx=\"").Append(F(r * 0.6f)).Append("\" fill=\"url(#gloss)\"/>\n");
                sb.Append("  <ellipse cx=\"").Append(F(x + w * 0.27f)).Append("\" cy=\"").Append(F(y + w * 0.25f)).Append("\" rx=\"")
                  .Append(F(w * 0.09f)).Append("\" ry=\"").Append(F(w * 0.065f)).Append("\" fill=\"url(#spot)\"/>\n");
            }
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    private static bool UsesTile(int index)
    {
        string name = (index + 1).ToString("00", CultureInfo.InvariantCulture);
        foreach (var c in Cells)
            if (c == name) return true;
        return false;
    }

    private static Color TileColor(int index) =>
        TileArt.BaseColor(TileArt.Tiles[index].hue, TileArt.Tiles[index].saturation, TileArt.Tiles[index].luma);

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static string Stop(float offset, Color c) =>
        $"<stop offset=\"{F(offset)}\" stop-color=\"{Hex(c)}\"" + (c.A < 1 ? $" stop-opacity=\"{F(c.A)}\"/>" : "/>");

    private static string Hex(Color c) =>
        "#" + ArtCanvas.ToByte(c.R).ToString("x2", CultureInfo.InvariantCulture)
            + ArtCanvas.ToByte(c.G).ToString("x2", CultureInfo.InvariantCulture)
            + ArtCanvas.ToByte(c.B).ToString("x2", CultureInfo.InvariantCulture);

    private static string F(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
}
