namespace Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>A line (or lines) of text drawn inside the object's rectangle.</summary>
public sealed class Label : Graphic
{
    /// <summary>The largest text scale a world takes.</summary>
    public const float MAX_TEXT_SCALE = 2f;

    /// <summary>Space between two lines, as a fraction of the size (the host sets lines this far apart).</summary>
    public const float LINE_GAP = 0.15f;

    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Height of a line in layout units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>
    /// A paragraph: at a text scale above 1 its words may be set again in lines that fit its box, so that it can grow
    /// where its layout's lines would be too wide (a single line break counts as a space, an empty line stays).
    /// At scale 1 the text is drawn as it is written.
    /// </summary>
    public bool Wrap { get; set; }

    /// <summary>
    /// Units at each end of the box that a text grown by the text scale keeps out of (a button's rounded ends). It only
    /// limits how far the text grows; the text is still placed in the whole box, so it suits centred text.
    /// </summary>
    public float FitInset { get; set; }

    /// <summary>The size the label is drawn at under the current world's <see cref="World.TextScale"/>.</summary>
    public float DrawnFontSize => SizeAt(World.Current.TextScale);

    /// <summary>The text as it is drawn under the current world's text scale: <see cref="Text"/>, or a wrapping label's
    /// words set again in the lines that fit its box at <see cref="DrawnFontSize"/>.</summary>
    public string DrawnText => TextAt(World.Current.TextScale);

    /// <summary>The text as it is drawn under <paramref name="textScale"/> (see <see cref="DrawnText"/>).</summary>
    public string TextAt(float textScale)
    {
        if (!Wrap || textScale <= 1f || string.IsNullOrEmpty(Text) || SceneObject.Transform is not RectTransform _) return Text;
        Rewrap(textScale);
        return wrapped ?? Text;
    }

    // A wrapping label's last fit: for this text, scale and box, this size and these lines (null: as written).
    [NonSerialized] private string? wrapFor, wrapped;
    [NonSerialized] private float wrapScale, wrapWidth, wrapHeight, wrapSize;

    /// <summary>
    /// The size the label is drawn at under <paramref name="textScale"/>: its layout size times the scale, but no larger
    /// than lets its text (by <see cref="TextSize"/>, wider than any of the game's typefaces sets it) fit its box, and
    /// never smaller than its layout size. At scale 1 it is always the layout size.
    /// </summary>
    public float SizeAt(float textScale)
    {
        float size = FontSize;
        if (textScale <= 1f || string.IsNullOrEmpty(Text) || SceneObject.Transform is not RectTransform rt) return size;
        if (Wrap) return Rewrap(textScale);
        var box = rt.Rect;
        float fit = FitSize(Text, MathF.Max(box.Width - 2f * FitInset, 0f), box.Height);
        return MathF.Max(size, MathF.Min(size * textScale, fit));
    }

    // The largest size from the scaled size down, in steps of a twentieth of the layout size, at which the words set
    // again fit the box; the layout size and the text as written when none does better. Kept until the text, the scale
    // or the box changes, so a frame that changes nothing measures nothing.
    private float Rewrap(float textScale)
    {
        var box = ((RectTransform)SceneObject.Transform).Rect;
        if (ReferenceEquals(wrapFor, Text) && wrapScale == textScale && wrapWidth == box.Width && wrapHeight == box.Height) return wrapSize;
        wrapFor = Text;
        wrapScale = textScale;
        wrapWidth = box.Width;
        wrapHeight = box.Height;
        wrapSize = FontSize;
        wrapped = null;
        float asWritten = MathF.Min(FontSize * textScale, FitSize(Text, box.Width, box.Height));
        float step = FontSize / 20f;
        for (float size = FontSize * textScale; size > FontSize + 1e-3f; size -= step)
        {
            if (size <= asWritten) break;   // the lines as written fit from here down
            string lines = WrapWords(Text, box.Width / size);
            var (w, h) = TextSize(lines, size);
            if (w > box.Width || h > box.Height) continue;
            wrapSize = size;
            wrapped = lines;
            return wrapSize;
        }
        wrapSize = MathF.Max(FontSize, asWritten);
        return wrapSize;
    }

    /// <summary>
    /// <paramref name="text"/>'s words set in lines at most <paramref name="ems"/> sizes wide (by <see cref="TextSize"/>'s
    /// widths; a word wider than that has a line of its own). A single line break is a space; an empty line stays.
    /// </summary>
    public static string WrapWords(string text, float ems)
    {
        var result = new System.Text.StringBuilder(text.Length + 16);
        float space = Em(' '), line = 0f;
        bool lineHasWords = false;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '\n')
            {
                int breaks = 0;
                while (i < text.Length && text[i] == '\n') { breaks++; i++; }
                if (breaks < 2) continue;   // a soft break: the next word may follow on this line
                for (int b = 0; b < breaks; b++) result.Append('\n');
                line = 0f;
                lineHasWords = false;
                continue;
            }
            if (text[i] == ' ') { i++; continue; }
            int start = i;
            float word = 0f;
            while (i < text.Length && text[i] != ' ' && text[i] != '\n') word += Em(text[i++]);
            if (lineHasWords && line + space + word > ems)
            {
                result.Append('\n');
                line = 0f;
                lineHasWords = false;
            }
            if (lineHasWords)
            {
                result.Append(' ');
                line += space;
            }
            result.Append(text, start, i - start);
            line += word;
            lineHasWords = true;
        }
        return result.ToString();
    }

    /// <summary>The largest size at which <paramref name="text"/> fits a box of <paramref name="width"/> x <paramref name="height"/> units.</summary>
    public static float FitSize(string text, float width, float height)
    {
        var (w, h) = TextSize(text, 1f);
        return w > 0f ? MathF.Min(width / w, height / h) : height / h;
    }

    /// <summary>The width of the widest line of <paramref name="text"/> at <paramref name="size"/>, and the height of its lines.</summary>
    public static (float Width, float Height) TextSize(string text, float size)
    {
        int lines = 1;
        float widest = 0f, line = 0f;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                widest = MathF.Max(widest, line);
                line = 0f;
                continue;
            }
            line += Em(c);
        }
        widest = MathF.Max(widest, line);
        return (widest * size, (lines + (lines - 1) * LINE_GAP) * size);
    }

    // The width of a character as a fraction of the size: the wider of the game's two typefaces (Comfortaa Bold, DejaVu
    // Sans Bold) for each printable ASCII character, as the host sets them (a size is the face's ascent to descent; every
    // digit takes the widest digit's advance), two per cent more for rounding; anything else counts as a whole size.
    private static float Em(char c) => c is >= ' ' and <= '~' ? widths[c - ' '] * 1.02f : 1f;

    private static readonly float[] widths =
    [
        0.299f, 0.392f, 0.448f, 0.720f, 0.598f, 0.861f, 0.749f, 0.263f, 0.393f, 0.393f,
        0.449f, 0.720f, 0.326f, 0.357f, 0.326f, 0.421f, 0.598f, 0.598f, 0.598f, 0.598f,
        0.598f, 0.598f, 0.598f, 0.598f, 0.598f, 0.598f, 0.344f, 0.344f, 0.720f, 0.720f,
        0.720f, 0.498f, 0.981f, 0.665f, 0.655f, 0.697f, 0.713f, 0.628f, 0.587f, 0.705f,
        0.781f, 0.320f, 0.561f, 0.666f, 0.576f, 0.881f, 0.744f, 0.826f, 0.630f, 0.826f,
        0.661f, 0.619f, 0.593f, 0.758f, 0.665f, 0.948f, 0.662f, 0.622f, 0.665f, 0.393f,
        0.421f, 0.393f, 0.720f, 0.430f, 0.430f, 0.605f, 0.630f, 0.539f, 0.630f, 0.583f,
        0.374f, 0.615f, 0.613f, 0.294f, 0.294f, 0.571f, 0.294f, 0.895f, 0.612f, 0.605f,
        0.630f, 0.630f, 0.436f, 0.511f, 0.411f, 0.612f, 0.560f, 0.794f, 0.554f, 0.560f,
        0.500f, 0.612f, 0.351f, 0.612f, 0.720f,
    ];
}
