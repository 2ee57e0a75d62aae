/*
 * Collects canvases through Add, then Build places them on shelves, tallest first and left to
 * right, opening a new shelf when the width runs out. The texture's height follows from the
 * shelves, so copying waits until all positions are known. Extrude must follow each copy, because
 * it reads the picture's edge pixels back from the texture.
 */
using Engine;

namespace BlockPuzzle.Art;

/// <summary>Packs painted pictures into one atlas texture, row by row, with a padding whose pixels repeat each
/// picture's edge so filtering at sprite borders never picks up a neighbour.</summary>
internal sealed class AtlasBuilder
{
    private const int PADDING = 3;
    private readonly List<ArtCanvas> pictures = [];

    public void Add(ArtCanvas picture) => pictures.Add(picture);

    public SpriteAtlas Build(string name, int atlasWidth)
    {
        // Indexed by the order of Add, not of packing, so sprites enter the atlas in the order
        // they were added.
        var placed = new (ArtCanvas pic, int x, int y)[pictures.Count];
        var order = Enumerable.Range(0, pictures.Count).OrderByDescending(i => pictures[i].Height).ThenBy(i => i).ToArray();
        int cx = 0, cy = 0, rowHeight = 0;
        foreach (int i in order)
        {
            var p = pictures[i];
            int w = p.Width + 2 * PADDING, h = p.Height + 2 * PADDING;
            // The padding counts too: a 510 px picture needs 516 and fails in a 512 px atlas.
            if (w > atlasWidth) throw new InvalidOperationException($"picture '{p.Name}' ({p.Width} px) is wider than atlas '{name}' ({atlasWidth} px)");
            if (cx + w > atlasWidth) { cx = 0; cy += rowHeight; rowHeight = 0; }
            placed[i] = (p, cx + PADDING, cy + PADDING);
            cx += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = cy + rowHeight;
        // With no pictures the height is 0, so one row is kept.
        var texture = new Texture(name, atlasWidth, Math.Max(height, 1));
        var atlas = new SpriteAtlas(name, texture);
        foreach (var (pic, x, y) in placed)
        {
            pic.CopyTo(texture.Pixels, atlasWidth, x, y);
            Extrude(texture, x, y, pic.Width, pic.Height);
            atlas.Add(pic.Name, x, y, pic.Width, pic.Height);
        }
        return atlas;
    }

    private static void Extrude(Texture t, int x, int y, int w, int h)
    {
        var px = t.Pixels;
        int rowBytes = w * 4;
        // left and right borders of every row, then whole rows above and below
        for (int yy = y; yy < y + h; yy++)
            for (int k = 1; k <= PADDING; k++)
            {
                Buffer.BlockCopy(px, (yy * t.Width + x) * 4, px, (yy * t.Width + x - k) * 4, 4);
                Buffer.BlockCopy(px, (yy * t.Width + x + w - 1) * 4, px, (yy * t.Width + x + w - 1 + k) * 4, 4);
            }
        for (int k = 1; k <= PADDING; k++)
        {
            // Copies w + 2 * PADDING pixels, including the side borders filled above, which also
            // fills the corners; this loop must therefore come second.
            Buffer.BlockCopy(px, (y * t.Width + x - PADDING) * 4, px, ((y - k) * t.Width + x - PADDING) * 4, rowBytes + 8 * PADDING);
            Buffer.BlockCopy(px, ((y + h - 1) * t.Width + x - PADDING) * 4, px, ((y + h - 1 + k) * t.Width + x - PADDING) * 4, rowBytes + 8 * PADDING);
        }
    }
}
