using System.Text;
using Raylib_cs;

namespace Desktop.Text;

/// <summary>
/// The game's typeface in the window: one glyph atlas per pixel size on a ladder of sizes, rasterised from
/// the font file at (or just above) the size the text really has on screen, so text stays crisp from a small
/// window to a 4K screen. Digits share one advance (the widest digit's), so a changing score does not jump
/// sideways. Without a font file it falls back to Raylib's built-in font. Needs the window's GL context.
/// </summary>
public sealed unsafe class TypeFace : IDisposable
{
    /// <summary>Atlas sizes in pixels: about 12% apart, so a text is drawn at most that much below its atlas.</summary>
    public static readonly int[] Ladder = [8, 10, 12, 14, 16, 18, 20, 22, 24, 27, 30, 34, 38, 43, 48, 54, 60, 68, 76, 86, 96, 108, 122, 136, 152, 170, 192];

    // Atlases above this size hold only ASCII and common punctuation, so their texture stays small.
    private const int FullSetUpTo = 96;
    private const int MaxAtlases = 12;
    private const int MaxLoadsPerFrame = 2;

    private static readonly int[] FullSet = Codepoints(full: true);
    private static readonly int[] SmallSet = Codepoints(full: false);

    private readonly byte[]? fileData;
    private readonly List<Atlas> atlases = new();
    private readonly Atlas? builtIn;
    private long frame;
    private int loadsThisFrame;

    private TypeFace(string name, byte[]? fileData)
    {
        Name = name;
        this.fileData = fileData;
        if (fileData is null) builtIn = new Atlas(Raylib.GetFontDefault(), owned: false, spacingPerPixel: 0.1f);
    }

    /// <summary>The family drawn with, or "built-in" for Raylib's own font.</summary>
    public string Name { get; }

    public bool IsBuiltIn => fileData is null;

    /// <summary>Atlases made so far (a figure for tests and the overlay).</summary>
    public int AtlasesMade { get; private set; }

    /// <summary>Times <see cref="For"/> gave a nearby size because the atlas of the size asked for was not made yet
    /// (text drawn with it is drawn again later with its own).</summary>
    public long StandIns { get; private set; }

    /// <summary>
    /// Opens the face <paramref name="choice"/> names; without one, or when its file cannot be read, says why in
    /// one line and uses Raylib's built-in font.
    /// </summary>
    public static TypeFace Open(FontChoice? choice, string? problem, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        if (choice is not null)
        {
            try
            {
                var data = File.ReadAllBytes(choice.Path);
                var face = new TypeFace(choice.Family, data);
                // A file that is not a font gives an atlas without glyphs: find out now, not in the first frame.
                if (face.TryLoad(24) is not null) return face;
                problem = $"'{choice.Path}' holds no usable glyphs";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"'{choice.Path}' cannot be read: {e.Message}";
            }
        }
        warn($"text is drawn in Raylib's built-in font: {problem ?? "no typeface found"}");
        return new TypeFace("built-in", null);
    }

    /// <summary>Call once per drawn frame: atlases unused for long may go, and new loads are counted per frame.</summary>
    public void BeginFrame()
    {
        frame++;
        loadsThisFrame = 0;
    }

    /// <summary>The ladder size an atlas is made at for text of <paramref name="pixelSize"/> pixels.</summary>
    public static int LadderSize(float pixelSize)
    {
        foreach (int size in Ladder)
            if (size >= pixelSize * 0.97f) return size;
        return Ladder[^1];
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> pixels with.</summary>
    public Atlas For(float pixelSize)
    {
        if (builtIn is not null) return builtIn;
        int size = LadderSize(pixelSize);
        Atlas? best = null;
        foreach (var a in atlases)
        {
            if (a.BaseSize == size) { a.LastUse = frame; return a; }
            // Meanwhile the nearest atlas made so far, preferring one above the size.
            if (best is null || Score(a.BaseSize, size) < Score(best.BaseSize, size)) best = a;
        }
        if (loadsThisFrame < MaxLoadsPerFrame || best is null)
        {
            loadsThisFrame++;
            var made = TryLoad(size);
            if (made is not null) return made;
        }
        best ??= atlases[0];
        best.LastUse = frame;
        StandIns++;
        return best;
    }

    private static int Score(int have, int want) => have >= want ? have - want : (want - have) * 4;

    private Atlas? TryLoad(int size)
    {
        var set = size <= FullSetUpTo ? FullSet : SmallSet;
        var font = LoadPacked(size, set);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == Rlgl.GetTextureIdDefault())
        {
            if (font.Glyphs != null) Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var atlas = new Atlas(font, owned: true, spacingPerPixel: 0f) { LastUse = frame };
        AtlasesMade++;
        if (atlases.Count >= MaxAtlases) Evict();
        atlases.Add(atlas);
        return atlas;
    }

    // Space around each glyph in the atlas, as Raylib's own font loading leaves it: a quad drawn over a glyph's
    // rectangle and this margin samples nothing of its neighbours.
    private const int GlyphPadding = 4;

    // The glyphs rasterised as Raylib's LoadFontFromMemory does it, packed into an atlas of the size they need:
    // Raylib's own atlas is a power of two and keeps a row of the font's full height for every glyph, about twice the
    // texture memory, and it keeps a copy of every glyph's pixels beside it, which is never drawn from here (text is
    // drawn from the texture with the glyphs' rectangles and offsets). The same glyph pixels and margins as Raylib's,
    // so text looks exactly as before. Unloaded with Raylib.UnloadFont; a file that is not a font gives no glyphs.
    private Font LoadPacked(int size, int[] set)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fileData)
        fixed (int* codes = set)
            glyphs = Raylib.LoadFontData(data, fileData!.Length, size, codes, set.Length, FontType.Default);
        if (glyphs == null) return default;
        int count = set.Length;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data != null && image.Format != PixelFormat.UncompressedGrayscale)
            {
                Raylib.UnloadFontData(glyphs, count);
                return default;
            }
        }

        const int p = GlyphPadding;
        var sizes = new (int Width, int Height)[count];
        for (int i = 0; i < count; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var places = GlyphPacking.Pack(sizes, p, out int width, out int height);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++) recs[i] = new Rectangle(places[i].X, places[i].Y, sizes[i].Width, sizes[i].Height);

        // Grey and alpha, as Raylib's atlas: white everywhere, the glyphs' coverage in the alpha.
        int bytes = width * height * 2;
        var pixels = (byte*)Raylib.MemAlloc((uint)bytes);
        for (int k = 0; k < bytes; k += 2) pixels[k] = 255;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null) continue;
            var src = (byte*)image.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (int row = 0; row < image.Height; row++)
                for (int col = 0; col < image.Width; col++)
                    pixels[((top + row) * width + left + col) * 2 + 1] = src[row * image.Width + col];
            Raylib.UnloadImage(image);
            glyphs[i].Image = default;
        }
        var atlasImage = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlasImage);
        Raylib.MemFree(pixels);
        return new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = p,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    private void Evict()
    {
        int oldest = 0;
        for (int i = 1; i < atlases.Count; i++)
            if (atlases[i].LastUse < atlases[oldest].LastUse) oldest = i;
        atlases[oldest].Dispose();
        atlases.RemoveAt(oldest);
    }

    public void Dispose()
    {
        foreach (var a in atlases) a.Dispose();
        atlases.Clear();
    }

    private static int[] Codepoints(bool full)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        if (full) for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x00D7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2212]);
        var set = new HashSet<int>(list);
        var codes = new int[set.Count];
        set.CopyTo(codes);
        Array.Sort(codes);
        return codes;
    }

    /// <summary>One rasterised size of the face: its texture, glyph rectangles and advances.</summary>
    public sealed class Atlas : IDisposable
    {
        private readonly Font font;
        private readonly bool owned;
        private readonly short[] latin = new short[256];
        private readonly Dictionary<int, int> others = new();
        private readonly int fallback;

        internal Atlas(Font font, bool owned, float spacingPerPixel)
        {
            this.font = font;
            this.owned = owned;
            SpacingPerPixel = spacingPerPixel;
            Array.Fill(latin, (short)-1);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                int value = font.Glyphs[i].Value;
                if (value is >= 0 and < 256) latin[value] = (short)i;
                else others.TryAdd(value, i);
            }
            fallback = latin['?'] >= 0 ? latin['?'] : 0;
            for (int d = '0'; d <= '9'; d++)
                if (latin[d] >= 0) DigitAdvance = Math.Max(DigitAdvance, Advance(latin[d]));
        }

        internal long LastUse;

        public int BaseSize => font.BaseSize;
        public uint TextureId => font.Texture.Id;
        public float TextureWidth => font.Texture.Width;
        public float TextureHeight => font.Texture.Height;
        public int Padding => font.GlyphPadding;

        /// <summary>Extra space between glyphs per pixel of text size (the built-in font needs it).</summary>
        public float SpacingPerPixel { get; }

        /// <summary>The advance every digit gets, in atlas pixels: the widest digit's.</summary>
        public float DigitAdvance { get; }

        public int IndexOf(int codepoint)
        {
            if (codepoint is >= 0 and < 256) return latin[codepoint] >= 0 ? latin[codepoint] : fallback;
            return others.TryGetValue(codepoint, out int i) ? i : fallback;
        }

        /// <summary>How far the pen moves after the glyph, in atlas pixels.</summary>
        public float Advance(int index)
        {
            var g = font.Glyphs[index];
            return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width;
        }

        public Rectangle Rect(int index) => font.Recs[index];

        public (int X, int Y) Offset(int index) => (font.Glyphs[index].OffsetX, font.Glyphs[index].OffsetY);

        /// <summary>Width of one UTF-8 line at <paramref name="pixelSize"/>, digits at their shared advance.</summary>
        public float Measure(ReadOnlySpan<byte> utf8, float pixelSize)
        {
            float scale = pixelSize / BaseSize, spacing = pixelSize * SpacingPerPixel, width = 0f;
            int glyphs = 0;
            while (!utf8.IsEmpty && utf8[0] != 0)
            {
                Rune.DecodeFromUtf8(utf8, out var rune, out int used);
                utf8 = utf8[used..];
                int c = rune.Value;
                width += (c is >= '0' and <= '9' ? DigitAdvance : Advance(IndexOf(c))) * scale;
                glyphs++;
            }
            return glyphs > 0 ? width + spacing * (glyphs - 1) : 0f;
        }

        public void Dispose()
        {
            if (owned) Raylib.UnloadFont(font);
        }
    }
}
